/*
 * Carries the target and configuration of an asynchronous connect; reset clears nothing, so assign
 * every field before reuse.
 */
namespace QV.UNet.TCPService;

public sealed class ConnectDomainNameAysncMethod : BaseCommandMethod
{
    public UNetConnectConfiguration? Configuration;
    public string DomainName = string.Empty;
    public int Port;

    public override CommandCategory Command => CommandCategory.ConnectDomainNameAsync;

    public override void ResetMethod()
    {
    }
}
