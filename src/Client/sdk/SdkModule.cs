using Stage;

namespace QV.NativeCore;

/// <summary>Registers, in each host it runs in, what the native-SDK bridge and login keep per host.</summary>
public sealed class SdkModule : IHostModule
{
    public void Register(FrameHost host)
    {
    }
}
