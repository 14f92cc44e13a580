using System.Text.Json.Nodes;

namespace Stage;

/// <summary>
/// The mainland channel SDK: a pre-pay check of each amount (its anti-addiction rule, which may refuse),
/// then the channel's own payment, whose answer names the store product and the game's order. Outcomes come
/// from <see cref="NextChecks"/> (paid: passed, failed or cancelled: refused) and <see cref="NextPurchases"/>.
/// </summary>
public sealed class ChannelStandIn
{
    private readonly StoreStandIns stores;

    internal ChannelStandIn(StoreStandIns stores) => this.stores = stores;

    public Queue<StoreOutcome> NextChecks { get; } = new();

    public Queue<StoreOutcome> NextPurchases { get; } = new();

    /// <summary>Amounts checked, as the client sent them, in order.</summary>
    public List<string> CheckedPrices { get; } = new();

    internal NativeAnswer? Answer(string function, string args)
    {
        JsonObject call = StoreStandIns.Args(args);
        switch (function)
        {
            case "Pay_beforeCheck":
                CheckedPrices.Add(StoreStandIns.Text(call, "price"));
                return StoreStandIns.Next(NextChecks) switch
                {
                    StoreOutcome.NoAnswer => NativeAnswer.Dropped,
                    StoreOutcome.Paid or StoreOutcome.SubscriptionChanged => new NativeAnswer(0, new JsonObject { ["adult"] = true }.ToJsonString(), "check passed"),
                    _ => new NativeAnswer(-1, string.Empty, "未成年人当日充值已达上限"),
                };
            case "Pay_pay":
                string storeId = StoreStandIns.Text(call, "store_product_id");
                string paid = new JsonObject { ["productId"] = storeId, ["orderId"] = StoreStandIns.Text(call, "order_id") }.ToJsonString();
                return StoreStandIns.Next(NextPurchases) switch
                {
                    StoreOutcome.NoAnswer => NativeAnswer.Dropped,
                    StoreOutcome.Cancelled => new NativeAnswer(1, paid, "user cancelled"),
                    StoreOutcome.Failed => new NativeAnswer(-1, paid, "channel payment failed"),
                    _ when stores.Catalogue.Find(storeId) == null => new NativeAnswer(-1, paid, "unknown product"),
                    _ => new NativeAnswer(0, paid, "paid"),
                };
            default:
                return null;
        }
    }
}
