/*
 * Plays the store's side of a purchase by moving JSON transactions between lists. A sale puts one
 * in the pending queue; the client takes it out through Call, and it stays in hand until Answer
 * finishes it or removes it, optionally into the retry cache, from which it can be queued again.
 * The record of sales only grows and feeds the receipt. Answer serves the functions that yield a
 * NativeAnswer, Call those that yield text, and both return null for a name they do not know. One
 * lock guards the four lists.
 */
using System.Text.Json.Nodes;

namespace Stage;

/// <summary>
/// The iOS store plug-in: sells catalogue products into a queue of pending transactions that the client
/// takes one at a time, keeps a retry cache, finishes transactions, and gives the application receipt:
/// every transaction sold in this run, signed under the store key. A busy indicator shows while the
/// client asks for it. What the next purchase does comes from <see cref="NextPurchases"/>.
/// </summary>
public sealed class AppStoreStandIn
{
    private readonly StoreStandIns stores;
    private readonly object gate = new();
    private readonly Queue<JsonObject> pending = new();
    /// <summary>
    /// Transactions dequeued by the client but not yet finished or removed. Finishing and removing
    /// match ids only here, so a transaction still waiting in the queue is untouched by either.
    /// </summary>
    private readonly List<JsonObject> inHand = new();
    private readonly List<JsonObject> retryCache = new();
    private readonly List<JsonObject> sold = new();

    internal AppStoreStandIn(StoreStandIns stores) => this.stores = stores;

    public Queue<StoreOutcome> NextPurchases { get; } = new();

    /// <summary>Transaction ids finished by the client, in order.</summary>
    public List<string> Finished { get; } = new();

    /// <summary>True between the client's "show" and "hide" of the busy indicator.</summary>
    public bool HudShown { get; private set; }

    public int PendingCount
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    public int RetryCacheCount
    {
        get
        {
            lock (gate) return retryCache.Count;
        }
    }

    /// <summary>A transaction of an earlier run the store still holds: it is queued as if just bought.</summary>
    public string AddPendingTransaction(string storeId, string orderId) => Sell(storeId, orderId);

    internal NativeAnswer? Answer(string function, string args)
    {
        JsonObject call = StoreStandIns.Args(args);
        switch (function)
        {
            case "Pay_queryProductDetails":
                return QueryProducts(call);
            case "Pay_pay":
                return Pay(call);
            case "Pay_consumeProduct":
                string finished = StoreStandIns.Text(call, "purchaseToken");
                lock (gate)
                {
                    inHand.RemoveAll(t => StoreStandIns.Text(t, "transactionId") == finished);
                    // Recorded even when nothing in hand has this id, and once per call, so
                    // finishing the same id twice lists it twice.
                    Finished.Add(finished);
                }

                return call["noCallback"]?.GetValue<bool>() == true
                    ? NativeAnswer.Dropped
                    : new NativeAnswer(0, new JsonObject { ["product_type"] = 0, ["purchaseToken"] = finished }.ToJsonString());
            case "Pay_removePendingTransactionItem":
                string removed = StoreStandIns.Text(call, "transactionId");
                lock (gate)
                {
                    // ToArray takes a copy of the matches first, because the loop removes from the
                    // list that the query reads.
                    foreach (JsonObject t in inHand.Where(t => StoreStandIns.Text(t, "transactionId") == removed).ToArray())
                    {
                        inHand.Remove(t);
                        // Without the flag the transaction leaves circulation: it can no longer be
                        // queued again, though the receipt still lists it.
                        if (call["isCacheForRetry"]?.GetValue<bool>() == true) retryCache.Add(t);
                    }
                }

                return NativeAnswer.Dropped;
            case "Pay_retryVerifyCacheRemovePendingTransactions":
                lock (gate)
                {
                    // Goes in behind whatever is already waiting, in the order it was cached. The
                    // client has to dequeue each one again before it can finish it.
                    retryCache.ForEach(pending.Enqueue);
                    retryCache.Clear();
                }

                return NativeAnswer.Dropped;
            case "Pay_showHud":
            case "Pay_hideHud":
                HudShown = function == "Pay_showHud";
                return NativeAnswer.Dropped;
            default:
                return null;
        }
    }

    internal string? Call(string function)
    {
        lock (gate)
        {
            switch (function)
            {
                case "Pay_checkPendingTransactionsCount":
                    return new JsonObject { ["count"] = pending.Count }.ToJsonString();
                case "Pay_dequeuePendingTransactionItem":
                    // An empty text says that nothing is waiting; null is kept for unknown
                    // functions. The count check and the dequeue share one lock, so two callers
                    // cannot take the same item.
                    if (pending.Count == 0) return string.Empty;
                    JsonObject next = pending.Dequeue();
                    inHand.Add(next);
                    return next.ToJsonString();
                case "Pay_getAppReceipt":
                    // Built from the sales record and not from the queue, so finished transactions
                    // stay listed. Each entry is a new object with three fields, because a JSON
                    // node can have only one parent.
                    var transactions = new JsonArray(sold.Select(t => (JsonNode)new JsonObject
                    {
                        ["transactionId"] = StoreStandIns.Text(t, "transactionId"),
                        ["productId"] = StoreStandIns.Text(t, "productId"),
                        ["purchaseTime"] = t["purchaseTime"]!.GetValue<long>(),
                    }).ToArray());
                    return stores.Sign(new JsonObject { ["store"] = "appstore", ["bundleId"] = stores.Host.App.Identifier, ["transactions"] = transactions });
                default:
                    return null;
            }
        }
    }

    private NativeAnswer QueryProducts(JsonObject call)
    {
        var found = new JsonArray();
        foreach (StoreProduct product in stores.Asked(call))
        {
            // Each product is added as JSON text, not as a nested object, so a reader of
            // "products" gets an array of strings and must parse each one again.
            found.Add(new JsonObject
            {
                ["storeSpecificId"] = product.StoreId,
                ["metadata"] = new JsonObject
                {
                    ["localizedPrice"] = (double)product.Price,
                    ["isoCurrencyCode"] = product.Currency,
                    ["localizedPriceString"] = product.PriceText,
                    ["localizedTitle"] = product.Title,
                    ["localizedDescription"] = product.Description,
                },
            }.ToJsonString());
        }

        return new NativeAnswer(0, new JsonObject { ["products"] = found }.ToJsonString());
    }

    /// <summary>
    /// Answers with code 0 for a sale, 1 for a cancelled purchase and -1 for a failure. Even a
    /// sale's answer carries only the product id; the transaction itself has to be fetched from the
    /// pending queue.
    /// </summary>
    private NativeAnswer Pay(JsonObject call)
    {
        string storeId = StoreStandIns.Text(call, "store_product_id");
        string result = new JsonObject { ["productId"] = storeId }.ToJsonString();
        // The outcome is chosen before the catalogue is checked, so a purchase set to be cancelled
        // reports that even for an unknown product. An outcome without a case here goes on to the
        // sale.
        switch (StoreStandIns.Next(NextPurchases))
        {
            case StoreOutcome.NoAnswer:
                return NativeAnswer.Dropped;
            case StoreOutcome.Cancelled:
                return new NativeAnswer(1, result, "user cancelled");
            case StoreOutcome.Failed:
                return new NativeAnswer(-1, result, "payment failed");
        }

        if (stores.Catalogue.Find(storeId) == null)
        {
            return new NativeAnswer(-1, result, "unknown product");
        }

        // Queued before the answer is returned, so a client that reacts to code 0 finds the
        // transaction waiting.
        Sell(storeId, StoreStandIns.Text(call, "order_id"));
        return new NativeAnswer(0, result);
    }

    /// <summary>
    /// Does not check the catalogue: Pay does so beforehand, while AddPendingTransaction accepts
    /// any store id. Returns the new transaction id.
    /// </summary>
    private string Sell(string storeId, string orderId)
    {
        var transaction = new JsonObject
        {
            ["orderId"] = orderId,
            ["transactionState"] = 1,
            ["purchaseTime"] = StoreStandIns.Now(),
            ["transactionId"] = StoreStandIns.NewId("1000"),
            ["productId"] = storeId,
        };
        lock (gate)
        {
            sold.Add(transaction);
            // The queue gets its own copy, which then travels through the other lists, so a change
            // to it cannot alter what the receipt reports.
            pending.Enqueue((JsonObject)transaction.DeepClone());
        }

        return StoreStandIns.Text(transaction, "transactionId");
    }
}
