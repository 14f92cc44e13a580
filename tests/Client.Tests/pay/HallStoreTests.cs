/*
 * Takes purchases through the PC hall: the pay server creates a pre-order, the hall's window takes
 * the payment, and the server then verifies it with up to three tries. OnPc prepares a PC host,
 * normally with the hall's launch arguments, and a test must wait until the hall channel is
 * connected before it buys. Scripted answers are used up one per request, after which the pay
 * server answers for itself, so the number of requests shows how the retries went.
 */
using Client.Tests.Sdk;
using LocalServices.Pay;
using LocalServices.Peers;
using QV.NativeCore;
using QV.NativeCore.QQGame;
using QV.NativeCore.Windows;
using QV.QQGames.Manager;
using QVFramework;
using Stage;

namespace Client.Tests.Pay;

/// <summary>Purchases through the PC hall stand-in: the pre-order, the hall's pay window, the verification from the tick.</summary>
public sealed class HallStoreTests
{
    private const string VerifyPath = PayPeer.VerifyPathPrefix + PayPeer.HallStore;

    /// <summary>A PC build started by the hall (or, without <paramref name="byHall"/>, by hand).</summary>
    private static PayHost OnPc(bool byHall = true)
    {
        // The platform is set while the host is being built; on a host without it, starting the
        // Windows store throws, as the last test shows.
        var pay = new PayHost(o => o.SettingsValues["app.platform"] = WindowsChannelManager.StandalonePlatformName);
        if (byHall)
        {
            // The hall's port, id and keys are read from the command line, so it has to be in
            // place before the store starts.
            pay.Host.App.SetCommandLine(pay.Stores.Hall.LaunchArguments());
        }

        return pay;
    }

    /// <summary>
    /// A port must be a number as a whole: "80a80" leaves 0, not 80. "pfkey=X" does not set the key
    /// although it ends in "key=X". When a name is repeated the last value wins, and "key=key=K2"
    /// gives "K2".
    /// </summary>
    public static TheoryData<string[], int, string, string, string> CommandLines => new()
    {
        { ["game.exe", "port=8080", "id=ABC", "key=K", "pfkey=X"], 8080, "ABC", "K", "X" },
        { ["game.exe", "pfkey=X"], 0, "", "", "X" },
        { ["game.exe", "port=80a80", "port=abc"], 0, "", "", "" },
        { ["game.exe", "id=A", "id=B", "key=key=K2"], 0, "B", "K2", "" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_halls_values_are_read_from_the_command_line(string[] args, int port, string id, string key, string pfkey)
    {
        using var pay = OnPc(byHall: false);
        pay.Host.App.SetCommandLine(args);
        var hall = QQGamesManager.Instance!;

        hall.CreateCmd();

        Assert.Equal((port, id, key, pfkey), (hall.Port, hall.Id, hall.Key, hall.Pfkey));
        // An empty command line is an error, unlike one that merely lacks the hall's values and
        // leaves them at 0 or empty.
        pay.Host.App.SetCommandLine([]);
        Assert.Equal("CommandLine is null", Assert.Throws<GameFrameworkException>(hall.CreateCmd).Message);
    }

    /// <summary>
    /// Codes 1 and 2 mean ask again, while code 3 ends the purchase after one request. In the "not
    /// sure twice" row two scripted answers are used up and the third request gets the server's
    /// own, so it delivers. Three unsure answers exhaust the tries.
    /// </summary>
    public static TheoryData<string, StoreOutcome, string?, string?, string, int> Purchases => new()
    {
        // case, the pay window, scripted pre-order answer, scripted verify answers ('|' between), what the game hears last, verify requests
        { "paid", StoreOutcome.Paid, null, null, "deliver o-1 store.gems60", 1 },
        { "window closed", StoreOutcome.Cancelled, null, null, "failed QQPayFail [OnOpenQQPayComplete message is null] store.gems60", 0 },
        { "pre-order refused", StoreOutcome.Paid, """{"err_no":5,"pay_url":""}""", null, """failed PreOrderFail [failed with code 5,{"err_no":5,"pay_url":""}] store.gems60""", 0 },
        { "pre-order unreadable", StoreOutcome.Paid, """{"err_no":"0"}""", null, "failed PreOrderFail [Deserialize PreOrder json failed with err_no or pay_url missing] store.gems60", 0 },
        { "failed and finished", StoreOutcome.Paid, null, """{"code":3,"errmsg":"closed"}""", "failed InvalidOrderInfo [3, closed] store.gems60", 1 },
        { "not sure twice, then paid", StoreOutcome.Paid, null, """{"code":1}|{"code":2}""", "deliver o-1 store.gems60", 3 },
        { "never sure", StoreOutcome.Paid, null, """{"code":1}|{"code":1}|{"code":1}""", "failed NativePayFailed [verify fail] store.gems60", 3 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_is_pre_ordered_paid_in_the_hall_and_verified(string name, StoreOutcome window, string? preOrder, string? verify, string heard, int verifies)
    {
        using var pay = OnPc();
        pay.Stores.Hall.NextPayments.Enqueue(window);
        if (preOrder != null)
        {
            pay.Peer.ScriptAnswer(PayPeer.PreOrderPath, preOrder);
        }

        // A null verify script gives an empty loop, and the server then answers every request
        // itself.
        foreach (string answer in verify?.Split('|') ?? [])
        {
            pay.Peer.ScriptAnswer(VerifyPath, answer);
        }

        var store = pay.StartStore<QQGamesPayController>(PayPlatform.WindowsStore);
        // The payment window is opened through the hall channel, so buying waits for the
        // connection. While the channel is still null the comparison is simply false.
        Assert.True(pay.RunUntil(() => QQGamesManager.Instance!.QQGamesChannel?.State == QV.QQGames.Manager.Channel.WorkState.Connected, 0.1f));
        store.StartPay("o-1", "gems_60");

        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 2, 0.1f), name);
        Assert.Equal(["initialized with extension", heard], pay.Listener.Heard);
        Assert.Equal(verifies, pay.Peer.Journal.For(VerifyPath).Count);
        Assert.Equal(string.Empty, store.CurPayProductId);
        // The pre-order request is examined only in the rows where the server answered it
        // unscripted; those are also the rows that reach the hall with a pay command.
        if (preOrder == null)
        {
            string body = Assert.Single(pay.Peer.BodiesOf(PayPeer.PreOrderPath));
            Assert.Equal(["package", "order_id", "account_id", "third_token", "pf", "pfkey", "product_name", "product_desc", "sand_box"], SdkHost.Keys(body));
            Assert.Contains("\"account_id\":\"DESKTOPHALLUSER\"", body, StringComparison.Ordinal);
            Assert.Contains("\"pf\":\"qqgame\"", body, StringComparison.Ordinal);
            Assert.StartsWith("{\"cmd\":\"pay\",\"param\":\"%7B%22action%22%3A%22buy%22", pay.Stores.Hall.Commands[0], StringComparison.Ordinal);
        }

        if (verifies > 0)
        {
            // Retries may have sent several bodies, so the first one is examined. Besides
            // third_receipt this store also sends receipt_data.
            string checkBody = pay.Peer.BodiesOf(VerifyPath)[0];
            Assert.Equal(["order_id", "package", "plat", "store_id", "account", "uid", "sid", "device_id", "third_receipt", "receipt_data", "order_create", "pay_type", "pay_price"], SdkHost.Keys(checkBody));
            Assert.Contains("\"plat\":\"windows\"", checkBody, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Four unsure answers are queued. The first purchase uses three and fails; the second meets
    /// the fourth, asks again and is delivered, which makes 3 + 2 = 5 requests. If the count of
    /// tries carried over, o-2 would fail at its first unsure answer.
    /// </summary>
    [Fact]
    public void A_purchase_that_ran_out_of_tries_leaves_the_next_one_its_own()
    {
        using var pay = OnPc();
        foreach (string answer in (string[])["""{"code":1}""", """{"code":1}""", """{"code":1}""", """{"code":1}"""])
        {
            pay.Peer.ScriptAnswer(VerifyPath, answer);
        }

        var store = pay.StartStore<QQGamesPayController>(PayPlatform.WindowsStore);
        Assert.True(pay.RunUntil(() => QQGamesManager.Instance!.QQGamesChannel?.State == QV.QQGames.Manager.Channel.WorkState.Connected, 0.1f));
        store.StartPay("o-1", "gems_60");
        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 2, 0.1f));

        store.StartPay("o-2", "gems_300");

        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 3, 0.1f));
        Assert.Equal("deliver o-2 store.gems300", pay.Listener.Heard[^1]);
        Assert.Equal(5, pay.Peer.Journal.For(VerifyPath).Count);
    }

    /// <summary>
    /// The timeout is reported as a failure, yet the late answer still delivers the same order. The
    /// listener therefore hears both for o-1, the failure first.
    /// </summary>
    [Fact]
    public void A_verify_answered_after_its_time_out_still_delivers_the_paid_order()
    {
        using var pay = OnPc();
        pay.Peer.Faults.Set(VerifyPath, FaultPlan.DelayBy(TimeSpan.FromSeconds(1)));
        var store = pay.StartStore<QQGamesPayController>(PayPlatform.WindowsStore);
        Assert.True(pay.RunUntil(() => QQGamesManager.Instance!.QQGamesChannel?.State == QV.QQGames.Manager.Channel.WorkState.Connected, 0.1f));
        store.StartPay("o-1", "gems_60");
        // Short frames run until the server has the request, so the long frames below use up only
        // the wait for its answer.
        Assert.True(pay.RunUntil(() => pay.Peer.Journal.For(VerifyPath).Count == 1, 0.1f));

        // Frames of a whole second: the 10 s wait ends long before the server's answer.
        Assert.True(pay.Host.RunUntil(() => pay.Listener.Heard.Count == 3, SdkHost.Bound, 1f));

        Assert.Equal(["initialized with extension", "failed VerifyOrderIdFailed [Request timeout] store.gems60", "deliver o-1 store.gems60"], pay.Listener.Heard);
    }

    /// <summary>
    /// Checks three separate refusals: no player, no hall login, and a host that is not a PC build.
    /// The first two reach the listener, while the last is thrown by InitializeStore.
    /// </summary>
    [Fact]
    public void Refusals_of_a_game_not_started_by_the_hall_or_not_on_the_PC()
    {
        using (var pay = OnPc(byHall: false))
        {
            var store = pay.StartStore<QQGamesPayController>(PayPlatform.WindowsStore, player: false);
            store.StartPay("o-1", "gems_60");
            // Setting up the player removes the first obstacle, so o-2 gets as far as the
            // pre-order, where the server refuses it for the missing hall login.
            UPay.UPayPlayerInit(new RoleInfo { sid = "7", accountId = "10001", userId = "42" });
            store.StartPay("o-2", "gems_60");

            // No hall login to pre-order with, and no hall window to pay in.
            Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 3, 0.1f));
            Assert.Equal(["initialized with extension", "failed InitializeFailed [Invalid player failed] gems_60", "failed PreOrderFail [failed with code 2,{\"err_no\":2,\"errmsg\":\"hall login not valid\",\"pay_url\":\"\"}] store.gems60"], pay.Listener.Heard);
        }

        using (var pay = new PayHost())
        {
            Assert.Equal("Only support windows standlone", Assert.Throws<NotImplementedException>(() => UPay.InitializeStore(pay.Listener, PayHost.Builder(PayPlatform.WindowsStore))).Message);
        }
    }
}
