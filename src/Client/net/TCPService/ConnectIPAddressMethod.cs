/*
 * Carries a connect target given as an address; reset clears nothing, so assign every field before
 * reuse.
 */
namespace QV.UNet.TCPService;

public sealed class ConnectIPAddressMethod : BaseCommandMethod
{
    public UNetConnectConfiguration? Configuration;
    public System.Net.IPAddress? IpAddress;
    public int Port;

    public override CommandCategory Command => CommandCategory.ConnectIPAddress;

    public override void ResetMethod()
    {
    }
}
