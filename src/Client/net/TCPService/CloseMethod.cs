/*
 * Carries the identifier of the connection to close; reset empties it for the next use.
 */
namespace QV.UNet.TCPService;

public sealed class CloseMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;

    public override CommandCategory Command => CommandCategory.Close;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
    }
}
