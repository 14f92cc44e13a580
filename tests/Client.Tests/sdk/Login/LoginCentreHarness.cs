using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Tests.Analytics;
using LocalServices.Login;
using QV;
using QV.Log;
using QV.NativeCore;
using Stage;

namespace Client.Tests.Sdk.Login;

/// <summary>A headless run with the native SDK stand-in, a loopback login centre and a book pointing at it; reports are recorded.</summary>
internal sealed class LoginCentreHarness : IDisposable
{
    private readonly TestSupport.TempFolder keys = new("qv-hall-keys-");

    /// <param name="book">The service-address book; none: <see cref="DefaultBook"/>.</param>
    /// <param name="configure">More settings of the run.</param>
    public LoginCentreHarness(Func<LoginCentrePeer, JsonObject>? book = null, Action<HostOptions>? configure = null)
    {
        // The store stand-ins' signing pair of this run: the login centre checks the hall's login keys with its public half.
        KeyFile = Path.Combine(keys.Path, StoreSigningKey.DefaultFileName);
        Peer = new LoginCentrePeer { StorePublicKeyPem = StoreSigningKey.PublicKeyPem(KeyFile) };
        Peer.StartAsync().GetAwaiter().GetResult();
        Book = book?.Invoke(Peer) ?? DefaultBook(Peer);
        Run = new SdkHost(o =>
        {
            File.WriteAllText(Path.Combine(o.ReadOnlyDataPath, SdkHost.BookFileName), Book.ToJsonString());
            o.SettingsValues[StoreStandIns.KeyFileSetting] = KeyFile;
            configure?.Invoke(o);
        });
        // The start answer would start the log client's uploads: these runs leave it out.
        Run.Sdk.Scenario.SetAsync("init", NativeAnswer.Dropped);
        Run.Host.Services.Set<IReportSink>(Reports);
    }

    public LoginCentrePeer Peer { get; }

    /// <summary>The store stand-ins' private key file of this run.</summary>
    public string KeyFile { get; }

    public JsonObject Book { get; }

    public SdkHost Run { get; }

    public ReportRecorder Reports { get; } = new();

    public string LoginCentreUrl => "http://127.0.0.1:" + Peer.Port;

    public static JsonObject DefaultBook(LoginCentrePeer peer) => new()
    {
        ["domain"] = "127.0.0.1",
        ["vsn_addr"] = "http://{0}:" + peer.Port,
        ["ugate_addr"] = "{0}:1",
        ["upay_addr"] = "http://{0}:" + peer.Port + "/pay/",
        ["uchat_addr"] = "ws://chat.fixed:1",
    };

    /// <summary>The SDK configuration stored without a start: what the login-centre calls read.</summary>
    public void Configure(OskelEnvironment environment = OskelEnvironment.Production, string vsn = "2.0.0") =>
        Oskel.UpdateOskelInfo($$"""{"environment":{{(int)environment}},"gameCode":"1001","gameName":"Sample","language":"en","vsn":"{{vsn}}","channel":"desktop"}""");

    /// <summary>Loads the book and stores a configuration, as the SDK start does.</summary>
    public void Ready(OskelEnvironment environment = OskelEnvironment.Production)
    {
        Assert.True(Await(ULogin.InitUrlsIfNeeded()));
        Configure(environment);
    }

    /// <summary>Ready, the map published (the login base address is the peer's) and a listener set.</summary>
    public RecordingLoginListener ReadyToLogin()
    {
        Ready();
        Assert.True(Publish()!.Value.Success);
        var listener = new RecordingLoginListener();
        ULogin.SetULoginListener(listener);
        return listener;
    }

    /// <summary>Steps frames of <paramref name="seconds"/> each until the listener has heard <paramref name="count"/> outcomes.</summary>
    public void WaitFor(RecordingLoginListener listener, int count = 1, float seconds = 0.02f) =>
        Assert.True(Run.Host.RunUntil(() => listener.Calls.Count >= count, SdkHost.Bound, seconds), "the listener heard nothing in time");

    public string Saved(string key) => Run.Host.Preferences.GetString(key, "<none>");

    /// <summary>The saved login with its token deciphered: (type, token).</summary>
    public (long Type, string? Token) SavedLogin()
    {
        var saved = JsonDocument.Parse(Saved(ULogin.AutoLoginKey)).RootElement;
        Assert.Equal([ULogin.LoginTypeMember, ULogin.TokenMember], SdkHost.Keys(saved.GetRawText()));
        string sealedToken = saved.GetProperty(ULogin.TokenMember).GetString()!;
        Assert.StartsWith("v1:", sealedToken);
        return (saved.GetProperty(ULogin.LoginTypeMember).GetInt64(), LoginTokenVault.Unprotect(sealedToken));
    }

    public T Await<T>(Task<T> task)
    {
        Assert.True(Run.RunUntil(() => task.IsCompleted), "the task did not finish in time");
        return task.GetAwaiter().GetResult();
    }

    public (bool Success, string Data)? Publish()
    {
        (bool, string)? answer = null;
        Oskel.RequestLoginCenter((success, data) => answer = (success, data));
        return answer;
    }

    public IEnumerable<NativeSdkCall> ConfigUrlCalls => Run.Calls("setConfigUrl");

    public void Dispose()
    {
        Run.Dispose();
        Peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        keys.Dispose();
    }
}

/// <summary>Every outcome the login component hands to its listener.</summary>
internal sealed class RecordingLoginListener : IULoginListener
{
    public List<(string Kind, LoginType Type, ULoginResult Result, string Message)> Calls { get; } = new();

    public (string Kind, LoginType Type, ULoginResult Result, string Message) Last => Calls[^1];

    public void LoginComplete(LoginType loginType, ULoginResult result, string loginInfoJson) => Calls.Add(("login", loginType, result, loginInfoJson));

    public void LogoutComplete(LoginType loginType, ULoginResult result, string msg) => Calls.Add(("logout", loginType, result, msg));

    public void BindComplete(ULoginResult result, string msg) => Calls.Add(("bind", LoginType.None, result, msg));
}
