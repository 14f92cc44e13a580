/*
 * Answers the store functions that StoreStandIns routes here while the Play store is the active
 * plug-in. Answer parses the argument text once and hands the object to one handler, whose result
 * is a status code with JSON text. A paid purchase enters the unconsumed list, is reported as
 * pending and leaves the list when its token is consumed. That list mirrors a JSON file: whoever
 * touches it takes the gate, calls Load first and calls Save after a change.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stage;

/// <summary>
/// The Android store plug-in: lists catalogue products, sells them, keeps every purchase unconsumed until
/// the client consumes it (in "stores/play_purchases.json" of the persistent folder, so a restart finds
/// them again) and signs each purchase token. What the next purchase does comes from <see cref="NextPurchases"/>.
/// </summary>
public sealed class PlayStoreStandIn
{
    public const string PurchasesFile = "stores/play_purchases.json";

    private readonly StoreStandIns stores;
    private readonly List<JsonObject> unconsumed = new();
    /// <summary>
    /// Guards the unconsumed list, the loaded flag and the purchases file together, so memory and
    /// disk change as one step.
    /// </summary>
    private readonly object gate = new();
    private bool loaded;

    internal PlayStoreStandIn(StoreStandIns stores) => this.stores = stores;

    /// <summary>Outcomes of the next purchases, in order; paid once it is empty.</summary>
    public Queue<StoreOutcome> NextPurchases { get; } = new();

    /// <summary>Purchase tokens not consumed yet.</summary>
    public IReadOnlyList<string> UnconsumedTokens
    {
        get
        {
            // ToArray runs inside the lock, so the caller gets a snapshot that later purchases
            // don't alter.
            lock (gate)
            {
                Load();
                return unconsumed.Select(p => StoreStandIns.Text(p, "purchaseToken")).ToArray();
            }
        }
    }

    /// <summary>Tokens consumed in this run, in order.</summary>
    public List<string> Consumed { get; } = new();

    /// <summary>
    /// Null means this plug-in doesn't handle the function, as with "Pay_beforeCheck". Malformed
    /// arguments arrive as an empty object, so handlers read absent fields as empty text.
    /// </summary>
    internal NativeAnswer? Answer(string function, string args)
    {
        JsonObject call = StoreStandIns.Args(args);
        return function switch
        {
            "Pay_queryProductDetails" => QueryProducts(call),
            "Pay_pay" => Pay(call),
            "Pay_queryUncompleteTransaction" => Pending(),
            "Pay_consumeProduct" => Consume(call),
            _ => null,
        };
    }

    private NativeAnswer QueryProducts(JsonObject call)
    {
        var found = new JsonArray();
        foreach (StoreProduct product in stores.Asked(call))
        {
            // Each product is added as JSON text, not as a nested object, so the client parses
            // twice. The price is in millionths: 6.00 becomes 6000000.
            found.Add(new JsonObject
            {
                ["productId"] = product.StoreId,
                ["title"] = product.Title,
                ["description"] = product.Description,
                ["price"] = product.PriceText,
                ["price_amount_micros"] = (long)(product.Price * 1_000_000m),
                ["price_currency_code"] = product.Currency,
            }.ToJsonString());
        }

        return new NativeAnswer(0, new JsonObject { ["products"] = found }.ToJsonString());
    }

    private NativeAnswer Pay(JsonObject call)
    {
        string storeId = StoreStandIns.Text(call, "store_product_id");
        // Taken before the product is looked up, so a purchase of an unknown product still uses up
        // one scripted outcome.
        StoreOutcome outcome = StoreStandIns.Next(NextPurchases);
        if (outcome == StoreOutcome.NoAnswer) return NativeAnswer.Dropped;
        if (outcome == StoreOutcome.Cancelled) return new NativeAnswer(1, string.Empty, "user cancelled");
        if (outcome == StoreOutcome.Failed || stores.Catalogue.Find(storeId) == null) return new NativeAnswer(-1, string.Empty, "item unavailable");
        // Text renders the number 2 and the string "2" alike, so either form marks a subscription.
        bool subs = StoreStandIns.Text(call, "product_type") == "2";
        if (outcome == StoreOutcome.SubscriptionChanged)
        {
            // Answers with a signed purchase but doesn't store it, so it is neither listed as
            // pending nor consumable.
            return new NativeAnswer(0, Purchase(storeId, StoreStandIns.Text(call, "order_id"), subs, subsChange: 1).ToJsonString());
        }

        JsonObject purchase = Purchase(storeId, StoreStandIns.Text(call, "order_id"), subs, subsChange: 0);
        lock (gate)
        {
            // Must precede the add: Save rewrites the whole file, and purchases from earlier runs
            // would be lost if they weren't in the list yet.
            Load();
            unconsumed.Add(purchase);
            Save();
        }

        // "subs" is kept only in the stored entry, where Pending sorts by it; the client gets a
        // copy without it.
        return new NativeAnswer(0, Without(purchase, "subs").ToJsonString());
    }

    private JsonObject Purchase(string storeId, string orderId, bool subs, int subsChange)
    {
        // Order id and time are computed once because the signed token and the plain fields around
        // it must carry the same values.
        string platformOrder = StoreStandIns.NewId("GPA.");
        long time = StoreStandIns.Now();
        string token = stores.Sign(new JsonObject
        {
            ["store"] = "play",
            ["orderId"] = platformOrder,
            ["productId"] = storeId,
            ["profileId"] = orderId,
            ["purchaseTime"] = time,
        });
        return new JsonObject
        {
            ["orderId"] = platformOrder,
            ["productId"] = storeId,
            ["purchaseTime"] = time,
            ["purchaseToken"] = token,
            ["acknowledged"] = false,
            ["purchaseState"] = 0,
            ["obfuscatedProfileId"] = orderId,
            ["subsChange"] = subsChange,
            ["subs"] = subs,
        };
    }

    private NativeAnswer Pending()
    {
        var inapp = new JsonArray();
        var subs = new JsonArray();
        lock (gate)
        {
            Load();
            // An entry without a "subs" flag goes to the in-app list.
            foreach (JsonObject purchase in unconsumed)
            {
                (purchase["subs"]?.GetValue<bool>() == true ? subs : inapp).Add(Without(purchase, "subs").ToJsonString());
            }
        }

        return new NativeAnswer(0, new JsonObject { ["unCompleteArray"] = new JsonObject { ["inapp"] = inapp, ["subs"] = subs } }.ToJsonString());
    }

    private NativeAnswer Consume(JsonObject call)
    {
        string token = StoreStandIns.Text(call, "purchaseToken");
        lock (gate)
        {
            Load();
            int index = unconsumed.FindIndex(p => StoreStandIns.Text(p, "purchaseToken") == token);
            if (index < 0)
            {
                return new NativeAnswer(-1, string.Empty, "item not owned");
            }

            unconsumed.RemoveAt(index);
            Consumed.Add(token);
            Save();
        }

        // Echoes the caller's product type, or 0 when absent. It is cloned because a JSON node can
        // have only one parent.
        return new NativeAnswer(0, new JsonObject { ["product_type"] = call["product_type"]?.DeepClone() ?? 0, ["purchaseToken"] = token }.ToJsonString());
    }

    private static JsonObject Without(JsonObject purchase, string name)
    {
        // Removing from a clone leaves the stored purchase with its flag.
        var copy = (JsonObject)purchase.DeepClone();
        copy.Remove(name);
        return copy;
    }

    private string FilePath => Path.Combine(stores.Host.App.PersistentDataPath, PurchasesFile);

    /// <summary>
    /// Callers hold the gate.
    /// </summary>
    private void Load()
    {
        if (loaded) return;
        // Set before reading, so an unparsable file is warned about once and not read again in
        // this run.
        loaded = true;
        try
        {
            if (File.Exists(FilePath) && JsonNode.Parse(File.ReadAllText(FilePath)) is JsonArray saved)
            {
                unconsumed.AddRange(saved.OfType<JsonObject>().Select(p => (JsonObject)p.DeepClone()));
            }
        }
        catch (JsonException e)
        {
            StageLog.Warning($"{FilePath}: unreadable, the store starts without purchases ({e.Message})");
        }
    }

    /// <summary>
    /// Callers hold the gate and have called Load.
    /// </summary>
    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        string temporary = FilePath + ".tmp";
        // The full text goes to a temporary file that then replaces the real one, so an
        // interrupted write leaves the previous list in place. Entries are cloned because those in
        // the list would otherwise become children of this array and couldn't join the next one.
        File.WriteAllText(temporary, new JsonArray(unconsumed.Select(p => (JsonNode)p.DeepClone()).ToArray()).ToJsonString());
        File.Move(temporary, FilePath, overwrite: true);
    }
}
