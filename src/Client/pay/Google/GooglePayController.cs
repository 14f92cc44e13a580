/*
 * Sells through the Android store and delivers a purchase after the pay server has verified it and
 * the store has consumed it. Purchases come from OnNativePay or a pending query, and Keep records
 * and queues them. UpdateStore moves one into curVerifyTransactionItem and posts it,
 * OnVerifyAnswer has it consumed, and OnConsume delivers it and frees the slot. Failures free the
 * slot too, either requeueing or dropping the purchase. waitCounter delays the next attempt, while
 * curPayProductId separately tracks the purchase started by the player. StartPay needs a
 * successful product details answer and InitializePlayer first.
 */
using System.Globalization;
using System.Text.Json;
using QV.Foundations.Event;
using QV.Log;
using QV.NativeCore.Config;
using QVFramework;

namespace QV.NativeCore.Google;

/// <summary>
/// The Android store: product details from the store plug-in, purchases kept by purchase token until the
/// pay server has verified them one at a time, consumed at the store and only then delivered. Purchases
/// left unconsumed come back from the store at player set-up and on every resume. One per host.
/// </summary>
[ClassRegist]
public sealed class GooglePayController : PayStoreController, IPayController, IGooglePayExtension, IPayStore, IPayNativeCallback, IQueryProductDetails
{
    /// <summary>
    /// Handed to StartTimeout for each verification request; if it runs out before the answer, the
    /// attempt counts as failed.
    /// </summary>
    public const int VerifyPayOrderTimeout = 30;
    /// <summary>
    /// Counted in UpdateStore calls, not in time. With 5, five ticks that find a queued purchase
    /// and a free slot each take one off, and the sixth starts the verification.
    /// </summary>
    public const int VerifyTransactionFailWaitCount = 5;
    /// <summary>
    /// Includes the first attempt: failures one and two put the purchase back in the queue, and the
    /// third gives it up.
    /// </summary>
    public const int MaxFailTryCount = 3;

    internal const string StorePath = "google_play";

    private readonly GPTransactionCollection gpTransactionCollection = new();
    /// <summary>
    /// A retry joins at the back, so a purchase that keeps failing lets the others go first. Its
    /// token stays in gpTransactionCollection meanwhile, which stops a pending query from queueing
    /// it twice.
    /// </summary>
    private readonly Queue<VerifyTransactionItem> pendingVerifyTransactionItems = new();
    private string curPayProductId = string.Empty;
    /// <summary>
    /// Stays occupied from the verification request until the consume answer, not just until the
    /// server replies. UpdateStore starts nothing while it is set, which keeps the purchases one
    /// after another.
    /// </summary>
    private VerifyTransactionItem? curVerifyTransactionItem;
    private int waitCounter;

    public static GooglePayController Instance => Stage.Engine.Host.Get<GooglePayController>();

    /// <summary>The product id of the purchase started here and not ended yet; empty when none.</summary>
    public string CurPayProductId => curPayProductId;

    /// <summary>Purchases in hand (verifying, waiting or consuming).</summary>
    public GPTransactionCollection Transactions => gpTransactionCollection;

    public int PendingVerifyCount => pendingVerifyTransactionItems.Count;

    public decimal GetPriceAmountMicros(string productId) => GetLocalizedPrice(productId);

    public string GetPriceAmountMicrosString(string productId) => GetLocalizedPrice(productId).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The store is not ready when this returns: IsInitialize is turned on in OnProductDetails,
    /// once the product details have arrived.
    /// </summary>
    public void Initialize(PayService service) => Setup(service);

    public void QueryProductDetails()
    {
        var query = new PayQueryProductDetailsByData();
        foreach (var (_, product) in productCollection)
        {
            query.products.Add(product.Definition.StoreSpecificId);
        }

        Info("NativeQueryProductDetails", "Query success");
        Native(EventCall.PayQueryProductDetails, query);
    }

    public void InitializePlayer()
    {
        IsInitializePlayer = true;
        QueryPendingTransaction();
    }

    /// <summary>
    /// The answer comes back through OnNativeQueryPendingTransaction. Asking repeatedly is harmless
    /// for purchases in hand, because Keep ignores tokens it already holds.
    /// </summary>
    public void QueryPendingTransaction()
    {
        Info("NativeQueryPendingTransaction", "jsonArgs:");
        EventServiceCall.NativeCallFuncWithCallback(EventCall.PayQueryUncompleteTransaction, string.Empty);
    }

    public void StartPay(string orderId, string productId)
    {
        Product? product = productCollection.GetProduct(productId);
        string ids = "orderId->" + orderId + ",productId->" + productId;
        if (product == null)
        {
            Refuse(true, "targetProduct is null," + ids, PayFailReason.InvalidProductId, "Invalid product Id", productId);
        }
        else if (!IsInitialize)
        {
            Refuse(false, "Invalid initialize status. " + ids, PayFailReason.InitializeFailed, "Invalid initialize status", productId);
        }
        else if (!IsInitializePlayer)
        {
            Refuse(false, "Invalid initialize player status. " + ids, PayFailReason.InitializeFailed, "Invalid initialize player status", productId);
        }
        else if (curPayProductId.Length > 0)
        {
            Refuse(false, "Other product paying. " + ids, PayFailReason.OtherProductPaying, "Other product paying", productId);
        }
        else if (!TryPlatformInfo(product.Definition, out string platformInfo))
        {
            Refuse(true, "Invalid group name " + product.Definition.Group, PayFailReason.InvalidProductId, "Invalid group name,maybe add product error", productId);
        }
        else
        {
            // Holds the game's product id, not the store's, so later steps translate with
            // ProductIdOfStore before comparing. It stays set through payment, verification and
            // consumption, and StartPay refuses other purchases meanwhile.
            curPayProductId = productId;
            ProductDefinition definition = product.Definition;
            StartPayNative(definition.StoreSpecificId, definition.ProductType, NativePrice(definition), orderId, platformInfo);
        }
    }

    /// <summary>The price is not sent: the store charges its own.</summary>
    public void StartPayNative(string storeProductId, ProductType productType, int price, string orderId, string platformInfo)
    {
        Info("NativePay", QVUtility.Format("storeProductId:{0},orderId:{1},productType:{2},accountId:{3},price:{4},platformInfo{5},payload{6}",
            storeProductId, orderId, (int)productType, AccountIdMD5(), 0, platformInfo, string.Empty));
        Native(EventCall.Pay, new PayInfo
        {
            store_product_id = storeProductId,
            product_type = (int)productType,
            price = "0",
            order_id = orderId ?? string.Empty,
            platform_info = platformInfo,
            notify_url = NotifyUrl,
            product_desc = "desc",
            product_name = "name",
        });
    }

    public void OnNativePay(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Error(nameof(OnNativePay), "Native pay args is null.");
            // Failed answers are not matched to a product, so they are charged to the purchase in
            // progress: passing curPayProductId makes the comparison in FailPurchase succeed.
            FailPurchase(PayFailReason.NativePayFailed, "Native pay args is null.", curPayProductId);
            return;
        }

        PayNativeByData? data = EventNativeHelper.ParseConfig<PayNativeByData>(json, out int status, out _);
        // The answer can carry the purchase token, so the log lines below use the masked text.
        string masked = SecretMask.Mask(json);
        if (status == UPayConstant.Google_Cancel)
        {
            Info(nameof(OnNativePay), "Google pay canceled");
            FailPurchase(PayFailReason.UserCancel, QVUtility.Format("Google pay cancel, {0}", status), curPayProductId);
        }
        else if (status != UPayConstant.Google_Success || data == null)
        {
            Error(nameof(OnNativePay), "Google pay failed is->" + masked);
            FailPurchase(PayFailReason.NativePayFailed, QVUtility.Format("Google pay failed, {0}", status), curPayProductId);
        }
        else if (data.subsChange == PayNativeByData.SubsChanged)
        {
            Info(nameof(OnNativePay), "Google pay subs changed success;jsonArgs is->" + masked);
            // A subscription change ends here with its own reason: nothing is queued for
            // verification or consumption, and the lock is released.
            FailPurchase(PayFailReason.SubsChanged, "Google pay subs changed success", curPayProductId);
        }
        else
        {
            Info(nameof(OnNativePay), "Google pay success;jsonArgs is->" + masked);
            // Payment alone delivers nothing. The purchase is queued, and the lock stays until
            // verification and consumption have ended.
            Keep(GPTransactionItem.From(data));
        }
    }

    public void ConsumeTransaction(string transactionId)
    {
        // The transaction id is the purchase token. The purchase must still be in hand, because
        // its store product id is needed to find the product type.
        if (!gpTransactionCollection.TryGetValue(transactionId, out GPTransactionItem? item))
        {
            Error(nameof(ConsumeTransaction), "Invalid purchaseToken->" + SecretMask.Hidden);
            return;
        }

        // A product that is no longer configured is consumed as a Consumable, so an old purchase
        // of it can still be finished.
        int type = (int)(productCollection.GetProductByStoreId(item!.StoreProductId)?.Definition.ProductType ?? ProductType.Consumable);
        Info("NativeConsumeProduct", QVUtility.Format("purchaseToken:{0},productType:{1}", SecretMask.Hidden, type));
        Native(EventCall.ConsumeProduct, new ConsumeProductByData { product_type = type, purchaseToken = transactionId });
    }

    /// <summary>The tick: with no purchase being verified, the next one in the queue (after the wait of a failure).</summary>
    public void UpdateStore()
    {
        // This test comes before the countdown, so ticks with an occupied slot or an empty queue
        // do not use up the wait.
        if (curVerifyTransactionItem != null || pendingVerifyTransactionItems.Count == 0)
        {
            return;
        }

        if (waitCounter > 0)
        {
            waitCounter--;
            return;
        }

        while (pendingVerifyTransactionItems.TryDequeue(out VerifyTransactionItem? next))
        {
            if (next.TryCount >= MaxFailTryCount)
            {
                continue;
            }

            curVerifyTransactionItem = next;
            // Counted before the request goes out, so a timeout uses up an attempt just as an
            // error answer does.
            next.TryCount++;
            VerifyPayOrder(next);
            return;
        }
    }

    public void PauseStore()
    {
    }

    public void ResumeStore()
    {
        if (IsInitialize && IsInitializePlayer)
        {
            QueryPendingTransaction();
        }
    }

    /// <summary>
    /// Serves whichever store is current, not just this one: it dispatches through
    /// IPayNativeCallback, so DomesticChannelPayController gets its payment answers from here as
    /// well.
    /// </summary>
    [QVServiceCallback(EventCall.Pay)]
    private static void AndroidOnNativePay(string json)
    {
        if (PayService.Current?.PayStore is IPayNativeCallback store)
        {
            store.OnNativePay(json);
        }
    }

    // The store plug-in's answers go to this controller only while it is the pay service's store: an answer
    // of the same name meant for another store's controller leaves this one as it is.
    [QVServiceCallback(EventCall.PayQueryProductDetails)]
    private static void OnNativeQueryProductDetails(string json) => Current?.OnProductDetails(json);

    [QVServiceCallback(EventCall.PayQueryUncompleteTransaction)]
    private static void OnNativeQueryPendingTransaction(string json) => Current?.OnPendingTransactions(json);

    [QVServiceCallback(EventCall.ConsumeProduct)]
    private static void OnNativeConsumeProduct(string json) => Current?.OnConsume(json);

    /// <summary>
    /// Null when there is no pay service or its store is another controller, which turns the
    /// callbacks above into no-ops.
    /// </summary>
    private static GooglePayController? Current => PayService.Current?.PayStore as GooglePayController;

    /// <summary>
    /// Fills in the metadata of the configured products and opens the store for purchases. An empty
    /// answer or a status other than success reports a failed initialization and leaves the
    /// products as they were.
    /// </summary>
    private void OnProductDetails(string json)
    {
        const string failed = "Google pay init is failed with NativeInitError,jsonArgs is ";
        PayQueryProductDetailsByData? data = EventNativeHelper.ParseConfig<PayQueryProductDetailsByData>(json, out int status, out _);
        if (string.IsNullOrEmpty(json) || status != UPayConstant.Google_Success)
        {
            if (string.IsNullOrEmpty(json))
            {
                Error(nameof(OnNativeQueryProductDetails), failed + json);
            }
            else
            {
                Warning(nameof(OnNativeQueryProductDetails), failed + json);
            }

            Listener?.OnInitializeFailed(InitializationFailReason.NativeInitError);
            return;
        }

        foreach (string text in data?.products ?? new List<string>())
        {
            try
            {
                // Each list element is a JSON text of its own, so an unparsable one is logged and
                // skipped without losing the rest.
                using var document = JsonDocument.Parse(text);
                JsonElement details = document.RootElement;
                if (productCollection.GetProductByStoreId(Str(details, "productId")) is not { } product)
                {
                    continue;
                }

                // LocalizedPrice keeps the store's micros unscaled: a price_amount_micros of
                // 1990000 is stored as 1990000, not 1.99. A missing amount, or one that does not
                // fit a long, becomes 0.
                product.Metadata = new ProductMetadata
                {
                    LocalizedTitle = Str(details, "title"),
                    LocalizedDescription = Str(details, "description"),
                    LocalizedPriceString = Str(details, "price"),
                    LocalizedPrice = details.TryGetProperty("price_amount_micros", out JsonElement micros) && micros.TryGetInt64(out long amount) ? amount : 0,
                    ISOCurrencyCode = Str(details, "price_currency_code"),
                };
            }
            catch (JsonException)
            {
                Error(nameof(OnNativeQueryProductDetails), "product details unreadable: " + text);
            }
        }

        // Set before the listener is told, so it may start a purchase from OnInitialized. Products
        // that the answer did not cover do not hold this up; they keep the metadata they had.
        IsInitialize = true;
        Listener?.OnInitialized(this, this);
    }

    private void OnPendingTransactions(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Error(nameof(OnNativeQueryPendingTransaction), "JsonArgs is null");
            return;
        }

        PayQueryUncompleteTransactionByData? data = EventNativeHelper.ParseConfig<PayQueryUncompleteTransactionByData>(json, out int status, out _);
        if (status != UPayConstant.Google_Success)
        {
            Error(nameof(OnNativeQueryProductDetails), "Google pay init is failed with NativeInitError,jsonArgs is " + SecretMask.Mask(json));
            Listener?.OnInitializeFailed(InitializationFailReason.NativeInitError);
            return;
        }

        // The two lists are handled separately, so a missing one is logged and the other is still
        // processed.
        KeepAll(data?.unCompleteArray?.inapp);
        KeepAll(data?.unCompleteArray?.subs);
    }

    private void KeepAll(List<string>? items)
    {
        if (items == null)
        {
            Error("ParsePendingTransactionItemArrayJson", "itemArray is null");
            return;
        }

        foreach (string itemJson in items)
        {
            PayNativeByData? purchase = null;
            try
            {
                purchase = string.IsNullOrEmpty(itemJson) ? null : QVUtility.Json.ToObject<PayNativeByData>(itemJson);
            }
            catch (GameFrameworkException)
            {
                // Reported below as an element without a purchase.
            }

            // Covers empty elements and unreadable ones alike; the remaining purchases in the list
            // are still kept.
            if (purchase == null)
            {
                Error("ParsePendingTransactionItemArrayJson", "itemJson is null");
                continue;
            }

            Keep(GPTransactionItem.From(purchase));
        }
    }

    // A purchase the store reported: verified once, however often the store reports it.
    private void Keep(GPTransactionItem item)
    {
        // The token is the key for everything that follows, so a purchase without one cannot be
        // tracked. One already in hand is queued, being verified or being consumed, and queueing
        // it again would verify it twice.
        if (item.PurchaseToken.Length == 0 || gpTransactionCollection.Contains(item))
        {
            return;
        }

        gpTransactionCollection.Add(item);
        Info("AddVerifyTransactionItem", "google add transaction item to verify;OrderId:" + item.OrderId + ",StoreProductId:" + item.StoreProductId);
        pendingVerifyTransactionItems.Enqueue(new VerifyTransactionItem(item));
    }

    private void VerifyPayOrder(VerifyTransactionItem verifying)
    {
        // The timer is started before the request is posted, so that an answer arriving at once
        // has a timer to stop. The reference check makes a late timer harmless when the slot is
        // empty or holds another purchase.
        StartTimeout(VerifyPayOrderTimeout, () =>
        {
            if (ReferenceEquals(curVerifyTransactionItem, verifying))
            {
                Error("VerifyOrder", "OnVerifyPayOrder timeout");
                VerifyFailed();
            }
        });
        GPTransactionItem item = verifying.Item;
        VerifyOrderBody body = VerifyBody(item.OrderId, item.StoreProductId, item.PurchaseToken);

        // The currency of the product this purchase is of (a purchase of an earlier run is not the one being bought).
        body.InsertBefore(UPayConstant.VerifyOrder_Package, UPayConstant.VerifyOrder_Currency,
            productCollection.GetProductByStoreId(item.StoreProductId)?.Metadata?.ISOCurrencyCode ?? string.Empty);
        PostVerify(StorePath, body, answer => OnVerifyAnswer(verifying, answer));
        Info("VerifyOrder", "Google check payment json " + body.ToJsonMasked());
    }

    /// <summary>
    /// Sorts the answer into four outcomes: unreadable is retried, refused is dropped as failed, a
    /// receipt that does not match is dropped with a wait, and a match is consumed.
    /// </summary>
    private void OnVerifyAnswer(VerifyTransactionItem verifying, VerifyOrderAnswer answer)
    {
        // An answer that comes after its verification timed out has been counted already.
        if (!ReferenceEquals(curVerifyTransactionItem, verifying))
        {
            return;
        }

        StopTimeout();
        GPTransactionItem item = verifying.Item;
        if (!answer.Arrived || !answer.Readable)
        {
            Error("VerifyOrder", "request HttpError->" + (answer.Error.Length > 0 ? answer.Error : answer.Text));
            // A transport or format problem says nothing about the purchase itself, so it goes
            // back for another attempt rather than being dropped.
            VerifyFailed();
            return;
        }

        if (!answer.Verified)
        {
            Error("VerifyOrder", "request failed->" + Hidden(answer.Text, item));
            // The server has given a definite refusal, so there is no retry. The store id is
            // translated back because the lock holds the game's product id.
            FailPurchase(PayFailReason.VerifyOrderIdFailed, answer.FailureText, ProductIdOfStore(item.StoreProductId) ?? string.Empty);
            // No wait is needed after a definite answer, so the next tick can take the next
            // purchase.
            Drop(item, wait: 0);
            return;
        }

        Info("OnVerifyPayOrderComplete", "Response->" + Hidden(answer.Text, item));
        // The receipt must be the very token that was posted; otherwise an answer about another
        // purchase could get this one consumed and delivered.
        if (answer.ThirdReceipt.Length == 0 || answer.ThirdReceipt != item.PurchaseToken)
        {
            ULogClient.ReportErrorWithCode(PayService.ReportType, "VerifyOrder", "206", answer.ThirdReceipt.Length == 0
                ? "google verify pay order error , Invalid thirdReceipt"
                : "google verify pay order error , targetTransaction orderId->" + answer.OrderId);

            // Neither consumed nor dropped at the store: the next pending query offers it again.
            Drop(item, VerifyTransactionFailWaitCount);
            return;
        }

        // Must happen before the consume, because OnConsume takes the order id for the delivery
        // from this item. An order id that came with the purchase is kept.
        if (item.OrderId.Length == 0)
        {
            item.OrderId = answer.OrderId;
        }

        // The slot is deliberately left occupied: OnConsume frees it when the store answers.
        ConsumeTransaction(item.PurchaseToken);
    }

    /// <summary>
    /// Ends the current attempt after a timeout or an unusable answer, then either requeues the
    /// purchase or gives it up. The wait applies in both cases, so the next request to the server
    /// is spaced out.
    /// </summary>
    private void VerifyFailed()
    {
        StopTimeout();
        waitCounter = VerifyTransactionFailWaitCount;
        VerifyTransactionItem? current = curVerifyTransactionItem;
        curVerifyTransactionItem = null;
        if (current == null)
        {
            Error("VerifyCurTransactionItemFailed", "curVerifyTransactionItem is null");
            return;
        }

        if (current.TryCount >= MaxFailTryCount)
        {
            Warning("PayFailed", "verify failed " + current.TryCount + " times;OrderId:" + current.Item.OrderId + ",StoreProductId:" + current.Item.StoreProductId);
            FailPurchase(PayFailReason.VerifyOrderIdFailed, "Verify order failed.", ProductIdOfStore(current.Item.StoreProductId) ?? string.Empty);
            // Removing the token lets a later pending query bring the purchase back as a new item
            // with its attempts at zero.
            gpTransactionCollection.Remove(current.Item.PurchaseToken);
            return;
        }

        // The same object is queued again, so its TryCount carries over to the next attempt.
        pendingVerifyTransactionItems.Enqueue(current);
    }

    private void OnConsume(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Error(nameof(OnNativeConsumeProduct), "failed with jsonArgs is null");
            ConsumeFailed();
            return;
        }

        ConsumeProductByData? data = EventNativeHelper.ParseConfig<ConsumeProductByData>(json, out int status, out _);
        if (status != UPayConstant.Google_Success || data == null)
        {
            Warning(nameof(OnNativeConsumeProduct), "Google consume failed; jsonArgs is " + SecretMask.Mask(json));
            ConsumeFailed();
            return;
        }

        // Consumption is the last step, so the slot is freed and any wait is cancelled; the next
        // tick can start another verification.
        curVerifyTransactionItem = null;
        waitCounter = 0;
        // The item has to be fetched before the removal, as the delivery below needs its order and
        // product ids. A missing token becomes an empty string because the dictionary does not
        // accept a null key, and Keep never stores an empty one.
        bool held = gpTransactionCollection.TryGetValue(data.purchaseToken ?? string.Empty, out GPTransactionItem? item);
        gpTransactionCollection.Remove(data.purchaseToken ?? string.Empty);
        Info("NextVerifyTransactionItem", "Google consume success;jsonArgs is " + SecretMask.Mask(json));
        if (!held)
        {
            Error("NextVerifyTransactionItem", "Invalid product in consume product");
            return;
        }

        string productId = ProductIdOfStore(item!.StoreProductId) ?? string.Empty;
        // A purchase recovered from an earlier run may be of another product; it is delivered
        // without releasing the lock of the one being bought now.
        if (curPayProductId == productId)
        {
            curPayProductId = string.Empty;
        }

        Listener?.ProcessPurchase(new PayEventArgs { OrderId = item.OrderId, ProductId = productId });
    }

    // A consume that failed leaves the purchase unconsumed at the store, which offers it again at the next
    // pending query (then verified as already finished); the queue moves on, and the purchase in progress
    // is ended so that the player can buy again.
    private void ConsumeFailed()
    {
        // Without a current purchase there is nothing to end, so a stray consume failure changes
        // nothing.
        if (curVerifyTransactionItem is { } current)
        {
            FailPurchase(PayFailReason.NativePayFailed, "Google consume failed", ProductIdOfStore(current.Item.StoreProductId) ?? string.Empty);
            Drop(current.Item, VerifyTransactionFailWaitCount);
        }
    }

    /// <summary>
    /// Forgets the purchase on this side only and frees the slot. With the token gone, Keep will
    /// accept it again if the store still reports it.
    /// </summary>
    private void Drop(GPTransactionItem item, int wait)
    {
        gpTransactionCollection.Remove(item.PurchaseToken);
        curVerifyTransactionItem = null;
        waitCounter = wait;
    }

    // The purchase token is what the pay server pays out on: it stays out of the reports.
    private static string Hidden(string text, GPTransactionItem item) =>
        item.PurchaseToken.Length == 0 ? text : text.Replace(item.PurchaseToken, SecretMask.Hidden, StringComparison.Ordinal);

    /// <summary>
    /// Separate from FailPurchase because a refusal must not release the lock: if "gem60" is being
    /// paid and StartPay is called for "gem60" again, the second call is refused while the first
    /// stays in progress.
    /// </summary>
    private void Refuse(bool error, string log, PayFailReason reason, string message, string productId)
    {
        if (error)
        {
            Error(nameof(StartPay), log);
        }
        else
        {
            Warning(nameof(StartPay), log);
        }

        Listener?.OnPurchaseFailed(reason, message, productId);
    }

    // Only the purchase started here reaches the listener; failures of others stay in the analytics log.
    private void FailPurchase(PayFailReason reason, string message, string productId)
    {
        if (productId != curPayProductId)
        {
            return;
        }

        Listener?.OnPurchaseFailed(reason, message, productId);
        curPayProductId = string.Empty;
    }
}
