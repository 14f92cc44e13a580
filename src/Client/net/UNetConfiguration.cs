namespace QV.UNet;

/// <summary>Settings of one channel service.</summary>
public class UNetConfiguration
{
    public UNetServiceType ServiceType { get; set; } = UNetServiceType.TCPService;

    public string ThreadName { get; set; } = "Service Thread";
}
