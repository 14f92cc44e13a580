/*
 * Carries a connect target given by domain name; reset clears nothing, so assign every field
 * before reuse.
 */
namespace QV.UNet.TCPService;

public sealed class ConnectDomainNameMethod : BaseCommandMethod
{
    public UNetConnectConfiguration? Configuration;
    public string DomainName = string.Empty;
    public int Port;

    public override CommandCategory Command => CommandCategory.ConnectDomainName;

    public override void ResetMethod()
    {
    }
}
