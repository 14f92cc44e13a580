/*
 * Carries the identifier of the connection to reconnect; reset empties it for the next use.
 */
namespace QV.UNet.TCPService;

public sealed class ReconnectMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;

    public override CommandCategory Command => CommandCategory.Reconnect;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
    }
}
