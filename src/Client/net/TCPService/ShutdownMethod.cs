/*
 * Carries no arguments or result, so reset has nothing to clear.
 */
namespace QV.UNet.TCPService;

public sealed class ShutdownMethod : BaseCommandMethod
{
    public override CommandCategory Command => CommandCategory.Shutdown;

    public override void ResetMethod()
    {
    }
}
