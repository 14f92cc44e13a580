/*
 * Carries the identifier of the connection to probe without delay; reset empties it for the next
 * use.
 */
namespace QV.UNet.TCPService;

public sealed class ForceProbeNetworkMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;

    public override CommandCategory Command => CommandCategory.ForceProbeNetwork;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
    }
}
