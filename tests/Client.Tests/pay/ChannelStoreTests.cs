/*
 * Drives purchases through the mainland channel's controller and checks what the game's listener
 * hears. Each test takes a PayHost from OnChannel, queues outcomes or scripts a raw Pay_pay
 * answer, starts the store, calls StartPay and steps frames until the listener has heard enough.
 * Outcomes must be queued before StartPay, since the check and the payment take theirs from
 * separate queues. The listener's first entry is the store's initialisation, so a purchase result
 * is the second.
 */
using System.Text.Json.Nodes;
using QV.NativeCore;
using QV.NativeCore.DomesticChannel;
using Stage;

namespace Client.Tests.Pay;

/// <summary>Purchases through the mainland channel stand-in: the pre-pay check, then the channel's payment.</summary>
public sealed class ChannelStoreTests
{
    /// <summary>
    /// Puts both callbacks into one list, with a prefix telling which was called, so one string
    /// compares the outcome and its text.
    /// </summary>
    private sealed class CheckRecorder : IPayAntiAddictionListener
    {
        public List<string> Heard { get; } = new();

        public void OnPayBeforeCheckFailed(string errorMsg) => Heard.Add("refused " + errorMsg);

        public void OnPayBeforeCheckSuccess(string json) => Heard.Add("passed " + json);
    }

    private static PayHost OnChannel()
    {
        var pay = new PayHost();
        pay.Stores.AndroidStore = NativeStore.Channel;
        return pay;
    }

    /// <summary>
    /// A null in the last column means the check listener is not compared, not that it hears
    /// nothing. In the refused row the payment is queued as Paid, yet the refusal ends the purchase
    /// first and reaches the game as UserCancel.
    /// </summary>
    public static TheoryData<string, StoreOutcome, StoreOutcome, string, string?> Purchases => new()
    {
        // case, pre-pay check, payment, what the game hears last, what the check listener hears
        { "paid", StoreOutcome.Paid, StoreOutcome.Paid, "deliver o-1 store.gems60", """passed checkInfo->{"adult":true},Msg->check passed""" },
        { "check refused", StoreOutcome.Failed, StoreOutcome.Paid, "failed UserCancel [PayBeforeCheck failed] store.gems60", "refused 未成年人当日充值已达上限" },
        { "cancelled", StoreOutcome.Paid, StoreOutcome.Cancelled, "failed UserCancel [user cancelled] store.gems60", null },
        { "payment failed", StoreOutcome.Paid, StoreOutcome.Failed, "failed NativePayFailed [channel payment failed] store.gems60", null },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_passes_the_check_and_is_trusted_as_the_channel_answers(string name, StoreOutcome check, StoreOutcome payment, string heard, string? checkHeard)
    {
        using var pay = OnChannel();
        var checks = new CheckRecorder();
        UPay.InitializePayCheck(checks);
        pay.Stores.Channel.NextChecks.Enqueue(check);
        pay.Stores.Channel.NextPurchases.Enqueue(payment);
        var store = pay.StartStore<DomesticChannelPayController>(PayPlatform.Domestic);

        store.StartPay("o-1", "gems_60");

        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 2, 0.1f), name);
        Assert.Equal(["initialized with extension", heard], pay.Listener.Heard);
        if (checkHeard != null)
        {
            Assert.Equal(checkHeard, checks.Heard[0]);
        }

        Assert.Equal(["600"], pay.Stores.Channel.CheckedPrices);
        Assert.Equal("""{"price":"600"}""", Assert.Single(pay.NativeCalls("Pay_beforeCheck")).Argument);
        Assert.Equal(string.Empty, store.CurPayProductId);
        // The channel's own answer decides the result, so the pay server must see no verification
        // request, even for a paid order.
        Assert.DoesNotContain(pay.Peer.Journal.Entries, e => e.Path.StartsWith("/client_check_payment", StringComparison.Ordinal));
        if (check == StoreOutcome.Paid)
        {
            var info = JsonNode.Parse(Assert.Single(pay.NativeCalls("Pay_pay")).Argument!)!;
            Assert.Equal(("store.gems60", "600", "o-1", "60 gems", "pouch", "https://127.0.0.1/pay/notify"),
                ((string)info["store_product_id"]!, (string)info["price"]!, (string)info["order_id"]!, (string)info["product_name"]!, (string)info["product_desc"]!, (string)info["notify_url"]!));
        }
    }

    /// <summary>
    /// The product is looked for before the order: an empty answer lacks both and is reported as
    /// InvalidProductId. With no product id to append, those two expected texts end in a space.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { """{"productId":"store.gems60"}""", "failed InvalidOrderInfo [Not have orderId] store.gems60" },
        { """{"orderId":"o-1"}""", "failed InvalidProductId [Not have productId] " },
        { "", "failed InvalidProductId [Not have productId] " },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_pay_answer_without_its_product_or_order_is_a_failure(string data, string heard)
    {
        using var pay = OnChannel();
        // The answer carries 0 and "paid", so the failure can come only from what is missing in
        // its data.
        pay.Run.Sdk.Scenario.SetAsync("Pay_pay", new NativeAnswer(0, data, "paid"));
        var store = pay.StartStore<DomesticChannelPayController>(PayPlatform.Domestic);

        store.StartPay("o-1", "gems_60");

        Assert.True(pay.RunUntil(() => pay.Listener.Heard.Count == 2, 0.1f));
        Assert.Equal(heard, pay.Listener.Heard[^1]);
    }

    /// <summary>
    /// The first purchase hangs in its check and keeps the store busy, so o-2 is refused. Pausing
    /// and resuming frees the store, and o-3, with no outcome queued for it, is paid. The hung o-1
    /// leaves no entry of its own.
    /// </summary>
    [Fact]
    public void A_purchase_whose_check_never_answers_blocks_the_next_until_the_resume()
    {
        using var pay = OnChannel();
        pay.Stores.Channel.NextChecks.Enqueue(StoreOutcome.NoAnswer);
        var store = pay.StartStore<DomesticChannelPayController>(PayPlatform.Domestic);
        store.StartPay("o-1", "gems_60");
        pay.Step(10);

        store.StartPay("o-2", "gems_300");
        pay.Service.OnApplicationPause(true);
        pay.Service.OnApplicationPause(false);
        store.StartPay("o-3", "gems_300");

        Assert.True(pay.RunUntil(() => pay.Listener.Delivered.Count == 1, 0.1f));
        Assert.Equal(["initialized with extension", "failed OtherProductPaying [Other product paying] gems_300", "deliver o-3 store.gems300"], pay.Listener.Heard);
    }
}
