using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Tests.Sdk;
using LocalServices.Pay;
using LocalServices.Peers;
using QV.NativeCore;
using QV.NativeCore.Google;
using Stage;

namespace Client.Tests.Pay;

/// <summary>Purchases through the Android store stand-in, verified by the loopback pay server, consumed, then delivered.</summary>
public sealed class GoogleStoreTests
{
    private const string VerifyPath = PayPeer.VerifyPathPrefix + PayPeer.PlayStore;

    /// <summary>
    /// An answer from the server settles the purchase after one request, whether it accepts or
    /// refuses. Only transport failures are repeated, and the third one gives up. Outcomes other
    /// than Paid never reach the server, hence the zeros.
    /// </summary>
    public static TheoryData<string, StoreOutcome, string?, string, int> Purchases => new()
    {
        // case, what the store does, scripted pay-server answer ("500": an HTTP error each time), what the game hears last, verify requests
        { "paid and verified", StoreOutcome.Paid, null, "deliver o-1 gems_60", 1 },
        { "cancelled", StoreOutcome.Cancelled, null, "failed UserCancel [Google pay cancel, 1] gems_60", 0 },
        { "store failure", StoreOutcome.Failed, null, "failed NativePayFailed [Google pay failed, -1] gems_60", 0 },
        { "subscription changed", StoreOutcome.SubscriptionChanged, null, "failed SubsChanged [Google pay subs changed success] gems_60", 0 },
        { "refused by the server", StoreOutcome.Paid, """{"code":2,"errmsg":"bad receipt"}""", "failed VerifyOrderIdFailed [2, bad receipt] gems_60", 1 },
        { "failed and finished", StoreOutcome.Paid, """{"code":3,"errmsg":"closed"}""", "failed VerifyOrderIdFailed [3, closed] gems_60", 1 },
        { "three transport failures", StoreOutcome.Paid, "500", "failed VerifyOrderIdFailed [Verify order failed.] gems_60", 3 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_ends_delivered_once_or_failed_and_frees_the_store(string name, StoreOutcome outcome, string? answer, string heard, int verifies)
    {
        using var pay = new PayHost();
        pay.Stores.Play.NextPurchases.Enqueue(outcome);
        pay.ScriptAnswer(VerifyPath, answer);

        var store = pay.StartStore<GooglePayController>(PayPlatform.GoogleStore);
        // The product details arrive some frames after the start, and purchases are taken only
        // once they are there.
        Assert.True(pay.RunUntil(() => store.IsInitialize, 0.1f), name);
        store.StartPay("o-1", "gems_60");

        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count > 1, 0.1f), name);
        Assert.Equal(["initialized with extension", heard], pay.Listener.Heard);
        Assert.Equal(verifies, pay.Peer.Journal.For(VerifyPath).Count);
        Assert.Equal(string.Empty, store.CurPayProductId);
        // Consuming comes after a successful verification, so only the paid row without a scripted
        // answer consumes anything.
        Assert.Equal(outcome == StoreOutcome.Paid && answer == null ? 1 : 0, pay.Stores.Play.Consumed.Count);

        // A purchase refused or not verified stays at the store until it is consumed.
        Assert.Equal(outcome == StoreOutcome.Paid && answer != null ? 1 : 0, pay.Stores.Play.UnconsumedTokens.Count);
        // Even after three failed tries no verification may stay queued, or it would run again
        // behind the next purchase.
        Assert.Equal(0, store.PendingVerifyCount);
    }

    /// <summary>
    /// Covers both directions of the product data: what the store's answer changes in the price
    /// getters, and what the controller then sends to the native payment and to the server for a
    /// subscription.
    /// </summary>
    [Fact]
    public void The_store_details_replace_the_configured_ones_and_the_verify_body_carries_the_purchases_own_currency_and_token()
    {
        using var pay = new PayHost();
        var store = pay.StartStore<GooglePayController>(PayPlatform.GoogleStore);
        Assert.True(pay.RunUntil(() => store.IsInitialize, 0.1f));

        Assert.Equal("""{"products":["store.gems60","store.gems300","store.month"]}""", Assert.Single(pay.NativeCalls("Pay_queryProductDetails")).Argument);
        // The amount in micros is the price times 1,000,000, so ¥6.00 becomes 6,000,000.
        Assert.Equal(("60 Gems", "¥6.00", 6_000_000m, "6000000", "CNY"),
            (store.GetLocalizedTitle("gems_60"), store.GetLocalizedPriceString("gems_60"), store.GetPriceAmountMicros("gems_60"), store.GetPriceAmountMicrosString("gems_60"), store.GetPriceCurrencyCode("gems_60")));
        // An unknown product yields an empty text and zero instead of an exception.
        Assert.Equal((string.Empty, 0m), (store.GetLocalizedTitle("nothing"), store.GetLocalizedPrice("nothing")));

        store.StartPay("o-9", "month");
        Assert.True(pay.RunUntil(() => pay.Listener.Delivered.Count == 1, 0.1f));
        var pay_ = JsonNode.Parse(Assert.Single(pay.NativeCalls("Pay_pay")).Argument!)!;
        // The native payment is given "0" as its price; the real 30.50 appears only in the verify
        // body checked below.
        Assert.Equal(("store.month", 2, "0", "o-9", """{"oldProductIds":["store.month"]}""", "desc", "name"),
            ((string)pay_["store_product_id"]!, (int)pay_["product_type"]!, (string)pay_["price"]!, (string)pay_["order_id"]!, (string)pay_["platform_info"]!, (string)pay_["product_desc"]!, (string)pay_["product_name"]!));
        string body = Assert.Single(pay.Peer.BodiesOf(VerifyPath));
        Assert.Equal(["order_id", "currency", "package", "plat", "store_id", "account", "uid", "sid", "device_id", "third_receipt", "order_create", "pay_type", "pay_price"], SdkHost.Keys(body));
        var root = JsonDocument.Parse(body).RootElement;
        Assert.Equal(("o-9", "CNY", "google_play", "store.month", "42", "subs", "30.50"),
            (S(root, "order_id"), S(root, "currency"), S(root, "plat"), S(root, "store_id"), S(root, "uid"), S(root, "pay_type"), S(root, "pay_price")));
        // The token that was verified must be the very one consumed, otherwise the store would
        // keep the paid purchase.
        Assert.Equal(Assert.Single(pay.Stores.Play.Consumed), S(root, "third_receipt"));
        Assert.Equal("o-9 month", $"{pay.Listener.Delivered[0].OrderId} {pay.Listener.Delivered[0].ProductId}");
    }

    /// <summary>
    /// No frame is stepped between the two purchases and the comparison, so both refusals are
    /// immediate. The unknown product is reported as InvalidProductId although the store is not
    /// initialised either, which shows that the product is checked first.
    /// </summary>
    [Fact]
    public void A_failed_store_query_fails_the_initialisation_and_purchases_are_refused()
    {
        using var pay = new PayHost();
        pay.Run.Sdk.Scenario.SetAsync("Pay_queryProductDetails", new NativeAnswer(-1, string.Empty, "billing unavailable"));
        var store = pay.StartStore<GooglePayController>(PayPlatform.GoogleStore);
        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 1, 0.1f));

        store.StartPay("o-1", "gems_60");
        store.StartPay("o-2", "unknown");

        Assert.Equal(["init failed NativeInitError", "failed InitializeFailed [Invalid initialize status] gems_60", "failed InvalidProductId [Invalid product Id] unknown"], pay.Listener.Heard);
    }

    /// <summary>
    /// Walks a paid order through a lost answer and its recovery. The server finishes the order but
    /// no answer arrives, so the game hears a failure while the store keeps the token and the
    /// server counts one unrewarded order. A resume queries the store again, the repeated
    /// verification is answered 9, and that counts as success here, so the order is delivered,
    /// consumed and cleared at the server.
    /// </summary>
    [Fact]
    public void A_verified_purchase_whose_answer_was_lost_comes_back_when_the_application_resumes_and_is_delivered_as_already_finished()
    {
        using var pay = new PayHost();
        pay.Peer.Faults.Set(VerifyPath, FaultPlan.DropAfter(0));
        var store = pay.StartStore<GooglePayController>(PayPlatform.GoogleStore);
        Assert.True(pay.RunUntil(() => store.IsInitialize, 0.1f));

        // The question for undelivered orders of this run is answered before the purchase (it would replay it).
        pay.SettleQuestion();
        store.StartPay("o-1", "gems_60");

        // Every try loses its answer: the purchase is given up for this run, still unconsumed at the store.
        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 2, 0.1f));
        Assert.Equal("failed VerifyOrderIdFailed [Verify order failed.] gems_60", pay.Listener.Heard[^1]);
        Assert.Single(pay.Stores.Play.UnconsumedTokens);
        Assert.Equal(1, pay.Peer.UnrewardedCount("10001", "42"));

        // The application goes to the background and comes back, as the engine tells it at a frame's start.
        pay.Peer.Faults.Clear(VerifyPath);
        // Starting the store may already have queried, so the count is taken here and the resume
        // must add exactly one.
        int queries = pay.NativeCalls("Pay_queryUncompleteTransaction").Count();
        var script = new ScriptedInput().Pause().Wait(2).Resume();
        pay.Host.InputSource = script;
        Assert.True(pay.RunUntil(() => script.IsDone, 0.1f));
        Assert.Equal(queries + 1, pay.NativeCalls("Pay_queryUncompleteTransaction").Count());

        Assert.True(pay.RunUntil(() => pay.Listener.Delivered.Count == 1, 0.1f));
        // Code 9 delivers in this store, whereas the development store treats the same code as a
        // failure.
        Assert.Equal("verify google_play o-1: 9 order already finished", pay.Peer.Journal.For(VerifyPath).Last().Note);
        Assert.Equal("o-1 gems_60", $"{pay.Listener.Delivered[0].OrderId} {pay.Listener.Delivered[0].ProductId}");
        Assert.Empty(pay.Stores.Play.UnconsumedTokens);

        // Delivered now: the server no longer holds it as undelivered.
        Assert.True(pay.RunUntil(() => pay.Peer.UnrewardedCount("10001", "42") == 0, 0.1f));
    }

    [Fact]
    public void A_purchase_left_unconsumed_by_an_earlier_run_is_verified_once_at_player_set_up_and_delivered()
    {
        using var pay = new PayHost();
        // Signed with the host's own key so that the pay server accepts it as a real receipt; its
        // product and profile match the purchase record below.
        string token = StoreReceipt.Sign(pay.SigningKey, """{"store":"play","orderId":"GPA.1","productId":"store.gems300","profileId":"old-7","purchaseTime":1}""");
        var purchase = $$"""{"orderId":"GPA.1","productId":"store.gems300","purchaseTime":1,"purchaseToken":"{{token}}","acknowledged":false,"purchaseState":0,"obfuscatedProfileId":"old-7","subsChange":0,"subs":false}""";
        string file = Path.Combine(pay.Host.App.PersistentDataPath, PlayStoreStandIn.PurchasesFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The same purchase is listed twice, to prove that one token leads to one verification and
        // one delivery. The file must exist before the store starts.
        File.WriteAllText(file, "[" + purchase + "," + purchase + "]");

        pay.StartStore<GooglePayController>(PayPlatform.GoogleStore);

        Assert.True(pay.RunUntil(() => pay.Listener.Delivered.Count == 1, 0.1f));
        // Twenty frames of half a second give a second verification or delivery 10 s of game time
        // to show up.
        pay.Step(20, 0.5f);
        Assert.Equal("old-7 gems_300", $"{pay.Listener.Delivered[0].OrderId} {pay.Listener.Delivered[0].ProductId}");
        Assert.Single(pay.Listener.Delivered);
        Assert.Single(pay.Peer.Journal.For(VerifyPath));
    }

    /// <summary>
    /// The groups are removed after initialisation, so "month" is still a known product but its
    /// group can no longer be found. The delivery of o-2 proves that the refusal did not leave the
    /// store busy.
    /// </summary>
    [Fact]
    public void A_product_of_a_group_the_builder_lost_is_refused_and_leaves_no_purchase_in_progress()
    {
        using var pay = new PayHost();
        var store = pay.StartStore<GooglePayController>(PayPlatform.GoogleStore);
        Assert.True(pay.RunUntil(() => store.IsInitialize, 0.1f));
        pay.Service.Builder!.productsGroup.Clear();

        store.StartPay("o-1", "month");
        store.StartPay("o-2", "gems_60");

        Assert.True(pay.RunUntil(() => pay.Listener.Delivered.Count == 1, 0.1f));
        Assert.Equal(["initialized with extension", "failed InvalidProductId [Invalid group name,maybe add product error] month", "deliver o-2 gems_60"], pay.Listener.Heard);
    }

    /// <summary>
    /// ToString gives the text of numbers as well as strings, so uid 42 reads as "42" and its JSON
    /// kind is not checked here.
    /// </summary>
    private static string S(JsonElement root, string name) => root.GetProperty(name).ToString();
}
