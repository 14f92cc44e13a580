/*
 * Names a connection and returns its address as text; Result is empty until an answer is stored
 * and again after reset.
 */
namespace QV.UNet.TCPService;

public sealed class GetConnectIPMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;
    public string Result = string.Empty;

    public override CommandCategory Command => CommandCategory.GetConnectIP;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
        Result = string.Empty;
    }
}
