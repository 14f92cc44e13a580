/*
 * Drives PayService over loopback HTTP against the peer in PayHost, whose faults and scripted
 * answers play a slow, failing or odd server. Some tests post directly and check that the single
 * request slot is refused while busy and freed however a request ends. The others check the
 * question for undelivered orders, which a store set-up with a player sends. A fault or scripted
 * answer has to be in place before the request it is meant for, and the tests step frames so that
 * the service can take in the replies.
 */
using System.Text.Json;
using Client.Tests.Sdk;
using LocalServices.Pay;
using LocalServices.Peers;
using QV.NativeCore;
using QVFramework;
using Stage;

namespace Client.Tests.Pay;

/// <summary>The pay service's requests against the loopback pay server: the one-request slot and the undelivered orders.</summary>
public sealed class PayServerTests
{
    /// <summary>
    /// The development store verifies its purchases on this path; the direct posts borrow it
    /// because the peer answers 200 there.
    /// </summary>
    private const string Path = "/client_check_payment/fake";

    public static TheoryData<string?, string?> Addresses => new()
    {
        // written, read back (none: refused)
        { "http://pay.local//", "http://pay.local/" },
        { "http://pay.local/base/", "http://pay.local/base" },
        { "http://pay.local", "http://pay.local" },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_address_loses_one_trailing_slash_and_an_empty_one_is_refused(string? written, string? read)
    {
        using var pay = new PayHost();
        // The address came in through the host's settings. Trimming makes the check hold whether
        // or not BaseUrl ends with a slash.
        Assert.Equal(pay.Peer.BaseUrl.TrimEnd('/'), pay.Service.PayServerUrl);
        if (read == null)
        {
            Assert.Equal("Invalid pay server url", Assert.Throws<GameFrameworkException>(() => pay.Service.PayServerUrl = written!).Message);
            // A refused address must leave the previous one in force.
            Assert.Equal(pay.Peer.BaseUrl.TrimEnd('/'), pay.Service.PayServerUrl);
            return;
        }

        pay.Service.PayServerUrl = written!;
        Assert.Equal(read, pay.Service.PayServerUrl);
    }

    [Fact]
    public void One_request_at_a_time_a_second_and_an_empty_one_are_not_sent_and_fail_in_the_next_frame()
    {
        using var pay = new PayHost();
        var seen = new List<string>();
        // The first reply is held so that it cannot arrive before the next frame.
        pay.Peer.Faults.Set(Path, FaultPlan.DelayBy(TimeSpan.FromMilliseconds(300)));
        string url = pay.Service.PayServerUrl + Path;
        // Request a takes the slot, b finds it taken and c has an empty body. The last two get
        // their error callback with a null request, which is how a caller tells "not sent" from a
        // failed transfer.
        pay.Service.HttpPost(url, """{"order_id":"a"}""", r => seen.Add("done " + r.StatusCode), r => seen.Add("error a"));
        pay.Service.HttpPost(url, """{"order_id":"b"}""", r => seen.Add("done b"), r => seen.Add(r == null ? "not sent b" : "error b"));
        pay.Service.HttpPost(url, "", r => seen.Add("done c"), r => seen.Add(r == null ? "not sent c" : "error c"));
        // Refusals are not reported from inside HttpPost, so a caller never has its callback run
        // before the call returns; one frame later both arrive in posting order.
        Assert.Empty(seen);
        pay.Step();
        Assert.Equal(["not sent b", "not sent c"], seen);

        Assert.True(pay.RunUntil(() => seen.Count == 3));
        Assert.Equal("done 200", seen[2]);
        Assert.Equal(["""{"order_id":"a"}"""], pay.Peer.BodiesOf(Path));
        Assert.False(pay.Service.IsRequestInFlight);
    }

    [Fact]
    public void A_callback_that_throws_or_posts_again_still_frees_the_slot()
    {
        using var pay = new PayHost();
        string url = pay.Service.PayServerUrl + Path;
        var seen = new List<string>();
        pay.Service.HttpPost(url, "{}", r =>
        {
            // The slot is still held while a completion callback runs, so this inner post is
            // refused. The exception then leaves the callback, and the service must log it and
            // free the slot all the same.
            pay.Service.HttpPost(url, "{}", _ => seen.Add("inner done"), _ => seen.Add("inner not sent"));
            throw new InvalidOperationException("game code failed");
        }, null);
        Assert.True(pay.RunUntil(() => seen.Count == 1));
        Assert.Equal(["inner not sent"], seen);
        Assert.False(pay.Service.IsRequestInFlight);
        Assert.Contains(pay.Run.Log.Lines, l => l.Message.Contains("game code failed", StringComparison.Ordinal));

        pay.Service.HttpPost(url, "{}", _ => seen.Add("next done"), null);
        Assert.True(pay.RunUntil(() => seen.Count == 2));
        // Two requests reached the server, the first and the last; the inner one was never sent.
        Assert.Equal(2, pay.Peer.Journal.For(Path).Count);
    }

    public static TheoryData<string, string> TransferFailures => new()
    {
        // fault, how the request ended
        { "timeout", "ConnectionError Request timeout" },
        { "refused", "ConnectionError Cannot connect to destination host" },
        { "500", "ProtocolError HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(TransferFailures))]
    public void Transfer_failures_reach_the_completion_with_the_request_marked(string fault, string ended)
    {
        // The time-out is cut to 1 second, well below the 10-second delay of the "timeout" case.
        using var pay = new PayHost(o => o.SettingsValues[PayService.RequestTimeoutSetting] = "1");
        string url = pay.Service.PayServerUrl + Path;
        if (fault == "timeout") pay.Peer.Faults.Set(Path, FaultPlan.DelayBy(TimeSpan.FromSeconds(10)));
        if (fault == "500") pay.Peer.Faults.Set(Path, FaultPlan.Answer(500));
        if (fault == "refused") url = "http://127.0.0.1:1" + Path;
        string? seen = null;
        // A failed transfer arrives through the completion callback with Result and Error filled
        // in. If the error callback ran instead, its text would not match the expected ending.
        pay.Service.HttpPost(url, "{}", r => seen = r.Result + " " + r.Error, _ => seen = "error callback");
        Assert.True(pay.RunUntil(() => seen != null));
        Assert.Equal(ended, seen);
        Assert.False(pay.Service.IsRequestInFlight);
    }

    /// <summary>
    /// Read by the code, the columns are the case name, the number the switch below uses, the
    /// expected deliveries and the expected number of questions. An answer of any content ends the
    /// asking, even a refused or unreadable one; only failed transfers are repeated, up to three in
    /// all. Two failures and then an answer therefore make 3 questions.
    /// </summary>
    public static TheoryData<string, int, string[], int> UnrewardedOrders => new()
    {
        // case, answers scripted ("500": a failed transfer), requests made, deliveries
        { "two orders", 0, ["deliver r-1 store.gems60", "deliver r-2 store.month"], 1 },
        { "none held", 1, [], 1 },
        { "answer refused", 2, [], 1 },
        { "answer unreadable", 3, [], 1 },
        { "an order without its id", 4, ["deliver r-3 store.gems60"], 1 },
        { "three failed transfers", 5, [], 3 },
        { "two failed, then two orders", 6, ["deliver r-1 store.gems60", "deliver r-2 store.month"], 3 },
    };

    [Theory]
    [MemberData(nameof(UnrewardedOrders))]
    public void Undelivered_orders_are_asked_for_until_one_answer_arrives_or_three_transfers_fail(string name, int script, string[] delivered, int requests)
    {
        using var pay = new PayHost();
        var peer = pay.Peer;
        // Script 1 has no branch: the untouched peer holds no orders and says so.
        switch (script)
        {
            case 0 or 6:
                peer.AddUnrewardedOrder("10001", "42", "r-1", "store.gems60");
                peer.AddUnrewardedOrder("10001", "42", "r-2", "store.month");
                // The first two questions fail and the orders stay on the server, so the third one
                // still gets both.
                if (script == 6) peer.Faults.Set(PayPeer.RewardOrderPath, FaultPlan.Answer(500), times: 2);
                break;
            case 2:
                // The answer carries an error number and an order together; the error wins and
                // order x must not be delivered.
                peer.ScriptAnswer(PayPeer.RewardOrderPath, """{"err_no":5,"orders":[{"order_id":"x","store_id":"y"}]}""");
                break;
            case 3:
                peer.ScriptAnswer(PayPeer.RewardOrderPath, "<html>");
                break;
            case 4:
                // The first entry lacks its order_id and is skipped, without costing the valid r-3
                // after it.
                peer.ScriptAnswer(PayPeer.RewardOrderPath, """{"err_no":0,"orders":[{"store_id":"y"},{"order_id":"r-3","store_id":"store.gems60"}]}""");
                break;
            case 5:
                peer.Faults.Set(PayPeer.RewardOrderPath, FaultPlan.Answer(500));
                break;
        }

        pay.StartFakeStore();
        Assert.True(pay.RunUntil(() => peer.Journal.For(PayPeer.RewardOrderPath).Count(e => e.IsFinished) == requests && !pay.Service.IsQueryingUnrewardedOrders), name);
        // Runs 20 frames of 0.5 seconds, 10 seconds of game time, so that a surplus question or
        // delivery would show up in the counts below.
        pay.Step(20, 0.5f);
        Assert.Equal(requests, peer.Journal.For(PayPeer.RewardOrderPath).Count);
        Assert.Equal(["initialized", .. delivered], pay.Listener.Heard);

        // Every question that reached the server's handler (a scripted 500 answers before it).
        foreach (string question in peer.BodiesOf(PayPeer.RewardOrderPath))
        {
            Assert.Equal(["package", "account", "uid"], SdkHost.Keys(question));
            var root = JsonDocument.Parse(question).RootElement;
            Assert.Equal(("10001", "42"), (root.GetProperty("account").GetString(), root.GetProperty("uid").GetString()));
        }

        // A new store set-up asks again.
        peer.Faults.ClearAll();
        pay.StartFakeStore();
        Assert.True(pay.RunUntil(() => peer.Journal.For(PayPeer.RewardOrderPath).Count == requests + 1));
    }

    public static TheoryData<string> NoQuestion => new() { "disabled", "no player" };

    [Theory]
    [MemberData(nameof(NoQuestion))]
    public void Without_a_player_or_when_disabled_no_question_is_asked(string name)
    {
        using var pay = new PayHost();
        var builder = PayHost.Builder();
        if (name == "disabled") builder.DisableQueryUnrewardedOrders();
        pay.StartFakeStore(builder, player: name != "no player");
        pay.Step(10, 0.5f);
        // The whole journal is empty, so no request on any path was made in these 5 seconds of
        // game time.
        Assert.Empty(pay.Peer.Journal.Entries);
    }

    [Fact]
    public void A_paid_order_whose_answer_was_lost_is_delivered_by_the_next_store_set_up()
    {
        using var pay = new PayHost();
        var store = pay.StartFakeStore();
        // The set-up's own question has to be over first, so that it can neither overlap the
        // purchase nor pick up its order.
        pay.SettleQuestion();
        // The connection is lost once, on the verification only; the peer still books the order,
        // as the count below shows.
        pay.Peer.Faults.SetOnce(Path, FaultPlan.DropAfter(0));

        store.StartPay("o-lost", "gems_300");
        store.Dialog!.OnClickBuy();
        // The two texts are "initialized" and the failure.
        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 2));
        Assert.StartsWith("failed VerifyOrderIdFailed", pay.Listener.Heard[1]);
        // The server's booking does not depend on the client's failure callback, so it gets a wait
        // of its own.
        Assert.True(pay.RunUntil(() => pay.Peer.UnrewardedCount("10001", "42") == 1));

        // The next run of the game sets the store up again and gets the order it paid for.
        pay.StartFakeStore();
        Assert.True(pay.RunUntil(() => pay.Listener.Delivered.Count == 1));
        Assert.Equal(("o-lost", "store.gems300"), (pay.Listener.Delivered[0].OrderId, pay.Listener.Delivered[0].ProductId));
        pay.Step(10, 0.5f);
        // After 5 more seconds there is still one delivery, and the server no longer holds the
        // order, so a later set-up would not deliver it twice.
        Assert.Single(pay.Listener.Delivered);
        Assert.Equal(0, pay.Peer.UnrewardedCount("10001", "42"));
    }
}
