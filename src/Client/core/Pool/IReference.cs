namespace QVFramework;

/// <summary>A poolable record; <see cref="Clear"/> returns it to its just-constructed state.</summary>
public interface IReference
{
    void Clear();
}
