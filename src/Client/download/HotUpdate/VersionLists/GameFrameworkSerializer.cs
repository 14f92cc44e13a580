namespace QVFramework;

/// <summary>Stateless reader and writer of one list file; writes no header or version of its own.</summary>
public abstract class GameFrameworkSerializer<T>
{
    public abstract bool Serialize(Stream stream, T data);

    public abstract T Deserialize(Stream stream);
}
