using QV.NativeCore.ComponentSingleton;
using Stage;

namespace QV.Asset;

/// <summary>Registers, in each host it runs in, what asset loading: bundle providers, catalogs and load handles keep per host.</summary>
internal sealed class AssetsModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        AssetsManager.Register(host.Services);
        ComponentSingleton<AssetsManager>.AddTo(host.Services);
        ComponentSingleton<QV.UIFramework.SceneManager>.AddTo(host.Services);
    }
}
