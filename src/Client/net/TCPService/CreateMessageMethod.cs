/*
 * Names a connection and returns the created message in Result; reset drops both, so a spare
 * object holds no message.
 */
namespace QV.UNet.TCPService;

public sealed class CreateMessageMethod : BaseCommandMethod
{
    public string UniqueIdentifier = string.Empty;
    public IUNetOutgoingMessage? Result;

    public override CommandCategory Command => CommandCategory.CreateMessage;

    public override void ResetMethod()
    {
        UniqueIdentifier = string.Empty;
        Result = null;
    }
}
