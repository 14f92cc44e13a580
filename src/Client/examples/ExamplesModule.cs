using Stage;

namespace QV.UNet.Example;

/// <summary>Registers, in each host it runs in, what the example scenes keep per host.</summary>
internal sealed class ExamplesModule : IHostModule
{
    public void Register(FrameHost host)
    {
        host.Services.Add(() => ExampleOptions.Read(host.Settings));
    }
}
