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
    internal static readonly SettingKey<int> PayPortSetting = SettingKey.Integer("services.payPort", 0, min: 0, max: 65535);
    /// <summary>The embedded package server announces a wrong digest, so the package download fails its check.</summary>
    internal static readonly SettingKey<bool> PackageBrokenSetting = SettingKey.Flag("services.packageBroken", false);

    /// <summary>The package the embedded package server offers, in the persistent folder.</summary>
    internal const string SamplePackagePath = "services/package/sample-update.apk";

    /// <summary>The probe also measures targets that fail on purpose.</summary>
    internal static readonly SettingKey<bool> ProbeFailuresSetting = SettingKey.Flag("services.probeFailures", false);
    internal static readonly SettingKey<int> LoginCentrePortSetting = SettingKey.Integer("services.loginCentrePort", 0, min: 0, max: 65535);

    /// <summary>Where the embedded run writes the service-address book that names its login centre (persistent folder).</summary>
    internal const string EmbeddedBookPath = "services/qvu_urls.json";

    // The client's setting naming the book (declared beside the login component).
    private const string UrlsFileKey = "login.urlsFile";
    internal static readonly SettingKey<int> DnsPortSetting = SettingKey.Integer("services.dnsPort", 0, min: 0, max: 65535);
    internal static readonly SettingKey<int> GamePortSetting = SettingKey.Integer("services.gamePort", 0, min: 0, max: 65535);

    /// <summary>Bytes per second the embedded CDN answers at; 0: no limit.</summary>
    internal static readonly SettingKey<int> CdnThrottleSetting = SettingKey.Integer("services.cdnThrottle", 0, min: 0);

    /// <summary>The names the embedded DNS peer answers, each with its addresses.</summary>
    internal static readonly SettingKey<IReadOnlyDictionary<string, IReadOnlyList<string>>> DnsRecordsSetting =
        SettingKey.TextListMap("services.dnsRecords", new Dictionary<string, IReadOnlyList<string>> { ["cdn.qv.local"] = ["127.0.0.1"] });

    // Secrets of the embedded game server: only the settings file holds them.
    internal static readonly SettingKey<string> GameExchangeKeySetting = SettingKey.Text("services.game.exchangeKey", "");
    internal static readonly SettingKey<string> GamePrivateKeySetting = SettingKey.Text("services.game.privateKeyPem", "");

    /// <summary>
    /// The embedded pay server takes the development store's self-made purchases. On for this sample run; the
    /// pay server itself takes none unless told to, so a deployed one stays closed.
    /// </summary>
    internal static readonly SettingKey<bool> PayAcceptDevelopmentStoreSetting = SettingKey.Flag("services.pay.acceptDevelopmentStore", true);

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
            MoreCdns = CdnPeerSettings.Read(settings),
            AnalyticsSigningText = QVFramework.QVUtility.SigningTextKey.Read(settings),
            AnalyticsPort = AnalyticsPortSetting.Read(settings),
            DnsToken = QV.HttpsDns.DnsSettings.TokenSetting.Read(settings),
            DnsPort = DnsPortSetting.Read(settings),
            DnsRecords = DnsRecordsSetting.Read(settings),
            GameExchangeKey = GameExchangeKeySetting.Read(settings),
            GamePrivateKeyPem = GamePrivateKeySetting.Read(settings),
            GamePort = GamePortSetting.Read(settings),
            Pay = true,
            PayPort = PayPortSetting.Read(settings),
            // The stand-ins keep their private key; the peers get the public half only.
            StorePublicKeyPem = StoreStandIns.For(host).PublicKeyPem,
            PayAcceptDevelopmentStore = PayAcceptDevelopmentStoreSetting.Read(settings),
            LoginCentre = true,
            PackageRoot = WriteSamplePackage(host),
            ProbeFailures = ProbeFailuresSetting.Read(settings),
            LoginCentrePort = LoginCentrePortSetting.Read(settings),
        };
        // Off the main thread: its synchronisation context only runs posted work between frames.
        LocalServiceSet services;
        try
        {
            services = Task.Run(() => LocalServiceSet.StartAsync(options)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            // A port that is taken: the user gave it, so the setting is named.
            string key = PortKey(e.Message, options);
            throw new PlayerSettingsException($"{key}: {e.Message}");
        }
        foreach (var peer in services.Peers)
        {
            settings.Set($"services.{peer.Name.ToLowerInvariant()}.url", peer.BaseUrl);
            StageLog.Info($"local {peer.Name} at {peer.BaseUrl}");
        }
        // A slowed CDN keeps a hot update on screen long enough to watch (and screenshot) it downloading.
        int throttle = CdnThrottleSetting.Read(settings);
        if (throttle > 0)
        {
            services.Cdn.Faults.SetPrefix("/", LocalServices.Peers.FaultPlan.Throttle(throttle));
            StageLog.Info($"local CDN answers at {throttle} bytes/s");
        }
        if (services.Analytics is { } analytics)
        {
            // Both ingest addresses and the event filter point at the embedded peer.
            settings.Set("analytics.ingest.testUrl", analytics.IngestUrl);
            settings.Set("analytics.ingest.productionUrl", analytics.IngestUrl);
            settings.Set("analytics.filter.baseUrl", analytics.FilterBaseUrl);
        }
        if (services.Dns is { } dns)
        {
            // Both DNS services of the client are answered by the one embedded peer.
            settings.Set("dns.dohUrl", dns.BaseUrl.TrimEnd('/'));
            settings.Set("dns.tokenUrl", dns.BaseUrl.TrimEnd('/'));
            settings.Set("probe.dohUrl", dns.BaseUrl.TrimEnd('/'));
        }
        if (services.Peers.OfType<LocalServices.Package.PackagePeer>().FirstOrDefault() is { } package)
        {
            // The package download fetches the sample package unless the settings name one of their own.
            if (QVFramework.ApkDownloadSettings.ApkStoreUrl.Read(settings).Length == 0)
            {
                settings.Set(QVFramework.ApkDownloadSettings.ApkStoreUrl.Path, package.UriFor("/" + Path.GetFileName(SamplePackagePath)).AbsoluteUri);
            }

            if (PackageBrokenSetting.Read(settings))
            {
                package.Faults.SetPrefix("/", LocalServices.Peers.FaultPlan.Header("Content-MD5", Convert.ToBase64String(new byte[16])));
                StageLog.Info("local package server announces a wrong digest (services.packageBroken)");
            }
        }
        if (services.Pay is { } pay)
        {
            // Said at Info: it is the embedded (development) run's default, and a healthy run warns of nothing.
            if (pay.AcceptsDevelopmentStore) StageLog.Info($"{PayAcceptDevelopmentStoreSetting.Path} is on: {LocalServices.Pay.PayPeer.DevelopmentStoreWarning}");
            // The pay service asks the embedded pay server until an address book names another.
            settings.Set(QV.NativeCore.PayService.ServerUrlSetting, pay.BaseUrl.TrimEnd('/'));
        }
        // The version the embedded peers announce: the content version the build laid on the embedded CDN
        // (hotupdate.reply.json), else this application's version and nothing to update.
        var content = ReadHotUpdateReply(host);
        string contentVsn = content?["vsn"]?.GetValue<string>() ?? host.App.Version;
        string contentMd5 = content?["md5"]?.GetValue<string>() ?? "";
        string speedCheckFile = content?["speedCheckFile"]?.GetValue<string>() ?? "";
        if (services.LoginCentre is { } loginCentre)
        {
            loginCentre.FullConfig["vsn"] = new System.Text.Json.Nodes.JsonObject { ["vsn"] = contentVsn, ["md5"] = contentMd5 };
            loginCentre.FullConfig["cdnUrl"] = CdnUrls(services);
            loginCentre.FullConfig["speedCheckFile"] = speedCheckFile;
            string book = WriteBook(host, loginCentre.Port, services.Pay?.Port, services.Game?.EndPoints[0].Port);
            settings.Set(UrlsFileKey, book);
            StageLog.Info($"service-address book for the local login centre: {book}");
        }
        if (services.Game is { } game)
        {
            // The client dials the embedded game server.
            settings.Set("net.gameHost", game.EndPoints[0].Address.ToString());
            settings.Set("net.gamePort", game.EndPoints[0].Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            settings.Set("net.gameWebSocketUrl", game.WebSocketUri.AbsoluteUri);
            StageLog.Info($"local game server at {game.EndPoints[0]}");
            game.VersionReply = new System.Text.Json.Nodes.JsonObject
            {
                ["vsn"] = contentVsn,
                // Every embedded CDN is offered, so the client races them as it races real ones.
                ["cdnUrl"] = CdnUrls(services),
                ["md5"] = contentMd5,
                ["storeUrl"] = "",
                ["disableApkDownload"] = false,
                ["speedCheckFile"] = speedCheckFile,
            }.ToJsonString();
        }
        return new LocalServicesRunner(services);
    }

    // A small package of fixed bytes, written afresh at every start; its folder is what the package server serves.
    private static string WriteSamplePackage(FrameHost host)
    {
        string path = Path.Combine(host.App.PersistentDataPath, SamplePackagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[64 * 1024];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(i * 31 + (i >> 8));
        File.WriteAllBytes(path, bytes);
        return Path.GetDirectoryName(path)!;
    }

    // The shipped book with the login centre, the pay server and the gateway moved to the embedded peers.
    private static string WriteBook(FrameHost host, int loginCentrePort, int? payPort, int? gamePort)
    {
        string shipped = Path.GetFullPath(host.Settings.GetString(UrlsFileKey, "qvu_urls.json"), host.App.ReadOnlyDataPath);
        System.Text.Json.Nodes.JsonObject book;
        try
        {
            book = File.Exists(shipped) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(shipped)) as System.Text.Json.Nodes.JsonObject ?? new() : new();
        }
        catch (System.Text.Json.JsonException e)
        {
            StageLog.Warning($"{shipped} unreadable: {e.Message}");
            book = new();
        }
        string port = loginCentrePort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        book["domain"] = "127.0.0.1";
        book["vsn_addr"] = "http://{0}:" + port;
        if (payPort is int payAt) book["upay_addr"] = "http://{0}:" + payAt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (gamePort is int gate) book["ugate_addr"] = "{0}:" + gate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(host.App.PersistentDataPath, EmbeddedBookPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, book.ToJsonString());
        return path;
    }

    private static System.Text.Json.Nodes.JsonNode? ReadHotUpdateReply(FrameHost host)
    {
        var path = Path.Combine(host.App.ReadOnlyDataPath, "hotupdate.reply.json");
        try
        {
            return File.Exists(path) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            StageLog.Warning($"hotupdate.reply.json unreadable: {e.Message}");
            return null;
        }
    }

    private static System.Text.Json.Nodes.JsonArray CdnUrls(LocalServiceSet services) =>
        new([.. services.Cdns.Select(c => (System.Text.Json.Nodes.JsonNode?)c.BaseUrl)]);

    private static string PortKey(string message, LocalServiceSetOptions options)
    {
        (int Port, string Key)[] ports = [(options.CdnPort, "services.cdnPort"), .. options.MoreCdns.Select(c => (c.Port, CdnPeerSettings.Key)), (options.AnalyticsPort, "services.analyticsPort"), (options.DnsPort, "services.dnsPort"), (options.GamePort, "services.gamePort"), (options.LoginCentrePort, "services.loginCentrePort"), (options.PayPort, "services.payPort")];
        foreach (var (port, key) in ports)
        {
            if (port != 0 && message.Contains(":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)) return key;
        }
        return "services.embedded";
    }

    public void Dispose() => Task.Run(() => m_services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
