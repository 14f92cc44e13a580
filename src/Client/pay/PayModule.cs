using Stage;

namespace QV.NativeCore;

/// <summary>Registers, in each host it runs in, what payments keep per host.</summary>
public sealed class PayModule : IHostModule
{
    public void Register(FrameHost host)
    {
    }
}
