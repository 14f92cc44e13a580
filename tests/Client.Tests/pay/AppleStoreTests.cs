using System.Text.Json;
using Client.Tests.Sdk;
using LocalServices.Pay;
using LocalServices.Peers;
using QV.NativeCore;
using QV.NativeCore.Apple;
using Stage;

namespace Client.Tests.Pay;

/// <summary>Purchases through the iOS store stand-in: its queue of transactions, the application receipt, finishing.</summary>
public sealed class AppleStoreTests
{
    private const string VerifyPath = PayPeer.VerifyPathPrefix + PayPeer.AppStore;

    /// <summary>
    /// The platform has to be in the settings when the host is built; the last test leaves it out
    /// and has its calls refused.
    /// </summary>
    private static PayHost OnIos() => new(o => o.SettingsValues["app.platform"] = ApplePayNativeInterface.IosPlatformName);

    public static TheoryData<string, StoreOutcome, string?, string, int, int> Purchases => new()
    {
        // case, what the store does, scripted answer ("500": an HTTP error each time), what the game hears last, transactions finished, kept for a retry
        { "paid and verified", StoreOutcome.Paid, null, "deliver o-1 gems_60", 1, 0 },
        { "cancelled", StoreOutcome.Cancelled, null, "failed UserCancel [Apple pay cancel, 1] gems_60", 0, 0 },
        { "store failure", StoreOutcome.Failed, null, "failed NativePayFailed [Apple pay failed, -1] gems_60", 0, 0 },
        { "failed and finished", StoreOutcome.Paid, """{"code":3,"errmsg":"closed"}""", "failed InvalidOrderInfo [3, closed] gems_60", 1, 0 },
        { "refused, kept for a retry", StoreOutcome.Paid, """{"code":2,"errmsg":"bad receipt"}""", "failed VerifyOrderIdFailed [2, bad receipt] gems_60", 0, 1 },
        { "four transport failures", StoreOutcome.Paid, "500", "failed VerifyOrderIdFailed [Verify order failed.] gems_60", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_ends_delivered_after_finishing_or_failed_and_the_busy_indicator_is_hidden(string name, StoreOutcome outcome, string? answer, string heard, int finished, int cached)
    {
        using var pay = OnIos();
        // Outcome and answer are both put in place before the store starts, so they are ready when
        // the purchase asks for them.
        pay.Stores.AppStore.NextPurchases.Enqueue(outcome);
        pay.ScriptAnswer(VerifyPath, answer);

        var store = pay.StartStore<ApplePayController>(PayPlatform.AppleStore);
        Assert.True(pay.RunUntil(() => store.IsInitialize, 0.1f), name);
        store.StartPay("o-1", "gems_60");
        // No step has run since StartPay, so the indicator has to be shown within that call.
        Assert.True(pay.Stores.AppStore.HudShown);

        // The result can be heard while the transaction is still open, so the wait also covers its
        // end; the counts below are then final.
        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count > 1 && store.CurrentTransaction == null, 0.1f), name);
        // The whole list is compared, so a purchase that reported both a failure and a delivery,
        // or one of them twice, would fail.
        Assert.Equal(["initialized with extension", heard], pay.Listener.Heard);
        // Only a paid purchase is verified. One answer settles it, whatever its code, while HTTP
        // errors are tried again up to four requests in all. A cancelled or failed purchase sends
        // none.
        Assert.Equal(answer == "500" ? 4 : outcome == StoreOutcome.Paid ? 1 : 0, pay.Peer.Journal.For(VerifyPath).Count);
        // Finishing and keeping exclude each other in the cases above: code 3 fails the purchase
        // but finishes the transaction, while code 2 and the HTTP errors leave it unfinished and
        // kept.
        Assert.Equal(finished, pay.Stores.AppStore.Finished.Count);
        Assert.Equal(cached, pay.Stores.AppStore.RetryCacheCount);
        Assert.False(pay.Stores.AppStore.HudShown);
        Assert.Equal(string.Empty, store.CurPayProductId);
    }

    [Fact]
    public void Queued_transactions_are_verified_with_the_receipt_one_at_a_time_and_delivered_in_order()
    {
        using var pay = OnIos();
        // The transaction is queued before the store starts, as if left from an earlier run, so it
        // comes ahead of the purchase made below.
        string earlier = pay.Stores.AppStore.AddPendingTransaction("store.gems300", "old-3");
        var store = pay.StartStore<ApplePayController>(PayPlatform.AppleStore);
        Assert.True(pay.RunUntil(() => store.IsInitialize, 0.1f));
        Assert.Equal(("300 Gems", "¥30.00", 30m), (store.GetLocalizedTitle("gems_300"), store.GetLocalizedPriceString("gems_300"), store.GetLocalizedPrice("gems_300")));
        store.StartPay("o-1", "month");

        Assert.True(pay.RunUntil(() => pay.Listener.Delivered.Count == 2, 0.1f));
        Assert.Equal(["old-3 gems_300", "o-1 month"], pay.Listener.Delivered.Select(d => $"{d.OrderId} {d.ProductId}"));
        Assert.Equal(earlier, pay.Stores.AppStore.Finished[0]);
        // Single shows that only the new order went through the native pay call; the queued one
        // was delivered without being bought again.
        Assert.Equal("""{"store_product_id":"store.month","product_type":2,"price":"3050","order_id":"o-1","platform_info":"","payload":"","notify_url":"","product_desc":"","product_name":""}""",
            Assert.Single(pay.NativeCalls("Pay_pay")).Argument);

        // The first body belongs to the queued transaction, as the two are verified one after the
        // other. The list of keys fixes their order as well as their names.
        string body = pay.Peer.BodiesOf(VerifyPath)[0];
        Assert.Equal(["order_id", "package", "plat", "store_id", "account", "uid", "sid", "device_id", "third_receipt", "receipt_data", "order_create", "pay_type", "pay_price"], SdkHost.Keys(body));
        var root = JsonDocument.Parse(body).RootElement;
        Assert.Equal(JsonValueKind.Number, root.GetProperty("uid").ValueKind);
        Assert.Equal(("old-3", "ios", "store.gems300", earlier), (root.GetProperty("order_id").GetString(), root.GetProperty("plat").GetString(), root.GetProperty("store_id").GetString(), root.GetProperty("third_receipt").GetString()));
    }

    [Fact]
    public void A_transaction_kept_for_a_retry_comes_back_at_the_resume()
    {
        using var pay = OnIos();
        // The scripted answer serves one request. The first verification is turned down and kept,
        // and the one after the resume gets the peer's normal answer.
        pay.Peer.ScriptAnswer(VerifyPath, """{"code":1,"errmsg":"later"}""");
        var store = pay.StartStore<ApplePayController>(PayPlatform.AppleStore);
        Assert.True(pay.RunUntil(() => store.IsInitialize, 0.1f));
        store.StartPay("o-1", "gems_60");
        Assert.True(pay.RunUntil(() => pay.Stores.AppStore.RetryCacheCount == 1, 0.1f));

        // The pause comes first so that the second call is a real return to the foreground, which
        // brings the kept transaction back.
        pay.Service.OnApplicationPause(true);
        pay.Service.OnApplicationPause(false);

        Assert.True(pay.RunUntil(() => pay.Listener.Delivered.Count == 1, 0.1f));
        Assert.Equal("o-1 gems_60", $"{pay.Listener.Delivered[0].OrderId} {pay.Listener.Delivered[0].ProductId}");
    }

    /// <summary>
    /// Each text is put into the JSON as it stands: 6.0 and 6 are numbers, "6.50" is a string that
    /// parses, and "abc" is a string that does not and reads as 0.
    /// </summary>
    public static TheoryData<string, decimal> Prices => new()
    {
        { "6.0", 6m },
        { "6", 6m },
        { "\"6.50\"", 6.5m },
        { "\"abc\"", 0m },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_localized_price_is_read_from_a_number_or_a_text(string price, decimal read)
    {
        using var pay = OnIos();
        // Serialize turns the product's JSON into a quoted string, so the products array holds
        // JSON texts and not objects. The price is joined in beforehand and keeps its own quotes,
        // if it has them.
        string product = JsonSerializer.Serialize("""{"storeSpecificId":"store.gems60","metadata":{"localizedPrice":""" + price + ""","isoCurrencyCode":"USD"}}""");
        pay.Run.Sdk.Scenario.SetAsync("Pay_queryProductDetails", new NativeAnswer(0, "{\"products\":[" + product + "]}"));
        var store = pay.StartStore<ApplePayController>(PayPlatform.AppleStore);

        Assert.True(pay.RunUntil(() => store.IsInitialize, 0.1f));
        Assert.Equal((read, "USD"), (store.GetLocalizedPrice("gems_60"), store.GetPriceCurrencyCode("gems_60")));
    }

    [Fact]
    public void A_second_purchase_is_refused_as_another_paying_before_the_set_up_is_looked_at()
    {
        using var pay = OnIos();
        // A purchase without an answer stays open, which is what makes the second one collide with
        // it.
        pay.Stores.AppStore.NextPurchases.Enqueue(StoreOutcome.NoAnswer);
        var store = pay.StartStore<ApplePayController>(PayPlatform.AppleStore);
        Assert.True(pay.RunUntil(() => store.IsInitialize, 0.1f));
        store.StartPay("o-1", "gems_60");
        // Disposing takes the set-up away as well, so both reasons for a refusal now apply.
        // Hearing OtherProductPaying shows which of them is checked first.
        store.Dispose();

        store.StartPay("o-2", "gems_300");

        Assert.Equal(["initialized with extension", "failed OtherProductPaying [Other product paying] gems_300"], pay.Listener.Heard);
    }

    [Fact]
    public void Off_iOS_every_plug_in_call_is_refused_and_the_store_never_initialises()
    {
        using var pay = new PayHost();
        var store = pay.StartStore<ApplePayController>(PayPlatform.AppleStore);
        // A few steps give the store the chance to initialise, so its absence below is not just a
        // matter of looking too early.
        pay.Step(5);

        store.StartPay("o-1", "gems_60");

        // The single entry also shows that no initialisation was announced before the refusal.
        Assert.Equal(["failed InitializeFailed [Invalid initialize status] gems_60"], pay.Listener.Heard);
        Assert.Empty(pay.NativeCalls("Pay_queryProductDetails"));
        Assert.False(store.IsInitialize);
    }
}
