/*
 * Names a connection and returns its status; Result starts at and resets to InvalidConnect, so an
 * unanswered query reads as no connection.
 */
namespace QV.UNet.TCPService;

public sealed class GetConnectStatusMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;
    public UNetConnectStatus Result = UNetConnectStatus.InvalidConnect;

    public override CommandCategory Command => CommandCategory.GetConnectStatus;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
        Result = UNetConnectStatus.InvalidConnect;
    }
}
