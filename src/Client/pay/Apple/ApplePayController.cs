/*
 * Takes an iOS purchase from StartPay to delivery through one slot, curVerifyTransactionItem.
 * StartPay only opens the native payment; what was bought comes back through the plug-in's queue,
 * from which NextVerification dequeues a transaction when the slot is empty. Verify posts it to
 * the pay server, and the answer or a timeout leads to a finish, a retry or a failure. After a
 * positive verdict the slot stays filled until the plug-in's answer reaches Finished, which
 * empties it and calls the listener. UpdateStore drives the retries and the pick-up of queued
 * transactions, and works only after the product answer and InitializePlayer.
 */
using System.Globalization;
using System.Text.Json;
using QV.Foundations.Event;
using QV.Log;
using QV.NativeCore.Config;
using QV.NativeCore.Google;
using QVFramework;

namespace QV.NativeCore.Apple;

/// <summary>
/// The iOS store: the plug-in queues the store's transactions; the controller takes them one at a time,
/// verifies each with the application receipt at the pay server, has the plug-in finish it after a positive
/// verdict and delivers it when the plug-in confirms. One per host.
/// </summary>
public sealed class ApplePayController : PayStoreController, IPayController, IPayStore, IApplePayExtension, IQueryProductDetails
{
    /// <summary>
    /// Handed to StartTimeout for every attempt, so a retry gets the full time again.
    /// </summary>
    public const int VerifyPayOrderTimeout = 30;
    /// <summary>
    /// Counted in calls of UpdateStore, not in seconds: the counter starts at 5, the fifth call
    /// brings it to 0, and that same call retries.
    /// </summary>
    public const int VerifyTransactionFailWaitCount = 5;
    /// <summary>
    /// Counts retries, not attempts. TryCount is 0 at the first failure and rises before each
    /// retry, so the failure that finds it at 3 gives up after four posts in all.
    /// </summary>
    public const int MaxFailTryCount = 3;

    internal const string StorePath = "ios";

    /// <summary>
    /// The configured product id of the purchase StartPay accepted, or empty when none runs. While
    /// it is set StartPay refuses another purchase; Finished and Fail clear it, only when their
    /// product id matches.
    /// </summary>
    private string curPayProductId = string.Empty;
    /// <summary>
    /// Filled by NextVerification, and emptied on finish, on a refusal by the server or when the
    /// retries run out. Timeouts and answers compare it by reference to tell whether their item is
    /// still in hand.
    /// </summary>
    private VerifyTransactionItem? curVerifyTransactionItem;
    private int waitCounter;

    public static ApplePayController Instance => Stage.Engine.Host.Get<ApplePayController>();

    public string CurPayProductId => curPayProductId;

    /// <summary>The transaction being verified or finished now, or none.</summary>
    public VerifyTransactionItem? CurrentTransaction => curVerifyTransactionItem;

    /// <summary>Asks the store for the products at once; the answer initialises the store.</summary>
    public void Initialize(PayService service)
    {
        Setup(service);
        // The store knows products by their store ids, so these are sent, and ProductsRetrieved
        // matches the answer by the same ids. The service's Builder must be set by now.
        ApplePayNativeInterface.RequestProducts(service.Builder!.products.Select(p => p.Definition.StoreSpecificId).ToList());
    }

    /// <summary>
    /// Opens the second gate: until then StartPay refuses and UpdateStore leaves the queue alone.
    /// Verify posts the builder's RoleId, so the role should be known before this call.
    /// </summary>
    public void InitializePlayer() => IsInitializePlayer = true;

    /// <summary>Nothing: the products are asked for by <see cref="Initialize"/>.</summary>
    public void QueryProductDetails()
    {
    }

    /// <summary>
    /// Refusals go straight to the listener and not through Fail: Fail would clear curPayProductId
    /// when the refused product is the very one being paid, and would hide the busy indicator of
    /// that running purchase.
    /// </summary>
    public void StartPay(string orderId, string productId)
    {
        Product? product = productCollection.GetProduct(productId);
        string ids = "orderId->" + orderId + ",productId->" + productId;
        if (product == null)
        {
            Error(nameof(StartPay), "targetProduct is null. " + ids);
            Listener?.OnPurchaseFailed(PayFailReason.InvalidProductId, "Invalid product Id", productId);
        }
        else if (curPayProductId.Length > 0)
        {
            Warning(nameof(StartPay), "Other product paying. " + ids);
            Listener?.OnPurchaseFailed(PayFailReason.OtherProductPaying, "Other product paying", productId);
        }
        else if (!IsInitialize)
        {
            Warning(nameof(StartPay), "Invalid initialize status. " + ids);
            Listener?.OnPurchaseFailed(PayFailReason.InitializeFailed, "Invalid initialize status", productId);
        }
        else if (!IsInitializePlayer)
        {
            Warning(nameof(StartPay), "Invalid initialize player status. " + ids);
            Listener?.OnPurchaseFailed(PayFailReason.InitializeFailed, "Invalid initialize player status", productId);
        }
        else
        {
            // Recorded before the native call, so that the plug-in's answer can be matched to this
            // purchase however soon it comes.
            curPayProductId = productId;
            ProductDefinition definition = product.Definition;
            StartPayNative(definition.StoreSpecificId, definition.ProductType, NativePrice(definition), orderId, string.Empty);
        }
    }

    public void StartPayNative(string storeProductId, ProductType productType, int price, string orderId, string platformInfo)
    {
        // Stays up while the purchase is verified and finished; Finished and Fail hide it.
        ApplePayNativeInterface.ShowHud();
        ApplePayNativeInterface.Pay(new PayInfo
        {
            store_product_id = storeProductId,
            product_type = (int)productType,
            price = price.ToString(CultureInfo.InvariantCulture),
            order_id = orderId ?? string.Empty,
            platform_info = platformInfo ?? string.Empty,
        });
    }

    /// <summary>Left as it is: taking a transaction off the plug-in's queue without verifying it would lose it for the run.</summary>
    public void QueryPendingTransaction()
    {
    }

    public void ConsumeTransaction(string transactionId) => ConsumeTransaction(transactionId, false);

    /// <summary>
    /// With noCallback false the plug-in's answer is expected to reach Finished, which delivers the
    /// purchase. A transaction the server rejected is finished with true, so nothing is delivered
    /// for it.
    /// </summary>
    public void ConsumeTransaction(string transactionId, bool noCallback) => ApplePayNativeInterface.FinishTransaction(transactionId, noCallback);

    public void UpdateStore()
    {
        if (!IsInitialize || !IsInitializePlayer)
        {
            return;
        }

        // An occupied slot blocks the queue, so transactions are handled strictly one after
        // another. Only the Countdown state is advanced here; in Verify the item waits for the
        // server or the timeout, and in None for the plug-in's finish answer.
        if (curVerifyTransactionItem is { } current)
        {
            if (waitCounter > 0)
            {
                waitCounter--;
            }

            if (current.ItemState == VerifyTransactionItemState.Countdown && waitCounter <= 0)
            {
                current.TryCount++;
                Info("RetryVerifyPayOrder", QVUtility.Format("OrderId:{0},TryCount:{1},PlatformOrderId:{2}", current.OrderId, current.TryCount, current.PlatformOrderId));
                Verify(current);
            }

            return;
        }

        if (ApplePayNativeInterface.CheckPendingTransactionsCount() > 0)
        {
            NextVerification();
        }
    }

    public void PauseStore()
    {
    }

    /// <summary>The plug-in puts the transactions it kept for a retry back into its queue.</summary>
    public void ResumeStore()
    {
        if (IsInitialize && IsInitializePlayer)
        {
            ApplePayNativeInterface.RetryVerifyCacheRemovePendingTransactions();
        }
    }

    // ---- the plug-in's answers (acted on only while this store is the pay service's) ----

    public static void OnProductsRetrieved(string json) => Current?.ProductsRetrieved(json);

    public static void OnNativePayCallback(string jsonArgs) => Current?.NativePaid(jsonArgs);

    public static void OnNativeFinishTransaction(string jsonArgs) => Current?.Finished(jsonArgs);

    public static void OnProductPurchaseDeferred(string jsonArgs) =>
        Info(nameof(OnProductPurchaseDeferred), "Apple pay purchase deferred,jsonArgs is:" + jsonArgs);

    /// <summary>Restored transactions reach the controller through the queue; nothing to do here.</summary>
    public static void OnRestore(string json)
    {
    }

    private static ApplePayController? Current => PayService.Current?.PayStore as ApplePayController;

    private void ProductsRetrieved(string json)
    {
        PayQueryProductDetailsByData? data = EventNativeHelper.ParseConfig<PayQueryProductDetailsByData>(json, out int status, out _);
        // IsInitialize is not set on this path, so after a failed first answer StartPay keeps
        // refusing with InitializeFailed.
        if (status != AppleStatusCode.Success)
        {
            Warning(nameof(OnProductsRetrieved), "Retrieve apple product failed");
            return;
        }

        foreach (string text in data?.products ?? new List<string>())
        {
            // Each entry is a JSON text of its own and is parsed by itself, so one malformed entry
            // is logged and the others are still used.
            try
            {
                using var document = JsonDocument.Parse(text);
                JsonElement info = document.RootElement;
                // An entry without a metadata object, or with a store id that is not configured,
                // is passed over; the product keeps the metadata it had.
                if (!info.TryGetProperty("metadata", out JsonElement metadata) || metadata.ValueKind != JsonValueKind.Object
                    || productCollection.GetProductByStoreId(Str(info, "storeSpecificId")) is not { } product)
                {
                    continue;
                }

                product.Metadata = new ProductMetadata
                {
                    LocalizedPrice = LocalizedPrice(metadata),
                    ISOCurrencyCode = Str(metadata, "isoCurrencyCode"),
                    LocalizedPriceString = Str(metadata, "localizedPriceString"),
                    LocalizedTitle = Str(metadata, "localizedTitle"),
                    LocalizedDescription = Str(metadata, "localizedDescription"),
                };
            }
            catch (JsonException)
            {
                Error(nameof(OnProductsRetrieved), "product unreadable: " + text);
            }
        }

        // Depends on the status alone: a successful answer with no usable product still
        // initialises the store. Set before the listener is told, so the listener already sees an
        // initialised store.
        IsInitialize = true;
        Listener?.OnInitialized(this, this);
    }

    /// <summary>
    /// Takes a number or a numeric text; a missing price gives 0. The number 6 is read exactly as
    /// an integer, 0.99 goes through a double, and the text "1,234.50" gives 1234.50 because the
    /// invariant culture's group separator is allowed.
    /// </summary>
    private static decimal LocalizedPrice(JsonElement metadata)
    {
        if (!metadata.TryGetProperty("localizedPrice", out JsonElement price))
        {
            return 0m;
        }

        if (price.ValueKind == JsonValueKind.Number)
        {
            return price.TryGetInt64(out long whole) ? whole : (decimal)price.GetDouble();
        }

        try
        {
            // A JSON null or boolean lands here as its raw text, fails to parse, and so ends as a
            // reported 0 like any other unreadable price.
            return decimal.Parse(price.ValueKind == JsonValueKind.String ? price.GetString()! : price.GetRawText(), NumberStyles.Number, CultureInfo.InvariantCulture);
        }
        catch (FormatException e)
        {
            ULogClient.ReportFatal(PayService.ReportType, nameof(OnProductsRetrieved), QVUtility.Format("Convert localized price failed with exception {0}", e));
            return 0m;
        }
    }

    private void NativePaid(string jsonArgs)
    {
        if (service == null)
        {
            QVLog.Warning("OnNativePayCallback too early,iap controller did not initialize yet");
            return;
        }

        if (string.IsNullOrEmpty(jsonArgs))
        {
            ULogClient.ReportFatal(PayService.ReportType, "OnNativePay", "Native pay args is null");
            // Without arguments the product is unknown, so the purchase in progress is named; Fail
            // then matches it and clears it.
            Fail(PayFailReason.NativePayFailed, "Native pay args is null.", curPayProductId);
            return;
        }

        ApplePayResult? result = EventNativeHelper.ParseConfig<ApplePayResult>(jsonArgs, out int status, out _);
        // The plug-in answers with the store id, while curPayProductId and the listener use the
        // configured id, so it is translated before Fail compares them.
        string productId = ProductIdOfStore(result?.productId) ?? string.Empty;
        switch (status)
        {
            case AppleStatusCode.Success:
                // The transaction bought comes through the plug-in's queue, maybe behind earlier ones.
                Info("OnNativePay", "Native pay success,jsonArgs is " + jsonArgs);
                // Does nothing when another transaction is in hand; the bought one then stays
                // queued until UpdateStore finds the slot empty.
                NextVerification();
                break;
            case AppleStatusCode.UserCancel:
                Info("OnNativePay", "Apple pay cancel");
                Fail(PayFailReason.UserCancel, QVUtility.Format("Apple pay cancel, {0}", status), productId);
                break;
            default:
                Error("OnNativePay", "Apple pay failed,jsonArgs is:" + jsonArgs);
                Fail(PayFailReason.NativePayFailed, QVUtility.Format("Apple pay failed, {0}", status), productId);
                break;
        }
    }

    /// <summary>
    /// Reached from a successful payment and from UpdateStore. It checks both the slot and the
    /// queue itself, so either caller may come first without replacing an item that is being
    /// verified.
    /// </summary>
    private void NextVerification()
    {
        if (curVerifyTransactionItem != null)
        {
            Info("ChooseNextVerifyTransactionItem", "curVerifyTransactionItem not be null");
            return;
        }

        if (ApplePayNativeInterface.CheckPendingTransactionsCount() <= 0)
        {
            return;
        }

        string transactionJson = ApplePayNativeInterface.DequeuePendingTransactionItem();
        if (transactionJson.Length == 0)
        {
            Error("ChooseNextVerifyTransactionItem", "Empty transactionJson");
            return;
        }

        VerifyTransactionItem item;
        try
        {
            using var document = JsonDocument.Parse(transactionJson);
            JsonElement t = document.RootElement;
            if (t.ValueKind != JsonValueKind.Object)
            {
                // Valid JSON such as an array would make TryGetProperty throw
                // InvalidOperationException, which the catch below does not take; this sends it
                // down the same path as malformed text.
                throw new JsonException("not an object");
            }

            item = new VerifyTransactionItem
            {
                OrderId = Str(t, "orderId"),
                PurchaseState = t.TryGetProperty("transactionState", out JsonElement state) && state.TryGetInt32(out int s) ? s : 0,
                PurchaseTime = t.TryGetProperty("purchaseTime", out JsonElement time) && time.TryGetInt64(out long ms) ? ms : 0,
                PlatformOrderId = Str(t, "transactionId"),
                StoreProductId = Str(t, "productId"),
            };
        }
        catch (JsonException)
        {
            Error("ChooseNextVerifyTransactionItem", "Deserialize transactionObj failed");
            return;
        }

        // Read once per transaction; the retries post the same receipt again.
        item.PurchaseReceipt = ApplePayNativeInterface.GetAppReceipt();
        // The slot must be filled before Verify, because the timeout and the answer both ignore an
        // item that is not in it.
        curVerifyTransactionItem = item;
        Verify(item);
    }

    private void Verify(VerifyTransactionItem item)
    {
        item.ItemState = VerifyTransactionItemState.Verify;
        // Started before the post, so that an answer finds a timeout to stop. Started afterwards,
        // it could outlive an answer that came at once.
        StartTimeout(VerifyPayOrderTimeout, () =>
        {
            // The closure holds its own item, so a timeout that fires when the slot is empty or
            // holds another transaction changes nothing.
            if (ReferenceEquals(curVerifyTransactionItem, item))
            {
                Error("VerifyOrder", "OnVerifyPayOrder timeout");
                VerifyFailed();
            }
        });
        VerifyOrderBody body = VerifyBody(item.OrderId, item.StoreProductId, item.PlatformOrderId);
        body[UPayConstant.VerifyOrder_UId] = service!.Builder!.RoleId;
        body.InsertBefore(UPayConstant.VerifyOrder_OrderCreate, UPayConstant.VerifyOrder_ReceiptData, item.PurchaseReceipt);
        PostVerify(StorePath, body, answer => OnVerifyAnswer(item, answer));
        Info("VerifyOrder", "Apple check payment json " + body.ToJsonMasked(UPayConstant.VerifyOrder_DeviceId));
    }

    /// <summary>
    /// Sorts the answer three ways: no usable answer is retried, a positive verdict asks the
    /// plug-in to finish, and a refusal empties the slot at once. The guard compares items, not
    /// attempts.
    /// </summary>
    private void OnVerifyAnswer(VerifyTransactionItem item, VerifyOrderAnswer answer)
    {
        // An answer that comes after its verification timed out has been counted already.
        if (!ReferenceEquals(curVerifyTransactionItem, item))
        {
            return;
        }

        // Needed on the positive path too: the item stays in the slot until the plug-in has
        // finished it, and a timeout left running would count it as failed meanwhile.
        StopTimeout();
        if (!answer.Arrived || !answer.Readable)
        {
            Error("VerifyOrder", (answer.HttpError ? "Request http error " : "Request network error ") + (answer.Error.Length > 0 ? answer.Error : answer.Text));
            VerifyFailed();
            return;
        }

        string productId = ProductIdOfStore(item.StoreProductId) ?? string.Empty;
        if (answer.Verified)
        {
            // A transaction may come from the queue without an order id; the server's is taken
            // then, as Finished passes this value to the listener.
            if (item.OrderId.Length == 0)
            {
                item.OrderId = answer.OrderId;
            }

            // None marks the item as verified and waiting for the finish. It stays in the slot
            // because Finished takes the order and product ids from it, and UpdateStore does not
            // retry it in this state.
            item.ItemState = VerifyTransactionItemState.None;
            Info("VerifyOder", "Verify success");
            ConsumeTransaction(item.PlatformOrderId, false);
            return;
        }

        Error("VerifyOrder", "PayOrder was failed, errorMsg was:" + answer.FailureText);
        // Emptied here because no finish answer is to be expected for a refusal; otherwise the
        // slot would stay taken and the queue would stand still.
        curVerifyTransactionItem = null;
        if (answer.Code == UPayConstant.VerifyPayOrder_FailedAndFinish)
        {
            Info("VerifyOrder", "PayOrder is consuming, responseJson was:" + answer.Text);
            // This code closes the transaction for good: it is finished without a callback and
            // removed without being kept for a retry.
            ConsumeTransaction(item.PlatformOrderId, true);
            ApplePayNativeInterface.RemovePendingTransactionItem(item.PlatformOrderId, false);
            Fail(PayFailReason.InvalidOrderInfo, answer.FailureText, productId);
            return;
        }

        ULogClient.ReportErrorWithCode(PayService.ReportType, "VerifyOder", "206", "apple verify pay order error , PayOrder is not consume state, responseJson was:" + answer.Text);
        // Any other refusal leaves the transaction unfinished and has the plug-in keep it, so that
        // ResumeStore can bring it back into the queue.
        ApplePayNativeInterface.RemovePendingTransactionItem(item.PlatformOrderId, true);
        Fail(PayFailReason.VerifyOrderIdFailed, answer.FailureText, productId);
    }

    /// <summary>
    /// Ends an attempt that brought no verdict, through a timeout or an unusable answer. It either
    /// schedules a retry or gives the transaction back to the plug-in's retry cache.
    /// </summary>
    private void VerifyFailed()
    {
        StopTimeout();
        VerifyTransactionItem? current = curVerifyTransactionItem;
        if (current == null)
        {
            Error("VerifyCurTransactionItemFailed", "curVerifyTransactionItem is null");
            return;
        }

        if (current.TryCount < MaxFailTryCount)
        {
            // The item keeps the slot during the wait, and UpdateStore starts the next attempt
            // once waitCounter has run down.
            current.ItemState = VerifyTransactionItemState.Countdown;
            waitCounter = VerifyTransactionFailWaitCount;
            return;
        }

        curVerifyTransactionItem = null;
        ApplePayNativeInterface.RemovePendingTransactionItem(current.PlatformOrderId, true);
        Warning("VerifyCurTransactionItemFailed", "reach max try count;StoreProductId : " + current.StoreProductId + " OrderId:" + current.OrderId);
        if (current.StoreProductId.Length == 0)
        {
            Error("VerifyCurTransactionItemFailed", "storeProductId is null");
            return;
        }

        Fail(PayFailReason.VerifyOrderIdFailed, "Verify order failed.", ProductIdOfStore(current.StoreProductId) ?? string.Empty);
    }

    /// <summary>
    /// The arguments are only checked for being present and logged; what is delivered is the item
    /// in the slot. That relies on no more than one finish with a callback being outstanding.
    /// </summary>
    private void Finished(string jsonArgs)
    {
        if (string.IsNullOrEmpty(jsonArgs))
        {
            Error(nameof(OnNativeFinishTransaction), "Apple finish transaction failed");
            return;
        }

        if (curVerifyTransactionItem is not { } item)
        {
            Error(nameof(OnNativeFinishTransaction), "finish answer without a transaction in hand: " + jsonArgs);
            return;
        }

        string productId = ProductIdOfStore(item.StoreProductId) ?? string.Empty;
        Info(nameof(OnNativeFinishTransaction), "finish success,json args is " + jsonArgs + ",orderId " + item.OrderId + ",productId " + productId);
        // The slot and the purchase are cleared before the listener is called, so a StartPay made
        // from ProcessPurchase is not refused as another product paying.
        curVerifyTransactionItem = null;
        // A transaction from an earlier purchase can finish while another product is being bought.
        // It is delivered all the same, and the current purchase stays open.
        if (curPayProductId == productId)
        {
            curPayProductId = string.Empty;
        }

        Listener?.ProcessPurchase(new PayEventArgs { OrderId = item.OrderId, ProductId = productId });
        ApplePayNativeInterface.HideHud();
    }

    // Only the purchase in progress reaches the listener; the busy indicator is hidden in every case.
    private void Fail(PayFailReason reason, string message, string productId)
    {
        // If "b" is being bought and an older transaction for "a" is refused, the listener hears
        // nothing and "b" stays the current purchase.
        if (productId == curPayProductId)
        {
            Warning("PayFailed", QVUtility.Format("reason->{0},errorMsg->{1},productId->{2}", reason, message, productId));
            Listener?.OnPurchaseFailed(reason, message, productId);
            curPayProductId = string.Empty;
        }

        ApplePayNativeInterface.HideHud();
    }
}
