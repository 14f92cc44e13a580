/*
 * Carries one message to send; Result starts at and resets to FailedNotConnected, so success must
 * be stored explicitly, and Message must be assigned for each use.
 */
namespace QV.UNet.TCPService;

public sealed class SendMessageMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;
    public IUNetOutgoingMessage? Message;
    public UNetSendResult Result = UNetSendResult.FailedNotConnected;

    public override CommandCategory Command => CommandCategory.SendMessage;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
        Result = UNetSendResult.FailedNotConnected;
    }
}
