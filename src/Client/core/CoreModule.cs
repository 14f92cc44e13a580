using QV.Foundations.Event;
using Stage;

namespace QVFramework;

/// <summary>Registers, in each host it runs in, what the framework's core: events, modules, pools, preferences, JSON and HTTP helpers keep per host.</summary>
internal sealed class CoreModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        HostServices services = host.Services;
        services.Add(static () => new EventInternal());
        Singleton<EventRegisterManager>.AddTo(services);
        services.Add(static () => new GameFrameworkEntry.ModuleTable());
        QV.NativeCore.ComponentSingleton.ComponentSingleton<GameFramework>.AddTo(services);
        services.AddSlot<GameFramework.InitialisedMark>();
        ReferencePool.AddTo(services);
        services.Add(static () => new QVEngineUtil.Preferences.Slot());
        services.Add(static () => new QVUtility.Json.HelperSlot());
        services.Add(static () => new Json.JsonMapper.Registry());
        services.Add(static () => new QVUtility.Http.HelperSlot());
        services.AddSlot<EngineHttpRequestManager>();
    }
}
