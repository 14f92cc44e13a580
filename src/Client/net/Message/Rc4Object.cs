namespace QV.UNet.Message;

/// <summary>The parsed key offer: the server's public key (PEM) and its key part.</summary>
public sealed class Rc4Object
{
    public string key = string.Empty;
    public string value = string.Empty;
}
