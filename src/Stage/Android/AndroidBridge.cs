using System.Collections.Concurrent;

namespace Stage;

/// <summary>One call that crossed the bridge to the Android side, or came back through a proxy.</summary>
public sealed record BridgeCall(string Class, string Method, object?[] Args, int ThreadId, bool ThreadAttached);

/// <summary>A stand-in for a native Android class: its static methods, by name.</summary>
public sealed class NativeClass
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    public NativeClass(string name) => Name = name;

    public string Name { get; }

    /// <summary>Defines (or replaces) a static method.</summary>
    public NativeClass On(string method, Func<object?[], object?> body)
    {
        methods[method] = body;
        return this;
    }

    public NativeClass On(string method, Action<object?[]> body) => On(method, args =>
    {
        body(args);
        return null;
    });

    public bool Has(string method) => methods.ContainsKey(method);

    internal Func<object?[], object?>? Find(string method) => methods.TryGetValue(method, out var m) ? m : null;
}

/// <summary>Raised to the caller like an Android-side exception crossing the bridge.</summary>
public sealed class NativeCallException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Base of proxies: objects the Android side calls back by method name, on its own threads.
/// The default dispatch calls the public instance method of that name.
/// </summary>
public abstract class AndroidProxy
{
    protected AndroidProxy(string interfaceName) => InterfaceName = interfaceName;

    public string InterfaceName { get; }

    /// <summary>What the Android side does to call the proxy: journalled, then dispatched by name.</summary>
    public object? Invoke(string method, params object?[] args) => Invoke(Engine.Host, method, args);

    /// <summary>A call from the Android side of <paramref name="host"/>, on whichever thread it runs.</summary>
    internal object? Invoke(FrameHost host, string method, params object?[] args)
    {
        AndroidBridge.Record(host, InterfaceName, method, args);
        var info = GetType().GetMethods().FirstOrDefault(m => m.Name == method && m.GetParameters().Length == args.Length)
            ?? throw new NativeCallException($"{InterfaceName} has no method {method}/{args.Length}");
        try
        {
            return info.Invoke(this, args);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            throw new NativeCallException(e.InnerException.Message, e.InnerException);
        }
    }
}

/// <summary>
/// The bridge to the Android runtime: named native classes whose static methods the client calls,
/// with every call journalled with its arguments and thread (the newest calls, up to "android.journalCapacity").
/// Stand-ins are registered by the platform and can be replaced by tests. One bridge per engine host;
/// attaching is per thread.
/// </summary>
public static class AndroidBridge
{
    public const string DownloadManagerClass = "com.qv.oskel.module.download.DownloadManager";
    public const string LogClientClass = "com.qv.ulibrary.model.ulog.ULogClient";

    /// <summary>Calls the journal keeps unless the "android.journalCapacity" setting says otherwise.</summary>
    public const int DefaultJournalCapacity = 10_000;
    public const string JournalCapacitySetting = "android.journalCapacity";

    internal static readonly SettingKey<int> JournalCapacityKey = SettingKey.Integer(JournalCapacitySetting, DefaultJournalCapacity, min: 1);

    [ThreadStatic] private static bool attached;

    /// <summary>The proxy last handed to the native log client's "setClient".</summary>
    public static AndroidProxy? LogClientProxy => Current.LogClientProxy;

    /// <summary>The latest calls, oldest first; older ones are dropped beyond <see cref="JournalCapacity"/>.</summary>
    public static IReadOnlyList<BridgeCall> Journal => Current.Journal.ToArray();

    public static int JournalCapacity
    {
        get => Current.Journal.Capacity;
        set => Current.Journal.Capacity = value;
    }

    /// <summary>Calls ever journalled, dropped ones included.</summary>
    public static long JournalTotal => Current.Journal.Total;

    public static bool IsCurrentThreadAttached => attached;

    private static BridgeState Current => Engine.Host.Get<BridgeState>();

    public static void ClearJournal() => Current.Journal.Clear();

    public static void Register(NativeClass nativeClass) => Current.Classes[nativeClass.Name] = nativeClass;

    public static NativeClass? Find(string className) => Current.Classes.TryGetValue(className, out var c) ? c : null;

    /// <summary>Puts the platform's own stand-ins back (tests that replaced one call this when done).</summary>
    public static void RegisterDefaults() => Current.RegisterDefaults();

    /// <summary>Calls a static method of a native class. A missing class or method fails like the Android side does.</summary>
    public static object? CallStatic(string className, string method, params object?[] args)
    {
        Record(className, method, args);
        var cls = Find(className) ?? throw new NativeCallException("java.lang.ClassNotFoundException: " + className);
        var body = cls.Find(method) ?? throw new NativeCallException($"java.lang.NoSuchMethodError: {className}.{method}");
        try
        {
            return body(args);
        }
        catch (NativeCallException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new NativeCallException(e.Message, e);
        }
    }

    public static T? CallStatic<T>(string className, string method, params object?[] args)
    {
        var result = CallStatic(className, method, args);
        return result is T t ? t : default;
    }

    /// <summary>Attaches the calling thread to the Android runtime; true when it is attached.</summary>
    public static bool AttachCurrentThread()
    {
        attached = true;
        Record("<runtime>", "AttachCurrentThread", []);
        return true;
    }

    public static void DetachCurrentThread()
    {
        Record("<runtime>", "DetachCurrentThread", []);
        attached = false;
    }

    internal static void Record(string cls, string method, object?[] args) => Record(Engine.Host, cls, method, args);

    /// <summary>Journals a call in the bridge of <paramref name="host"/>: for an object that belongs to that host, whichever thread calls it.</summary>
    internal static void Record(FrameHost host, string cls, string method, object?[] args) =>
        host.Get<BridgeState>().Journal.Add(new BridgeCall(cls, method, (object?[])args.Clone(), Environment.CurrentManagedThreadId, attached));

    internal sealed class BridgeState
    {
        public readonly ConcurrentDictionary<string, NativeClass> Classes = new(StringComparer.Ordinal);
        public readonly RingJournal<BridgeCall> Journal;
        public volatile AndroidProxy? LogClientProxy;

        public BridgeState(Settings settings)
        {
            Journal = new RingJournal<BridgeCall>(JournalCapacityKey.Read(settings));
            RegisterDefaults();
        }

        public void RegisterDefaults()
        {
            var download = new NativeClass(DownloadManagerClass);
            foreach (var name in new[] { "startDownload", "stopDownload", "showProgress", "showSuccess", "showFailed", "sendShowMessage" })
                download.On(name, static _ => null);
            download.On(PackageInstaller.InstallMethod, PackageInstaller.Install);
            Classes[download.Name] = download;

            // The proxy lands in this bridge, whichever thread the native side calls on.
            Classes[LogClientClass] = new NativeClass(LogClientClass).On("setClient", args =>
            {
                LogClientProxy = args.Length == 1 ? args[0] as AndroidProxy : throw new NativeCallException("setClient takes one argument");
                return null;
            });
            LogClientProxy = null;
        }
    }
}
