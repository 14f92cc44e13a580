using LocalServices;
using Stage;

namespace Player;

/// <summary>
/// Starts the loopback peers in-process so that one `dotnet run` does the whole road on this
/// machine, unless the settings say the peers are real servers ("services.embedded": false).
/// Each started peer's address is laid over the settings as "services.NAME.url".
/// </summary>
internal sealed class LocalServicesRunner : IDisposable
{
    internal static readonly SettingKey<bool> EmbeddedSetting = SettingKey.Flag("services.embedded", true);
    internal static readonly SettingKey<string> CdnRootSetting = SettingKey.Text("services.cdnRoot", "cdn");

    /// <summary>Ports of the embedded CDN and analytics peers; 0: any free port.</summary>
    internal static readonly SettingKey<int> CdnPortSetting = SettingKey.Integer("services.cdnPort", 0, min: 0, max: 65535);
    internal static readonly SettingKey<int> AnalyticsPortSetting = SettingKey.Integer("services.analyticsPort", 0, min: 0, max: 65535);

    private readonly LocalServiceSet m_services;

    private LocalServicesRunner(LocalServiceSet services) => m_services = services;

    public static LocalServicesRunner? StartUnlessRemote(FrameHost host)
    {
        var settings = host.Settings;
        if (!EmbeddedSetting.Read(settings))
        {
            StageLog.Info("services.embedded is off: using the servers named in the settings");
            return null;
        }
        var cdnRoot = CdnRootSetting.Read(settings);
        var options = new LocalServiceSetOptions
        {
            CdnRoot = Path.GetFullPath(cdnRoot, host.App.ReadOnlyDataPath),
            CdnPort = CdnPortSetting.Read(settings),
            AnalyticsSigningText = settings.GetString(QVFramework.QVUtility.SigningTextSetting, ""),
            AnalyticsPort = AnalyticsPortSetting.Read(settings),
        };
        // Off the main thread: its synchronisation context only runs posted work between frames.
        var services = Task.Run(() => LocalServiceSet.StartAsync(options)).GetAwaiter().GetResult();
        foreach (var peer in services.Peers)
        {
            settings.Set($"services.{peer.Name.ToLowerInvariant()}.url", peer.BaseUrl);
            StageLog.Info($"local {peer.Name} at {peer.BaseUrl}");
        }
        if (services.Analytics is { } analytics)
        {
            // Both ingest addresses and the event filter point at the embedded peer.
            settings.Set("analytics.ingest.testUrl", analytics.IngestUrl);
            settings.Set("analytics.ingest.productionUrl", analytics.IngestUrl);
            settings.Set("analytics.filter.baseUrl", analytics.FilterBaseUrl);
        }
        return new LocalServicesRunner(services);
    }

    public void Dispose() => Task.Run(() => m_services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
