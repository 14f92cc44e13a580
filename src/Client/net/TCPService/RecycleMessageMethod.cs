/*
 * Hands a received message back for reuse; reset clears only the identifier, so assign Message for
 * each use.
 */
namespace QV.UNet.TCPService;

public sealed class RecycleMessageMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;
    public IUNetIncomingMessage? Message;

    public override CommandCategory Command => CommandCategory.RecycleMessage;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
    }
}
