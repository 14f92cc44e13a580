/*
 * Turns each store operation into a named plug-in function, with its arguments as JSON. Call
 * serves functions whose answer, if there is one, arrives later through EventDispatcher, and Sync
 * those that return text at once. Both go through Refused first, which checks the platform and on
 * iOS binds the answers, so the listeners are in place before the first request leaves.
 */
using QV.Foundations.Event;
using QV.Log;
using QV.NativeCore.Config;
using QVFramework;
using Stage;

namespace QV.NativeCore.Apple;

/// <summary>
/// The iOS store plug-in's functions. On any platform but iOS each call is a fatal report and does nothing
/// (0 or the empty text). On iOS the first call binds the plug-in's answers to the controller's entry points.
/// </summary>
public static class ApplePayNativeInterface
{
    /// <summary>
    /// Compared with the engine's platform name by exact, case-sensitive equality.
    /// </summary>
    public const string IosPlatformName = "iOS";
    public const string OnProductPurchaseDeferredEvent = "OnProductPurchaseDeferred";

    public static bool IsIOS => Engine.App.PlatformName == IosPlatformName;

    public static void RequestProducts(List<string> productIds)
    {
        // The same type travels both ways: here products holds store ids, in the answer it holds
        // one JSON text per product.
        var query = new PayQueryProductDetailsByData { products = new List<string>(productIds) };
        string json = QVUtility.Json.ToJson(query);
        ULogClient.ReportInfo(PayService.ReportType, nameof(RequestProducts), "Apple Pay NativeInit. productData json:" + json);
        Call(nameof(RequestProducts), EventCall.PayQueryProductDetails, json);
    }

    /// <summary>
    /// Null, empty or unreadable text counts as 0, so the controller's polling simply finds nothing
    /// to dequeue.
    /// </summary>
    public static int CheckPendingTransactionsCount()
    {
        string? text = Sync(nameof(CheckPendingTransactionsCount), EventCall.CheckPendingTransactionsCount);
        try
        {
            return string.IsNullOrEmpty(text) ? 0 : QVUtility.Json.ToObject<IntArgument>(text)?.count ?? 0;
        }
        catch (GameFrameworkException)
        {
            return 0;
        }
    }

    /// <summary>
    /// A null answer becomes the empty text, so callers test the length instead of null.
    /// </summary>
    public static string DequeuePendingTransactionItem() => Sync(nameof(DequeuePendingTransactionItem), EventCall.DequeueTransactionItem) ?? string.Empty;

    public static string GetAppReceipt() => Sync(nameof(GetAppReceipt), EventCall.ReceiptInfo) ?? string.Empty;

    /// <summary>
    /// The transaction id travels in the purchaseToken field. The answer arrives under the
    /// ConsumeProduct name and is routed to OnNativeFinishTransaction.
    /// </summary>
    public static void FinishTransaction(string transactionId, bool noCallback) =>
        Call(nameof(FinishTransaction), EventCall.ConsumeProduct, QVUtility.Json.ToJson(new ConsumeArgument { product_type = 0, purchaseToken = transactionId, noCallback = noCallback }));

    /// <summary>
    /// With isCache true the plug-in is asked to keep the transaction for
    /// RetryVerifyCacheRemovePendingTransactions; with false it is dropped from the pending ones
    /// only.
    /// </summary>
    public static void RemovePendingTransactionItem(string transactionId, bool isCache) =>
        Call(nameof(RemovePendingTransactionItem), EventCall.RemoveTransactionItem, QVUtility.Json.ToJson(new RemoveTransactionArgument { transactionId = transactionId, isCacheForRetry = isCache }));

    public static void RetryVerifyCacheRemovePendingTransactions() =>
        Call(nameof(RetryVerifyCacheRemovePendingTransactions), EventCall.RetryVerifyTransactionItem, string.Empty);

    public static void ShowHud() => Call(nameof(ShowHud), EventCall.ShowLoading, string.Empty);

    public static void HideHud() => Call(nameof(HideHud), EventCall.HideLoading, string.Empty);

    public static void Pay(PayInfo info) => Call(nameof(Pay), EventCall.Pay, QVUtility.Json.ToJson(info));

    /// <summary>
    /// True means the call must not go out. Binding is attempted on every iOS call, but returns at
    /// once when the host's flag is set.
    /// </summary>
    private static bool Refused(string operation)
    {
        if (IsIOS)
        {
            BindAnswers();
            return false;
        }

        ULogClient.ReportFatal(PayService.ReportType, operation, "The application platform is not iOS but " + Engine.App.PlatformName);
        return true;
    }

    private static void Call(string operation, string function, string json)
    {
        if (!Refused(operation))
        {
            EventServiceCall.NativeCallFuncWithCallback(function, json);
        }
    }

    private static string? Sync(string operation, string function) => Refused(operation) ? null : EventServiceCall.NativeCallWithReturn(function);

    // The plug-in answers through the router under the function names; bound once per host.
    private static void BindAnswers()
    {
        Bound bound = Engine.Host.Get<Bound>();
        if (bound.Done)
        {
            return;
        }

        bound.Done = true;
        EventDispatcher.RegEventListener<string>(EventCall.PayQueryProductDetails + EventServiceCall.CallbackSuffix, ApplePayController.OnProductsRetrieved);
        EventDispatcher.RegEventListener<string>(EventCall.Pay + EventServiceCall.CallbackSuffix, ApplePayController.OnNativePayCallback);
        EventDispatcher.RegEventListener<string>(EventCall.ConsumeProduct + EventServiceCall.CallbackSuffix, ApplePayController.OnNativeFinishTransaction);
        // Not the answer to a call, so it is registered under its own name; the three above use
        // the called function's name plus the callback suffix.
        EventDispatcher.RegEventListener<string>(OnProductPurchaseDeferredEvent, ApplePayController.OnProductPurchaseDeferred);
    }

    /// <summary>
    /// Kept by the host and not in a static field, so the flag lasts as long as the host whose
    /// listeners it stands for.
    /// </summary>
    internal sealed class Bound
    {
        public bool Done;
    }
}
