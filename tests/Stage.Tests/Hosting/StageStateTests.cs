using Stage;

namespace Stage.Tests.Hosting;

/// <summary>
/// The stage's state belongs to one host: what one host does is not seen in another, a call from a
/// thread that works for no host fails instead of landing in some host, and an object made in a host
/// keeps journalling there whichever thread calls it.
/// </summary>
public sealed class StageStateTests : IDisposable
{
    // The text web view: a helper made here starts no browser.
    private readonly TemporaryHost first = new(o => o.SettingsValues["webview.backend"] = "Text");
    private readonly TemporaryHost second = new(o => o.SettingsValues["webview.backend"] = "Text");

    public void Dispose()
    {
        first.Dispose();
        second.Dispose();
    }

    /// <summary>A facade: what it does in the current host, and what it shows of the current host afterwards.</summary>
    public sealed record Facade(string Name, Action<TemporaryHost> Act, Func<object> Read)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Facade> Facades() =>
    [
        new("opened addresses", _ => UrlOpener.Open("http://127.0.0.1/page"), () => UrlOpener.Opened.Count),
        new("code metadata", _ => CodeRuntime.RegisterMetadata([1, 2, 3]), () => CodeRuntime.RegisteredMetadata.Count),
        new("bridge journal", _ => AndroidBridge.CallStatic(AndroidBridge.DownloadManagerClass, "showSuccess"), () => AndroidBridge.Journal.Count),
        new("bridge classes", _ => AndroidBridge.Register(new NativeClass("test.Only")), () => AndroidBridge.Find("test.Only") != null),
        new("live Android objects", _ => AndroidObject.New(AndroidObjects.WebViewHelperClass), () => AndroidObjects.Live.Count),
        new("package installs", Install, () => PackageInstaller.Journal.Count),
        new("headless screen", t => Screen.SetHeadlessSize(t.Host, 640, 480), () => Screen.Width),
        new("native SDK journal", _ => NativeSdk.Current.EnterGame("{}"), () => NativeSdk.Current.CallCount),
        new("asset system", _ => AssetSystem.Current.Variables["k"] = "v", () => AssetSystem.Current.Variables.Count),
        new("store stand-ins", _ => StoreStandIns.For(Engine.Host).AndroidStore = NativeStore.AppStore, () => StoreStandIns.For(Engine.Host).AndroidStore),
    ];

    private static void Install(TemporaryHost t)
    {
        string apk = Path.Combine(t.Root, "game.apk");
        File.WriteAllBytes(apk, [1, 2, 3]);
        Assert.Equal(true, AndroidBridge.CallStatic(AndroidBridge.DownloadManagerClass, PackageInstaller.InstallMethod, apk));
    }

    [Theory]
    [MemberData(nameof(Facades))]
    public void What_one_host_does_is_not_seen_in_another(Facade facade)
    {
        object untouched = InHost(second, facade.Read);
        object before = InHost(first, facade.Read);
        InHost(first, () =>
        {
            facade.Act(first);
            return 0;
        });

        Assert.NotEqual(before, InHost(first, facade.Read));
        Assert.Equal(untouched, InHost(second, facade.Read));
    }

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_call_from_a_thread_that_works_for_no_host_fails_naming_the_thread(Facade facade)
    {
        // Two hosts run, so no host can be taken for the only one.
        var failure = Assert.IsType<InvalidOperationException>(OnThreadWithoutHost(facade.Read));
        Assert.Contains("no engine host for thread", failure.Message);
    }

    [Fact]
    public void An_object_made_in_a_host_journals_there_when_another_thread_calls_it()
    {
        var made = InHost(first, () => AndroidObject.New(AndroidObjects.WebViewHelperClass));
        using var downloads = InHost(first, () => new NativeDownloadHandler());
        int before = InHost(first, () => AndroidBridge.Journal.Count);

        Assert.Null(OnThreadWithoutHost(() =>
        {
            made.Dispose();
            downloads.pause();
            return null;
        }));

        var calls = InHost(first, () => AndroidBridge.Journal.Skip(before).Select(c => c.Method).ToArray());
        Assert.Equal(["<release>", "pause"], calls);
        Assert.Empty(InHost(first, () => AndroidObjects.Live));
        Assert.Empty(InHost(second, () => AndroidBridge.Journal));
    }

    [Fact]
    public void A_host_asked_for_what_no_module_registered_names_the_type()
    {
        var failure = Assert.Throws<InvalidOperationException>(() => first.Host.Get<StageStateTests>());
        Assert.Contains(typeof(StageStateTests).FullName!, failure.Message);
        Assert.Throws<InvalidOperationException>(() => first.Host.Services.Add(() => new StageStateTests()));
    }

    // Runs on a thread that works for the host, as one that entered it does.
    private static T InHost<T>(TemporaryHost t, Func<T> read)
    {
        var (value, error) = Run(() =>
        {
            Engine.Enter(t.Host);
            return read();
        });
        return error == null ? value! : throw new InvalidOperationException("failed in the host", error);
    }

    private static Exception? OnThreadWithoutHost(Func<object?> read) => Run(read).Error;

    // A thread the test's flow does not reach: it works for no host until it enters one.
    private static (T? Value, Exception? Error) Run<T>(Func<T> read)
    {
        (T? Value, Exception? Error) result = default;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try { result = (read(), null); }
                catch (Exception e) { result = (default(T), e); }
            });
            thread.Start();
        }
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        return result;
    }
}
