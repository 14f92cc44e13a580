/*
 * Carries a payload with its group and command bytes; reset restores only the identifier and the
 * FailedNotConnected result, so assign the other fields for each use.
 */
namespace QV.UNet.TCPService;

public sealed class SendRawMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;
    public byte Group;
    public byte CMD;
    public byte[] Data = [];
    public UNetSendResult Result = UNetSendResult.FailedNotConnected;

    public override CommandCategory Command => CommandCategory.SendRaw;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
        Result = UNetSendResult.FailedNotConnected;
    }
}
