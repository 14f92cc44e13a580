namespace Stage;

/// <summary>
/// A stand-in for an Android class whose objects the client makes: its instance methods by name, each
/// declared with the Android side's parameter types (boolean, int, float, string, a proxy). A call whose
/// arguments do not match a declaration fails as the Android side does, so a caller passing a double for
/// a float is caught here rather than on a device.
/// </summary>
public abstract class NativeObject
{
    private readonly Dictionary<string, List<(Type[] Parameters, Func<object?[], object?> Body)>> methods = new(StringComparer.Ordinal);

    protected void Define(string name, Type[] parameters, Func<object?[], object?> body)
    {
        if (!methods.TryGetValue(name, out var overloads)) methods[name] = overloads = new();
        overloads.Add((parameters, body));
    }

    protected void Define(string name, Action body) => Define(name, Type.EmptyTypes, _ =>
    {
        body();
        return null;
    });

    protected void Define<TArg>(string name, Action<TArg> body) => Define(name, [typeof(TArg)], args =>
    {
        body((TArg)args[0]!);
        return null;
    });

    protected void Define<TArg1, TArg2>(string name, Action<TArg1, TArg2> body) => Define(name, [typeof(TArg1), typeof(TArg2)], args =>
    {
        body((TArg1)args[0]!, (TArg2)args[1]!);
        return null;
    });

    protected void Define<TResult>(string name, Func<TResult> body) => Define(name, Type.EmptyTypes, _ => body());

    /// <summary>Called once, when the reference the client holds is released.</summary>
    protected internal virtual void OnReleased()
    {
    }

    internal object? Invoke(string className, string method, object?[] args)
    {
        if (methods.TryGetValue(method, out var overloads))
        {
            foreach (var (parameters, body) in overloads)
            {
                if (Matches(parameters, args)) return body(args);
            }
        }
        string signature = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
        throw new NativeCallException($"java.lang.NoSuchMethodError: {className}.{method}({signature})");
    }

    private static bool Matches(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            if (!Fits(parameters[i], args[i])) return false;
        }
        return true;
    }

    // Primitives must be of exactly the declared type (no widening, as across the bridge); null only where an object may stand.
    private static bool Fits(Type parameter, object? arg) =>
        arg is null ? !parameter.IsValueType : parameter.IsValueType ? arg.GetType() == parameter : parameter.IsInstanceOfType(arg);
}

/// <summary>
/// A reference to an object the Android side made (a class's constructor without arguments). Calls
/// and the release are journalled with the bridge's calls; a call on a released reference fails.
/// </summary>
public sealed class AndroidObject : IDisposable
{
    private readonly FrameHost host;
    private int released;

    private AndroidObject(FrameHost host, string className, NativeObject target)
    {
        this.host = host;
        ClassName = className;
        Target = target;
    }

    public string ClassName { get; }

    /// <summary>The stand-in behind the reference (for the platform's drawing and for tests).</summary>
    public NativeObject Target { get; }

    public bool IsReleased => Volatile.Read(ref released) != 0;

    /// <summary>Makes an object of the class; a class the Android side lacks fails like it does.</summary>
    public static AndroidObject New(string className)
    {
        var host = Engine.Host;
        AndroidBridge.Record(host, className, "<init>", []);
        var registry = host.Get<AndroidObjects.Registry>();
        var constructor = registry.Find(className) ?? throw new NativeCallException("java.lang.ClassNotFoundException: " + className);
        var made = new AndroidObject(host, className, constructor());
        registry.Add(made);
        return made;
    }

    public object? Call(string method, params object?[] args)
    {
        AndroidBridge.Record(host, ClassName, method, args);
        if (IsReleased) throw new NativeCallException($"{ClassName}.{method} called through a released reference");
        try
        {
            return Target.Invoke(ClassName, method, args);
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

    public T? Call<T>(string method, params object?[] args) => Call(method, args) is T t ? t : default;

    /// <summary>Releases the reference; the object lives on only as far as the Android side keeps it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref released, 1) != 0) return;
        AndroidBridge.Record(host, ClassName, "<release>", []);
        host.Get<AndroidObjects.Registry>().Remove(this);
        Target.OnReleased();
    }
}

/// <summary>The classes whose objects the client can make, and the objects made and not yet released, per engine host.</summary>
public static class AndroidObjects
{
    public const string WebViewHelperClass = "com.qv.oskel.function.webview.manager.QvWebViewHelper";

    /// <summary>Objects made and not released, oldest first.</summary>
    public static IReadOnlyList<AndroidObject> Live
    {
        get
        {
            var registry = Current;
            lock (registry.Live) return registry.Live.ToArray();
        }
    }

    private static Registry Current => Engine.Host.Get<Registry>();

    public static void Register(string className, Func<NativeObject> constructor) => Current.Classes[className] = constructor;

    /// <summary>Removes a class, as on a device whose SDK lacks it.</summary>
    public static void Unregister(string className) => Current.Classes.TryRemove(className, out _);

    /// <summary>Puts the platform's own stand-ins back.</summary>
    public static void RegisterDefaults() => Current.RegisterDefaults();

    internal sealed class Registry
    {
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<NativeObject>> Classes = new(StringComparer.Ordinal);
        public readonly List<AndroidObject> Live = new();

        public Registry() => RegisterDefaults();

        public Func<NativeObject>? Find(string className) => Classes.TryGetValue(className, out var c) ? c : null;

        public void Add(AndroidObject made)
        {
            lock (Live) Live.Add(made);
        }

        public void Remove(AndroidObject made)
        {
            lock (Live) Live.Remove(made);
        }

        public void RegisterDefaults() => Classes[WebViewHelperClass] = static () => MakeWebViewHelper();

        // The browser's view unless the settings ask for the text stand-in or no browser is installed.
        private static NativeObject MakeWebViewHelper() =>
            WebViewSettings.Backend != WebViewBackend.Text && HostBrowser.ForCurrentHost() is { } browser
                ? new BrowserWebView(browser)
                : new NativeWebView();
    }
}
