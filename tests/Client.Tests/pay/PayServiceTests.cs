/*
 * Tests PayService through a store that writes down the calls it receives. MiniGameHelper.Install
 * puts that store behind the static native helper, from which a set-up for a mini-game platform
 * takes its pay controller, so the helper must be installed before InitializeStore and is removed
 * on dispose. The tests of native messages and time-out tasks need no store and call the service
 * of a fresh PayHost directly. Time moves only by the frames a test steps, which makes the counts
 * predictable.
 */
using Client.Tests.Core;
using QV.Foundations.Event;
using QV.NativeCore;

namespace Client.Tests.Pay;

/// <summary>
/// The service's gate of the product query, its tick and the pause relay, seen through a store that a
/// mini-game platform's native helper supplies (one helper per host).
/// </summary>
public sealed class PayServiceTests
{
    /// <summary>
    /// If the native side starts first, the set-up itself runs the query (1) and the later calls
    /// add none (still 1). If the store comes first, the set-up runs none (0) and the first of the
    /// two later calls runs it (1).
    /// </summary>
    public static TheoryData<bool, int, int> QueryGates => new()
    {
        // native SDK started before the store, queries right after InitializeStore, after two QueryProductDetails
        { false, 0, 1 },
        { true, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(QueryGates))]
    public void The_product_query_runs_once_at_the_later_of_store_set_up_and_native_start(bool nativeFirst, int atSetUp, int atEnd)
    {
        using var pay = new PayHost();
        var store = new RecordingStore();
        using var helper = MiniGameHelper.Install(store);
        if (nativeFirst)
        {
            // There is no store to query yet, so the service has to remember this call for
            // InitializeStore to act on.
            pay.Service.QueryProductDetails();
        }

        UPay.InitializeStore(pay.Listener, PayHost.Builder(PayPlatform.WeChatMini));
        Assert.Equal(atSetUp, store.Count("query"));
        pay.Service.QueryProductDetails();
        pay.Service.QueryProductDetails();
        Assert.Equal(atEnd, store.Count("query"));
        Assert.Equal("wechat_game", UPay.GetPayPlatformName());
    }

    [Fact]
    public void A_mini_game_platform_without_a_helper_keeps_no_store()
    {
        using var pay = new PayHost();
        // The helper is static, so this also shows that no earlier test left one installed.
        Assert.Null(EventNativeHelper.nativeHelper);
        UPay.InitializeStore(pay.Listener, PayHost.Builder(PayPlatform.MiniProgram));
        Assert.Null(pay.Service.PayStore);
        // With no store kept, a pause and 1.5 seconds of ticks must pass without an exception;
        // that is the whole check.
        pay.Service.OnApplicationPause(true);
        pay.Step(3, 0.5f);
    }

    [Fact]
    public void The_tick_updates_the_store_every_half_second_of_game_time_and_pauses_reach_it_once_each()
    {
        using var pay = new PayHost();
        var store = new RecordingStore();
        using var helper = MiniGameHelper.Install(store);
        var builder = PayHost.Builder(PayPlatform.WeChatMini);
        // Switches off the question for undelivered orders, so that the empty journal at the end
        // is a fair check.
        builder.DisableQueryUnrewardedOrders();
        UPay.InitializeStore(pay.Listener, builder);
        Assert.Equal(1, store.Count("initialize"));

        int before = store.Count("update");
        pay.Step(10, 0.25f);
        // Ten frames of 0.25 seconds make 2.5 seconds, or 5 updates at one per half second; one
        // either way is allowed for where the tick stood at the start.
        Assert.InRange(store.Count("update") - before, 4, 6);

        int frozen = store.Count("update");
        // Frames still run at scale 0 but game time stands still, so the update count must not
        // move.
        pay.Host.Time.TimeScale = 0;
        pay.Step(10, 0.25f);
        Assert.Equal(frozen, store.Count("update"));
        pay.Host.Time.TimeScale = 1;

        pay.Service.OnApplicationPause(true);
        pay.Service.OnApplicationPause(false);
        Assert.Equal(["pause", "resume"], store.Calls.Where(c => c is "pause" or "resume"));
        Assert.Empty(pay.Peer.Journal.Entries);
    }

    [Fact]
    public void Native_messages_reach_the_first_handler_of_their_method_and_others_are_warned()
    {
        using var pay = new PayHost();
        var heard = new List<string>();
        pay.Service.AddNativeMessageHandle("pay", heard.Add);
        // The method already has a handler, so this one is ignored; if it replaced or joined the
        // first, "second" would turn up in the list.
        pay.Service.AddNativeMessageHandle("pay", _ => heard.Add("second"));
        pay.Service.NativeNotifyCallback("""{"method":"pay","argsJson":"{\"a\":1}"}""");
        pay.Service.RemoveNativeMessageHandle("pay");
        // Removing a method that was never added must do nothing.
        pay.Service.RemoveNativeMessageHandle("never");
        pay.Service.NativeNotifyCallback("""{"method":"pay","argsJson":"x"}""");

        // argsJson is a JSON string inside JSON, and the handler gets it with one level of
        // escaping removed. The message sent after the removal reaches no handler and shows up
        // only as the log line below.
        Assert.Equal(["""{"a":1}"""], heard);
        Assert.Contains(pay.Run.Log.Lines, l => l.Message.EndsWith("Invalid method : pay, args : x", StringComparison.Ordinal));
    }

    [Fact]
    public void A_timeout_task_runs_after_real_time_unless_it_is_stopped()
    {
        using var pay = new PayHost();
        int fired = 0;
        // The tasks add 1 and 10, so the final value tells which of them ran: 1 means only the
        // first, while 11 would mean the stopped one fired too.
        pay.Service.StartTimeoutTask(pay.Service.CreateTimeoutTask(1f, () => fired++));
        var stopped = pay.Service.StartTimeoutTask(pay.Service.CreateTimeoutTask(1f, () => fired += 10));
        pay.Service.StopTimeoutTask(stopped);
        pay.Service.StopTimeoutTask(null);
        // 0.75 seconds pass, short of the 1-second limit; the 4 frames after the check bring the
        // total to 1.75 seconds.
        pay.Step(3, 0.25f);
        Assert.Equal(0, fired);
        pay.Step(4, 0.25f);
        Assert.Equal(1, fired);
    }

    /// <summary>Installs a native helper whose pay controller is the given store; removes it on dispose.</summary>
    private sealed class MiniGameHelper : INativeHelper, IDisposable
    {
        private readonly IPayStore store;

        private MiniGameHelper(IPayStore store) => this.store = store;

        public static MiniGameHelper Install(IPayStore store)
        {
            var helper = new MiniGameHelper(store);
            EventNativeHelper.nativeHelper = helper;
            return helper;
        }

        public object CreatePayController() => store;

        public void Dispose() => EventNativeHelper.nativeHelper = null;

        /// <summary>
        /// This and the members below are there to satisfy INativeHelper; they do nothing, so the
        /// service may call them without effect on a test.
        /// </summary>
        public void CallNativeInit(string args, string callbackObjectName, string callbackMethodName) { }

        public void CallNativeUpdateInitData(string args) { }

        public void NativeSetConfigUrl(string config) { }

        public void NativeCreateRole(string roleInfo) { }

        public void NativeEnterGame(string roleInfo) { }

        public void NativeLevelUp(string roleInfo) { }

        public void CallFuncWithCallback(string funcName, string args, string callbackObjectName, string callbackMethodName) { }

        public string CallNativeMethodWithReturn(string funcName, string args) => string.Empty;

        public void SetupParams(INativePlatformChannel channelInfo, QV.OskelConfig config) { }

        public void SetupCommonHandler(Func<Dictionary<string, string>> clientInfo, Func<Dictionary<string, string>> gameInfo) { }
    }

    /// <summary>
    /// A store that does no work: each method it takes from its interfaces adds one short text to
    /// Calls, which Count and the assertions read. The two flags turn true within the call itself,
    /// so no frames need to pass before the store counts as ready.
    /// </summary>
    private sealed class RecordingStore : IPayStore, IQueryProductDetails
    {
        public List<string> Calls { get; } = new();

        public bool IsInitialize { get; private set; }

        public bool IsInitializePlayer { get; private set; }

        public int Count(string call) => Calls.Count(c => c == call);

        public void Initialize(PayService service)
        {
            IsInitialize = true;
            Calls.Add("initialize");
        }

        public void InitializePlayer()
        {
            IsInitializePlayer = true;
            Calls.Add("player");
        }

        public void QueryProductDetails() => Calls.Add("query");

        public void StartPayNative(string storeProductId, ProductType productType, int price, string orderId, string platformInfo) => Calls.Add("pay");

        public void QueryPendingTransaction() => Calls.Add("pending");

        public void ConsumeTransaction(string productId) => Calls.Add("consume");

        public void UpdateStore() => Calls.Add("update");

        public void PauseStore() => Calls.Add("pause");

        public void ResumeStore() => Calls.Add("resume");
    }
}
