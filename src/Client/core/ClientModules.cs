using Stage;

namespace QVFramework;

/// <summary>The client's subsystems, for a host that runs the whole client (the Player, the sample game, tests).</summary>
public static class ClientModules
{
    /// <summary>Every module of the client, in the order their state depends on each other.</summary>
    public static IHostModule[] All() =>
    [
        new QVFramework.CoreModule(),
        new QV.Log.AnalyticsModule(),
        new QV.Asset.AssetsModule(),
        new QV.Config.ConfigModule(),
        new QVFramework.Localization.LocalizationModule(),
        new QVFramework.Download.DownloadModule(),
        new QV.UNet.NetModule(),
        new QV.NativeCore.SdkModule(),
        new QV.NativeCore.PayModule(),
        new QV.NetworkProbe.ProbeModule(),
        new QVFramework.WebView.WebViewModule(),
        new ZN.Base.GameBaseModule(),
        new QVBootstrap.Utils.StartupModule(),
        new QV.UNet.Example.ExamplesModule(),
    ];

    /// <summary>Adds every module of the client to <paramref name="options"/>.</summary>
    public static HostOptions WithClient(this HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Modules.AddRange(All());
        return options;
    }
}
