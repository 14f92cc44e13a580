using QV.Foundations.Event;
using Stage;

namespace QV.NativeCore;

/// <summary>
/// The login component on the scene object "ULogin", kept across scenes and created on first use: the
/// login centre's address book and configuration requests, and the account login. Main thread only.
/// </summary>
[ClassRegist]
public sealed partial class ULogin : SceneComponent
{
    public const string ObjectName = "ULogin";
    public const string FullCfgPath = "/full_cfg";
    public const string ServerListPath = "/role_server_list";
    public const string NoticePath = "/get_notice";
    public const string DomainPath = "/domain";

    /// <summary>The service-address book, relative to the read-only data folder.</summary>
    internal static readonly SettingKey<string> UrlsFileSetting = SettingKey.Text("login.urlsFile", "qvu_urls.json");

    /// <summary>The login centre's address until the first publication of the service-address map.</summary>
    internal static readonly SettingKey<string> DefaultBaseUrlSetting = SettingKey.Text("login.baseUrl", "http://127.0.0.1/lc");

    /// <summary>Seconds a login request may take before the login ends as failed.</summary>
    internal static readonly SettingKey<double> HttpTimeoutSetting = SettingKey.Number("login.httpTimeoutSeconds", 30, min: 1, max: 3600);

    /// <summary>The HS256 key of locally signed debug tokens (a secret).</summary>
    internal static readonly SettingKey<string> DebugSigningKeySetting = SettingKey.Text("login.debugSigningKey", "");

    /// <summary>The login component of this run, created on first use.</summary>
    internal static ULogin Instance => ComponentSlot<ULogin>.Use(Engine.Host, static host =>
    {
        SceneObject owner = new(host, ObjectName);
        owner.KeepAcrossScenes();
        return owner.AddComponent<ULogin>();
    });

    /// <summary>The login centre's base address; replaced on every publication of the service-address map.</summary>
    internal string baseUrl = string.Empty;

    /// <summary>The one request slot, shared by the login posts and the configuration request "cfg".</summary>
    internal WebRequest? httpRequest;

    /// <summary>The account id of this run's login; 0 until a login answer brings one.</summary>
    internal long runtimeQvAccount;

    /// <summary>Called by the SDK start: the login component exists from then on.</summary>
    internal static void UloginInit(OskelConfig config)
    {
        _ = Instance;
    }

    protected override void Awake()
    {
        baseUrl = DefaultBaseUrlSetting.Read(Host.Settings);
        HTTPTimeout = (float)HttpTimeoutSetting.Read(Host.Settings);
    }

    protected override void OnDestroy()
    {
        selectedLoginType = LoginType.None;
        currentContext = ULoginContext.Invalid;
        httpRequest?.Dispose();
        httpRequest = null;
        ComponentSlot<ULogin>.Of(Host).Release(this);
    }
}
