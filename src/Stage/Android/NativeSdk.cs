using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Stage;

/// <summary>
/// The native platform SDK stand-in of one host: the Android activity with its string methods, the
/// device-utility class with its static methods, the toast, and activity methods called by name.
/// Answers come from a <see cref="NativeScenario"/>; every call is journalled; an asynchronous answer
/// arrives as an engine message to the callback object on the main thread, always in a later frame
/// than the call and never inside it.
/// </summary>
public sealed class NativeSdk
{
    public const string DeviceProfileSetting = "nativeSdk.deviceProfile";
    public const string ScenarioSetting = "nativeSdk.scenario";
    public const string JournalCapacitySetting = "nativeSdk.journalCapacity";
    public const string JournalFileSetting = "nativeSdk.journalFile";
    public const string DefaultDeviceProfile = "native_device_profile.json";
    public const int DefaultJournalCapacity = 10_000;

    internal static readonly SettingKey<string> DeviceProfileKey = SettingKey.Text(DeviceProfileSetting, DefaultDeviceProfile);
    internal static readonly SettingKey<string> ScenarioKey = SettingKey.Text(ScenarioSetting, string.Empty);
    internal static readonly SettingKey<string> JournalFileKey = SettingKey.Text(JournalFileSetting, string.Empty);
    internal static readonly SettingKey<int> JournalCapacityKey = SettingKey.Integer(JournalCapacitySetting, DefaultJournalCapacity, min: 1);

    /// <summary>The engine method every answer message names.</summary>
    public const string NotifyMethod = "NativeNotifyCallback";

    /// <summary>The scene object the client's bridge answers to.</summary>
    public const string CallbackObjectName = "EventServiceCallback";

    private readonly FrameHost host;
    private readonly RingJournal<NativeSdkCall> journal;
    private readonly List<Pending> pending = new();
    private readonly object gate = new();
    private readonly List<NativeToast> toasts = new();
    private bool pumping;
    private string clipboard = string.Empty;
    private readonly StreamWriter? journalFile;
    private bool journalClosed;
    private NativeToastOverlay? overlay;
    private volatile bool initCalled;

    internal NativeSdk(FrameHost host)
    {
        this.host = host;
        var settings = host.Settings;
        journal = new RingJournal<NativeSdkCall>(JournalCapacityKey.Read(settings));
        Scenario = LoadScenario(host);
        var file = JournalFileKey.Read(settings);
        if (file.Length > 0)
        {
            // One JSON line per call, written as it happens, so a run that is killed still leaves its calls.
            journalFile = new StreamWriter(new FileStream(Path.GetFullPath(file, host.App.PersistentDataPath), FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            host.Quitting += () =>
            {
                lock (journalFile)
                {
                    journalClosed = true;
                    journalFile.Dispose();
                }
            };
        }
    }

    /// <summary>The stand-in of the running host.</summary>
    public static NativeSdk Current => For(Engine.Host);

    public static NativeSdk For(FrameHost host) => host.Get<NativeSdk>();

    /// <summary>The answers; tests lay their own over the defaults.</summary>
    public NativeScenario Scenario { get; private set; }

    /// <summary>The latest calls, oldest first (bounded by "nativeSdk.journalCapacity").</summary>
    public IReadOnlyList<NativeSdkCall> Journal => journal.ToArray();

    /// <summary>Calls ever made, including those the journal no longer keeps.</summary>
    public long CallCount => journal.Total;

    /// <summary>
    /// Shows a toast; the desktop host installs one that draws it. None: the toast is a log line.
    /// Called on the main thread.
    /// </summary>
    public Action<NativeToast>? ToastPresenter { get; set; }

    /// <summary>The toasts and notices shown so far (the last 16).</summary>
    public IReadOnlyList<NativeToast> Toasts
    {
        get
        {
            lock (gate) return toasts.ToArray();
        }
    }

    /// <summary>Answers the last asynchronous calls received, newest last (the last 16).</summary>
    public IReadOnlyList<(string Method, string Message)> SentAnswers
    {
        get
        {
            lock (gate) return sent.ToArray();
        }
    }

    private readonly List<(string Method, string Message)> sent = new();

    public void ClearJournal() => journal.Clear();

    /// <summary>Back to the desktop defaults of the host's settings, journal and pending answers cleared.</summary>
    public void ResetDefaults()
    {
        Scenario = LoadScenario(host);
        journal.Clear();
        lock (gate)
        {
            pending.Clear();
            sent.Clear();
        }
    }

    // ---- the activity ----

    /// <summary>Activity "init": starts the SDK; answered under the callback method given.</summary>
    public void Init(string? args, string? callbackObject, string? callbackMethod)
    {
        var call = Record("init", "init", args, callbackObject, callbackMethod);
        initCalled = true;
        Answer(call, "init", args);
    }

    public void UpdateInitData(string? args) => Record("updateInitData", "updateInitData", args, null, null);

    public void SetConfigUrl(string? config) => Record("setConfigUrl", "setConfigUrl", config, null, null);

    public void CreateRole(string? roleInfo) => Record("createRole", "createRole", roleInfo, null, null);

    public void EnterGame(string? roleInfo) => Record("enterGame", "enterGame", roleInfo, null, null);

    public void LevelUp(string? roleInfo) => Record("levelUp", "levelUp", roleInfo, null, null);

    /// <summary>Activity "callFuncWithCallback": returns at once; the answer comes later.</summary>
    public void CallFuncWithCallback(string funcName, string? args, string? callbackObject, string? callbackMethod)
    {
        var call = Record("callFuncWithCallback", funcName, args, callbackObject, callbackMethod);
        Answer(call, funcName, args);
    }

    /// <summary>Activity "callFunc": the function's text at once, none when the SDK has no such function.</summary>
    public string? CallFunc(string funcName, string? args)
    {
        Record("callFunc", funcName, args, null, null);
        var f = Scenario.FindSync(funcName);
        return f?.Invoke(args ?? string.Empty);
    }

    /// <summary>An activity method by name: the eight string methods, else a "sync" function of that name.</summary>
    public object? CallActivityMethod(string method, params object?[] args)
    {
        string? Text(int i) => i < args.Length ? args[i]?.ToString() : null;
        switch (method)
        {
            case "init": Init(Text(0), Text(1), Text(2)); return null;
            case "updateInitData": UpdateInitData(Text(0)); return null;
            case "setConfigUrl": SetConfigUrl(Text(0)); return null;
            case "createRole": CreateRole(Text(0)); return null;
            case "enterGame": EnterGame(Text(0)); return null;
            case "levelUp": LevelUp(Text(0)); return null;
            case "callFuncWithCallback": CallFuncWithCallback(Text(0) ?? string.Empty, Text(1), Text(2), Text(3)); return null;
            case "callFunc": return CallFunc(Text(0) ?? string.Empty, Text(1));
        }
        Keep(new NativeSdkCall(method, method, Text(0), null, null, host.Time.FrameCount, Environment.CurrentManagedThreadId) { Extra = (object?[])args.Clone() });
        var f = Scenario.FindSync(method) ?? throw new NativeCallException("java.lang.NoSuchMethodException: activity." + method);
        return f(Text(0) ?? string.Empty);
    }

    // ---- the device-utility class ----

    /// <summary>A static method of the device-utility class; a method the profile lacks fails as on the device.</summary>
    public object? CallDeviceUtility(string method, params object?[] args)
    {
        Keep(new NativeSdkCall(method, method, args.Length > 0 ? args[0]?.ToString() : null, null, null, host.Time.FrameCount, Environment.CurrentManagedThreadId)
        {
            Extra = (object?[])args.Clone(),
        });
        switch (method)
        {
            case "setContentToClipboard":
                lock (gate) clipboard = args.Length > 0 ? args[0]?.ToString() ?? string.Empty : string.Empty;
                return null;
            case "getContentFromClipboard" when !Scenario.HasDevice(method):
                lock (gate) return clipboard;
        }
        var body = Scenario.FindDevice(method) ?? throw new NativeCallException("java.lang.NoSuchMethodError: DeviceUtilForGame." + method);
        return body(args);
    }

    // ---- the toast ----

    /// <summary>The toast class's "makeText"(activity, message, duration) and "show", on the main thread.</summary>
    public void ShowToast(string message, int duration)
    {
        Record("makeText", "makeText", message, null, null);
        var toast = new NativeToast(message, duration, host.Time.UnscaledTime);
        lock (gate)
        {
            toasts.Add(toast);
            if (toasts.Count > 16) toasts.RemoveAt(0);
        }
        var presenter = ToastPresenter;
        if (presenter != null)
        {
            presenter(toast);
            return;
        }
        StageLog.Info($"[toast {toast.Seconds:0.#}s] {message}");
        Present(toast);
    }

    /// <summary>
    /// Shows a note of the stand-in's own (what a developer key did) where the toasts go, for
    /// <paramref name="seconds"/>; unlike a toast it is no call of the client and is not journalled.
    /// </summary>
    public void ShowNotice(string message, int seconds = 3)
    {
        var notice = new NativeToast(message, Math.Max(2, seconds), host.Time.UnscaledTime);
        lock (gate)
        {
            toasts.Add(notice);
            if (toasts.Count > 16) toasts.RemoveAt(0);
        }
        Present(notice);
    }

    /// <summary>
    /// The height of the band at the window's foot where toasts are drawn; a screen that keeps it free
    /// has none of its text covered by them.
    /// </summary>
    public static float ToastBandHeight(int width, int height)
    {
        float size = NativeToastOverlay.TextSize(width, height);
        return NativeToastOverlay.BandLines * NativeToastOverlay.LineHeight(size) + size * 0.8f;
    }

    // A window shows it too, over everything, for its duration.
    private void Present(NativeToast toast)
    {
        if (host.Canvas != null && (overlay == null || overlay.IsDestroyed))
        {
            var owner = new SceneObject(host, "NativeToastOverlay");
            owner.KeepAcrossScenes();
            overlay = owner.AddComponent<NativeToastOverlay>();
            overlay.Sdk = this;
        }
    }

    // ---- developer answers ----

    /// <summary>The canned success answers a developer can send by hand (window keys, Player command line).</summary>
    public static IReadOnlyList<string> DeveloperAnswerNames { get; } = ["Init", "Login", "PayQueryUncompleteTransaction", "Pay_pay", "Social_checkNews"];

    /// <summary>
    /// Sends a canned answer to the client's bridge once the client has started the SDK (its "init" call)
    /// and its receiving object exists, at the earliest in the next frame. False for an unknown name.
    /// </summary>
    public bool SendDeveloperAnswer(string name)
    {
        var canned = DeveloperAnswer(name);
        if (canned == null) return false;
        var (method, data) = canned.Value;
        var message = Envelope(method, 0, data, "Sent from the developer keys of the desktop stand-in");
        lock (gate) pending.Add(new Pending(CallbackObjectName, message, method, host.Time.FrameCount, 0, WaitForReceiver: true));
        EnsurePumping();
        return true;
    }

    internal static (string Method, string Data)? DeveloperAnswer(string name) => name switch
    {
        "Init" => ("initCallback", "init success"),
        "Login" => ("Login_loginCallback", """{"third_plat":"google","third_name":"Desktop Tester","third_uid":"desktop-uid-0001","third_token":"desktop-fake-third-token"}"""),
        "PayQueryUncompleteTransaction" => ("Pay_queryUncompleteTransactionCallback", """{"unCompleteArray":{"inapp":[],"subs":[]}}"""),
        "Pay_pay" => ("Pay_payCallback", """{"orderId":"DESKTOP.0000-0000-0000-00001","productId":"desktop.test.product","purchaseTime":1700000000000,"purchaseToken":"desktop-fake-purchase-token","acknowledged":false,"purchaseState":0,"obfuscatedProfileId":"","subsChange":0}"""),
        "Social_checkNews" => ("Social_checkNewsCallback", """{"isRedPoint":false}"""),
        _ => null,
    };

    /// <summary>The answer message as the native side writes it: "data" is always a JSON string.</summary>
    public static string Envelope(string method, int statusCode, string? data, string? message)
    {
        var buffer = new ArrayBufferWriter<byte>(128 + (data?.Length ?? 0) * 2);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("method", method);
            writer.WriteStartObject("argsJson");
            writer.WriteNumber("statusCode", statusCode);
            writer.WriteString("data", data ?? string.Empty);
            writer.WriteString("message", message ?? string.Empty);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // ---- delivery ----

    private NativeSdkCall Record(string method, string function, string? args, string? callbackObject, string? callbackMethod)
    {
        var call = new NativeSdkCall(method, function, args, callbackObject, callbackMethod, host.Time.FrameCount, Environment.CurrentManagedThreadId);
        Keep(call);
        return call;
    }

    private void Keep(NativeSdkCall call)
    {
        journal.Add(call);
        if (journalFile == null) return;
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("frame", call.Frame);
            writer.WriteString("method", call.Method);
            writer.WriteString("function", call.Function);
            writer.WriteString("args", call.Argument);
            writer.WriteString("callbackObject", call.CallbackObject);
            writer.WriteString("callbackMethod", call.CallbackMethod);
            writer.WriteEndObject();
        }
        lock (journalFile)
            if (!journalClosed) journalFile.WriteLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    private void Answer(NativeSdkCall call, string function, string? args)
    {
        if (string.IsNullOrEmpty(call.CallbackObject) || string.IsNullOrEmpty(call.CallbackMethod)) return;
        var chosen = Scenario.FindAsync(function);
        var answer = chosen != null
            ? chosen(args ?? string.Empty)
            : null;
        answer ??= new NativeAnswer(-100, string.Empty, "The desktop native SDK has no plug-in for " + function);
        if (answer.Drop) return;
        var message = Envelope(call.CallbackMethod!, answer.StatusCode, answer.Data, answer.Message);
        lock (gate)
            pending.Add(new Pending(call.CallbackObject!, message, call.CallbackMethod!, call.Frame + Math.Max(0, answer.DelayFrames),
                host.Time.UnscaledTime + Math.Max(0, answer.DelaySeconds), WaitForReceiver: false));
        EnsurePumping();
    }

    private void EnsurePumping()
    {
        lock (gate)
        {
            if (pumping || host.HasQuit) return;
            pumping = true;
        }
        host.Post(Pump);
    }

    // Runs in the posted-work pass of a frame; a due answer is sent as an engine message, which the
    // host delivers in the next frame's message pass, so no answer arrives inside the call that caused it.
    private void Pump()
    {
        List<Pending>? due = null;
        lock (gate)
        {
            for (var i = 0; i < pending.Count; i++)
            {
                var p = pending[i];
                var ready = host.Time.FrameCount > p.AfterFrame && host.Time.UnscaledTime >= p.AtTime
                    && (!p.WaitForReceiver || (initCalled && host.Scenes.FindObject(p.Target) != null));
                if (!ready) continue;
                (due ??= new()).Add(p);
                pending.RemoveAt(i--);
            }
            pumping = pending.Count > 0 && !host.HasQuit;
        }
        if (due != null)
            foreach (var p in due)
            {
                host.SendMessage(p.Target, NotifyMethod, p.Message);
                lock (gate)
                {
                    sent.Add((p.Method, p.Message));
                    if (sent.Count > 16) sent.RemoveAt(0);
                }
            }
        if (pumping) host.Post(Pump);
    }

    private static NativeScenario LoadScenario(FrameHost host)
    {
        var scenario = new NativeScenario();
        // What any desktop answers even without a profile file: no signal data, a desktop channel, not an emulator.
        scenario.SetSync("Utils_netSignal", string.Empty);
        scenario.SetSync("Event_getChannelId", "desktop");
        scenario.SetSync("Utils_isEmulator", "false");
        scenario.SetAsync("Login_login", LoginAnswer);
        // The device's store plug-ins; a profile or scenario file may still answer in their place.
        StoreStandIns.For(host).InstallInto(scenario);
        var settings = host.Settings;
        var profile = DeviceProfileKey.Read(settings);
        if (profile.Length > 0)
        {
            var path = Path.GetFullPath(profile, host.App.ReadOnlyDataPath);
            if (File.Exists(path)) scenario.ApplyFile(path);
        }
        var overlay = ScenarioKey.Read(settings);
        if (overlay.Length > 0)
        {
            var path = Path.GetFullPath(overlay, host.App.ReadOnlyDataPath);
            if (!File.Exists(path)) throw new FileNotFoundException($"{ScenarioSetting}: no scenario file at {path}", path);
            scenario.ApplyFile(path);
        }
        return scenario;
    }

    // The third-party account a desktop login hands back: named after the login type asked for.
    private static NativeAnswer LoginAnswer(string args)
    {
        var type = "google";
        try
        {
            using var doc = JsonDocument.Parse(args.Length == 0 ? "{}" : args);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("loginType", out var t) && t.ValueKind == JsonValueKind.String)
                type = t.GetString()!;
        }
        catch (JsonException)
        {
            // Not an object: the default account.
        }
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("third_plat", type);
            writer.WriteString("third_name", "Desktop Tester");
            writer.WriteString("third_uid", "desktop-uid-" + type);
            writer.WriteString("third_token", "desktop-fake-third-token");
            writer.WriteEndObject();
        }
        return new NativeAnswer(0, Encoding.UTF8.GetString(buffer.WrittenSpan), string.Empty);
    }

    private sealed record Pending(string Target, string Message, string Method, long AfterFrame, double AtTime, bool WaitForReceiver);
}
