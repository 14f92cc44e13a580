/*
 * Checks, one piece of state at a time, that values set through static members belong to the
 * current host. Each `State` pairs a delegate that stores the name "a" or "b" with one that works
 * the name out again. The theory runs both delegates on two threads, each with its own host, and a
 * barrier keeps either from reading before both have written. A separate test covers a host that
 * was built with no modules.
 */
using QV.Config;
using QV.Foundations.Event;
using QV.Localize;
using QVEngineUtil;
using QVFramework;
using QVFramework.Json;
using Stage;

namespace Client.Tests.Core;

/// <summary>
/// What the core, the tables and the text registry keep belongs to one host: two hosts that set it at
/// the same time each read back their own.
/// </summary>
public sealed class HostRegistryTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>One piece of per-host state: how a host sets it to a name, and how it reads the name back.</summary>
    public sealed record State(string Name, Action<string> Put, Func<string> Read)
    {
        /// <summary>
        /// Replaces the text a record generates, which would also print the delegates, so a test
        /// case shows up under its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    private sealed class NamedPreferences(string name) : IPreferences
    {
        public string Name { get; } = name;
    }

    private sealed class NamedHttp(string name) : IHttpHelper
    {
        public string Name { get; } = name;

        public object? SendRequest(HTTPMethods method, string url, Dictionary<string, string>? header, string? data, Action<int, string, string>? callback, bool urlEncoded) => null;
    }

    private sealed class NamedModule : GameFrameworkModule
    {
        /// <summary>
        /// A module that was never given a name reads back as empty, which matches neither host.
        /// </summary>
        public string Name = "";

        public override void Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        public override void Shutdown()
        {
        }
    }

    public sealed class Exported
    {
    }

    private sealed class PoolProbe : IReference
    {
        public void Clear()
        {
        }
    }

    /// <summary>
    /// In each case "a" and "b" must lead to different readings, or sharing would go unnoticed. A
    /// shared event router would hold both events and read "a" twice, so host b would fail. A
    /// shared record pool would hold 1 + 2 = 3 unused records and read "b" twice, so host a would
    /// fail. States with two values give one value to each name.
    /// </summary>
    public static TheoryData<State> States => new()
    {
        new State("event router", v => EventDispatcher.RegEventListener("registry-" + v, () => { }),
            () => EventDispatcher.ContainsEvent("registry-a") ? "a" : EventDispatcher.ContainsEvent("registry-b") ? "b" : "none"),
        new State("module table", v => GameFrameworkEntry.GetModule<NamedModule>().Name = v, () => GameFrameworkEntry.GetModule<NamedModule>().Name),
        new State("preferences object", v => Preferences.Instance = new NamedPreferences(v), () => ((NamedPreferences)Preferences.Instance!).Name),
        new State("HTTP helper", v => QVUtility.Http.SetHttpHelper(new NamedHttp(v)), () => ((NamedHttp)QVUtility.Http.HttpHelper!).Name),
        new State("JSON helper", v => QVUtility.Json.SetJsonHelper(v == "a" ? null : new JsonHelper()), () => QVUtility.Json.HasDefaultHelper ? "b" : "a"),
        new State("JSON exporter", v => JsonMapper.RegisterExporter<Exported>((_, writer) => writer.WriteStringValue(v)), () => JsonMapper.ToJson(new Exported()).Trim('"')),
        new State("record pool", v => ReferencePool.Add<PoolProbe>(v == "a" ? 1 : 2),
            () => ReferencePool.GetAllReferencePoolInfos().Single(i => i.Type == typeof(PoolProbe)).UnusedReferenceCount == 1 ? "a" : "b"),
        new State("strict pool check", v => ReferencePool.EnableStrictCheck = v == "a", () => ReferencePool.EnableStrictCheck ? "a" : "b"),
        new State("table language", v => DataTableManager.LanguageChanged(v), () => DataTableManager.CurrentLanguage),
        new State("table format", v => DataTableManager.SetUseBson(v == "a"), () => DataTableManager.GetUseBson() ? "a" : "b"),
        new State("table adapter", v => DataTableManager.SetLoadAdapter(v == "a" ? new Config.TableAdapter() : null), () => DataTableManager.ConfigLoader != null ? "a" : "b"),
        new State("text font of a tag", v =>
        {
            TextLocalization.InitTag("Body");
            TextLocalization.OnLocalize("Body", new FontAsset(v, [1]));
        }, () => TextLocalization.GetFont("Body")?.Name ?? "none"),
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Two_hosts_that_set_the_same_state_at_once_each_read_back_their_own(State state)
    {
        // Each thread writes only its own slot: index 0 for "a" and 1 for "b".
        string[] seen = ["", ""];
        Exception? failure = null;
        using Barrier bothPut = new(2);
        // `ToArray` is needed because `Select` is lazy: without it the start loop and the join
        // below would each create new threads, and the join would meet threads that were never
        // started.
        Thread[] hosts = new[] { "a", "b" }.Select((name, i) => new Thread(() =>
        {
            try
            {
                using TemporaryHost rig = new();
                // Both threads use the same `State` object. Its delegates hold no host, so the
                // static members they call must find the host of the calling thread.
                state.Put(name);
                bothPut.SignalAndWait(Bound);
                seen[i] = state.Read();
            }
            catch (Exception e)
            {
                // Leaving the barrier spares the other host from waiting out the whole `Bound`.
                failure = e;
                bothPut.RemoveParticipant();
            }
        })).ToArray();
        foreach (Thread host in hosts)
        {
            host.Start();
        }

        Assert.All(hosts, host => Assert.True(host.Join(Bound), "a host did not finish"));
        Assert.Null(failure);
        Assert.Equal(new[] { "a", "b" }, seen);
    }

    /// <summary>
    /// Building a host without modules succeeds, and the error comes at the first use of the event
    /// router. The message has to carry the full type name, so that a reader knows which module to
    /// register.
    /// </summary>
    [Fact]
    public void A_host_built_without_the_core_module_names_what_is_missing()
    {
        using TemporaryHost bare = new(o => o.Modules.Clear());
        InvalidOperationException error = Assert.Throws<InvalidOperationException>(() => EventDispatcher.ContainsEvent("x"));
        Assert.Contains(typeof(EventInternal).FullName!, error.Message, StringComparison.Ordinal);
        Assert.Contains("not registered", error.Message, StringComparison.Ordinal);
    }
}
