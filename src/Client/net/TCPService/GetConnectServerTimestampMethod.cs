/*
 * Names a connection and returns its server timestamp; Result is 0 until an answer is stored and
 * again after reset.
 */
namespace QV.UNet.TCPService;

public sealed class GetConnectServerTimestampMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;
    public long Result;

    public override CommandCategory Command => CommandCategory.GetServerTimestamp;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
        Result = 0;
    }
}
