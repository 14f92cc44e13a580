namespace QV.UNet.TCPService;

/// <summary>An operation a caller hands to the network thread; each service reuses one object per kind.</summary>
public abstract class BaseCommandMethod
{
    public abstract CommandCategory Command { get; }

    public abstract void ResetMethod();
}
