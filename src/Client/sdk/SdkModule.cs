using QV.NativeCore.WebGL;
using QV.NativeCore.Windows;
using QVFramework;
using Stage;

namespace QV.NativeCore;

/// <summary>Registers, in each host it runs in, what the native-SDK bridge and login keep per host.</summary>
internal sealed class SdkModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        HostServices services = host.Services;
        services.Add(() => new OskelRun(host));
        services.Add(static () => new ActivityEvents());
        services.Add(static () => new ComponentSlot<QVGameActivityService>());
        services.Add(static () => new ComponentSlot<ULogin>());
        services.Add(static () => new LoginBook());
        Singleton<WindowsChannelManager>.AddTo(services);
        Singleton<WebGLChannelManager>.AddTo(services);
    }
}
