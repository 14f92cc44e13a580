/*
 * Names a connection and returns a received message; Result is null when none was stored, and
 * reset drops the reference.
 */
namespace QV.UNet.TCPService;

public sealed class ReadMessageMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;
    public IUNetIncomingMessage? Result;

    public override CommandCategory Command => CommandCategory.ReadMessage;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
        Result = null;
    }
}
