namespace QVFramework;

public interface IEncryptor
{
}

/// <summary>A configurable factory of encryptors; whoever configures one supplies <see cref="Create"/>.</summary>
public abstract class EncryptorFactory
{
    public abstract IEncryptor Create();
}
