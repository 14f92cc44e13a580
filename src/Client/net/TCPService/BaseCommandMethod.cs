namespace QV.UNet.TCPService;

/// <summary>An operation a caller hands to the network thread; each service reuses its spare objects per kind.</summary>
public abstract class BaseCommandMethod
{
    /// <summary>The connection the command works on, found or made by the caller.</summary>
    internal TCPConnection? Connection;

    public abstract CommandCategory Command { get; }

    public abstract void ResetMethod();
}
