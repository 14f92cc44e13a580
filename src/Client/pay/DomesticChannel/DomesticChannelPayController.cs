/*
 * Takes one mainland purchase at a time from StartPay through two native round trips.
 * StartPayNative stores the accepted purchase in fields and sends its amount for the pre-pay
 * check. PayBeforeCheckRsp hands the answer to OnPayBeforeCheck, which reads those fields back and
 * starts the payment through OskelNativePay. OnNativePay receives the result and tells the
 * listener of a delivery or a failure. CurPayProductId is the lock across these steps: StartPay
 * sets it, and a matching result or a resume clears it. Initialize and InitializePlayer must both
 * have run before StartPay accepts a purchase.
 */
using System.Globalization;
using System.Text.Json;
using QV.Foundations.Event;
using QV.NativeCore.Config;
using QVFramework;

namespace QV.NativeCore.DomesticChannel;

/// <summary>
/// The mainland channel store: every purchase first passes the channel's pre-pay check of its amount, then
/// the channel's own payment, whose answer is trusted as it is (the channel notifies the game's servers of
/// the payment itself). One per host.
/// </summary>
[ClassRegist]
public sealed class DomesticChannelPayController : PayStoreController, IPayController, IPayStore, IPayNativeCallback
{
    // The one purchase waiting for the pre-pay answer; a new one overwrites it.
    private string storeProductId = string.Empty;
    private ProductType productType;
    private int price;
    private string orderId = string.Empty;
    private string platformInfo = string.Empty;
    private string acountIdMD5 = string.Empty;

    public static DomesticChannelPayController Instance => Stage.Engine.Host.Get<DomesticChannelPayController>();

    /// <summary>The store product id of the purchase in progress; empty when none.</summary>
    public string CurPayProductId { get; private set; } = string.Empty;

    /// <summary>
    /// Waits for no answer from the channel, so the store is ready within this call. IsInitialize
    /// is set before the listener is told, so a listener that calls StartPay from OnInitialized
    /// gets past the initialization check.
    /// </summary>
    public void Initialize(PayService service)
    {
        Setup(service);
        IsInitialize = true;
        Listener?.OnInitialized(this, this);
    }

    public void InitializePlayer() => IsInitializePlayer = true;

    /// <summary>
    /// The first check that fails ends the call with one listener notification carrying the
    /// productId as given. A request refused because another purchase is running leaves that
    /// purchase and its lock untouched.
    /// </summary>
    public void StartPay(string orderId, string productId)
    {
        Product? product = productCollection.GetProduct(productId);
        string ids = "orderId->" + orderId + ",productId->" + productId;
        if (product == null)
        {
            Error(nameof(StartPay), "targetProduct is null," + ids);
            Listener?.OnPurchaseFailed(PayFailReason.InvalidProductId, "Invalid product Id", productId);
        }
        else if (!IsInitialize)
        {
            Warning(nameof(StartPay), "Invalid initialize status. " + ids);
            Listener?.OnPurchaseFailed(PayFailReason.InitializeFailed, "Invalid initialize failed", productId);
        }
        else if (!IsInitializePlayer)
        {
            Warning(nameof(StartPay), "Invalid player status. " + ids);
            Listener?.OnPurchaseFailed(PayFailReason.InitializeFailed, "Invalid player failed", productId);
        }
        else if (CurPayProductId.Length > 0)
        {
            Warning(nameof(StartPay), "Other product paying. " + ids);
            Listener?.OnPurchaseFailed(PayFailReason.OtherProductPaying, "Other product paying", productId);
        }
        else if (!TryPlatformInfo(product.Definition, out string info))
        {
            Error(nameof(StartPay), "Invalid group name " + product.Definition.Group);
            // The lock is known to be free at this point, so Fail has nothing to clear and just
            // reports.
            Fail(PayFailReason.InvalidProductId, "Invalid group name,maybe add product error", productId);
        }
        else
        {
            ProductDefinition definition = product.Definition;
            // The lock holds the store product id, because that is what OnNativePay compares with
            // the productId in the answer. If product "gem60" has the store id "cn.gem60", the
            // lock is "cn.gem60". It is set before the native call so that an answer finds it in
            // place.
            CurPayProductId = definition.StoreSpecificId;
            StartPayNative(definition.StoreSpecificId, definition.ProductType, NativePrice(definition), orderId, info);
        }
    }

    /// <summary>Holds the purchase and asks the channel's pre-pay check of its amount.</summary>
    public void StartPayNative(string storeProductId, ProductType productType, int price, string orderId, string platformInfo)
    {
        // OnPayBeforeCheck takes nothing about the purchase from the answer and pays from these
        // fields instead. They must all be written before the check is sent, or a quick answer
        // would pay with the values of the previous purchase.
        this.storeProductId = storeProductId;
        this.productType = productType;
        this.price = price;
        this.orderId = orderId ?? string.Empty;
        this.platformInfo = platformInfo ?? string.Empty;
        acountIdMD5 = AccountIdMD5();
        PayBeforeCheck(price);
    }

    /// <summary>
    /// The invariant culture keeps the text independent of the device's language: 12.5 is sent as
    /// "12.5", not as "12,5".
    /// </summary>
    public void PayBeforeCheck(decimal amount) =>
        Native(EventCall.PayBeforeCheck, new Dictionary<string, string> { ["price"] = amount.ToString(CultureInfo.InvariantCulture) });

    /// <summary>The channel's payment of a configured product.</summary>
    public void OskelNativePay(string storeProductId, ProductType productType, string accountId, string orderId, string platformInfo, string payload, int price)
    {
        // A store id that is not in the collection still pays; the description and title are then
        // sent as empty strings.
        ProductMetadata? metadata = productCollection.GetProductByStoreId(storeProductId)?.Metadata;
        string fen = price.ToString(CultureInfo.InvariantCulture);
        Info("NativePay", QVUtility.Format("storeProductId:{0},orderId:{1},productType:{2},accountId:{3},price:{4},platformInfo{5},payload{6}",
            storeProductId, orderId, (int)productType, accountId, fen, platformInfo, payload));
        Native(EventCall.Pay, new PayInfo
        {
            store_product_id = storeProductId,
            product_type = (int)productType,
            price = fen,
            order_id = orderId,
            platform_info = platformInfo,
            payload = payload,
            notify_url = NotifyUrl,
            product_desc = metadata?.LocalizedDescription ?? string.Empty,
            product_name = metadata?.LocalizedTitle ?? string.Empty,
        });
    }

    /// <summary>The pre-pay answer: passed (0) pays, refused (-1) ends the purchase, anything else leaves it waiting.</summary>
    [QVServiceCallback(EventCall.PayBeforeCheck)]
    public static void PayBeforeCheckRsp(string json)
    {
        // Goes through the pay service's current store rather than Instance, so an answer that
        // arrives while another store is active is dropped.
        if (PayService.Current?.PayStore is DomesticChannelPayController store)
        {
            store.OnPayBeforeCheck(json);
        }
    }

    /// <summary>
    /// Reached from the EventCall.Pay callback in GooglePayController, which passes the answer to
    /// whichever store is current. The ids come from the data part of the answer and the outcome
    /// from its status.
    /// </summary>
    public void OnNativePay(string json)
    {
        string? data = EventNativeHelper.ParseConfig(json, out int status, out string message);
        (string productId, string paidOrder) = ReadPaid(data);
        // Both ids are required before the status is looked at, so the cases below can rely on
        // them being non-empty.
        if (productId.Length == 0 || paidOrder.Length == 0)
        {
            Error(nameof(OnNativePay), "Domestic invalidProductId,jsonArgs is->" + json);
            if (productId.Length == 0)
            {
                Fail(PayFailReason.InvalidProductId, "Not have productId", string.Empty);
            }
            else
            {
                Fail(PayFailReason.InvalidOrderInfo, "Not have orderId", productId);
            }

            return;
        }

        switch (status)
        {
            case NativeErrorCode.CODE_SUCCEED:
                Info(nameof(OnNativePay), "Domestic pay success;jsonArgs is->" + json + ",errormes->" + message);
                // A paid order is delivered even when it is not the purchase in progress; only the
                // lock depends on the match. Clearing it before ProcessPurchase lets the listener
                // start the next purchase from its handler.
                if (CurPayProductId == productId)
                {
                    CurPayProductId = string.Empty;
                }

                Listener?.ProcessPurchase(new PayEventArgs { OrderId = paidOrder, ProductId = productId });
                break;
            case NativeErrorCode.CODE_CANCEL:
                Info(nameof(OnNativePay), QVUtility.Format("Domestic nativepay failed CODE_CANCEL,statusCode->{0},errormes->{1}", status, message));
                Fail(PayFailReason.UserCancel, message, productId);
                break;
            case NativeErrorCode.CODE_FAILED:
                Error(nameof(OnNativePay), QVUtility.Format("Domestic nativepay failed CODE_FAILED,statusCode->{0},errormes->{1}", status, message));
                Fail(PayFailReason.NativePayFailed, message, productId);
                break;
            // An unknown status is treated as a failure, so that it also releases a matching
            // purchase instead of leaving it locked.
            default:
                Error(nameof(OnNativePay), QVUtility.Format("Domestic nativepay failed with unhandled code,statusCode->{0},errormes->{1}", status, message));
                Fail(PayFailReason.NativePayFailed, message, productId);
                break;
        }
    }

    /// <summary>
    /// Nothing is kept here for later verification or consumption, so this method,
    /// ConsumeTransaction and UpdateStore have no work to do.
    /// </summary>
    public void QueryPendingTransaction()
    {
    }

    public void ConsumeTransaction(string transactionId)
    {
    }

    public void UpdateStore()
    {
    }

    public void PauseStore()
    {
    }

    /// <summary>A purchase whose answer never came no longer blocks new ones.</summary>
    public void ResumeStore()
    {
        if (IsInitialize && IsInitializePlayer)
        {
            // A success that arrives after this is still delivered, because OnNativePay does not
            // need the lock to match.
            CurPayProductId = string.Empty;
        }
    }

    private void OnPayBeforeCheck(string json)
    {
        IPayAntiAddictionListener? anti = service?.AntiAddictionListener;
        // With no answer to read, just the anti-addiction listener hears of it. The purchase keeps
        // its lock, which ResumeStore can release.
        if (string.IsNullOrEmpty(json))
        {
            Error(nameof(PayBeforeCheckRsp), "PayBeforeCheck failed,jsonArgs is null");
            anti?.OnPayBeforeCheckFailed("Native json is null");
            return;
        }

        string? data = EventNativeHelper.ParseConfig(json, out int status, out string message);
        if (status == NativeErrorCode.CODE_FAILED)
        {
            Warning(nameof(PayBeforeCheckRsp), "PayBeforeCheck CODE_FAILED,Msg->" + message);
            // The held store product id equals the one StartPay put in the lock, so Fail releases
            // it. The pay listener sees a refusal as UserCancel, while the channel's own message
            // goes to the anti-addiction listener.
            Fail(PayFailReason.UserCancel, "PayBeforeCheck failed", storeProductId);
            anti?.OnPayBeforeCheckFailed(message);
        }
        else if (status == NativeErrorCode.CODE_SUCCEED)
        {
            // The anti-addiction listener hears of the pass before the payment is started.
            anti?.OnPayBeforeCheckSuccess(QVUtility.Format("checkInfo->{0},Msg->{1}", data ?? string.Empty, message));
            OskelNativePay(storeProductId, productType, acountIdMD5, orderId, platformInfo, string.Empty, price);
        }
    }

    /// <summary>
    /// Missing, unparsable or non-object data gives two empty strings instead of an exception,
    /// which OnNativePay then reports as a missing id. For example, "[]" parses but is not an
    /// object, so it gives the empty pair.
    /// </summary>
    private static (string ProductId, string OrderId) ReadPaid(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            return (string.Empty, string.Empty);
        }

        try
        {
            using var document = JsonDocument.Parse(data);
            JsonElement root = document.RootElement;
            return root.ValueKind != JsonValueKind.Object ? (string.Empty, string.Empty) : (Str(root, "productId"), Str(root, "orderId"));
        }
        catch (JsonException)
        {
            return (string.Empty, string.Empty);
        }
    }

    // Every failure reaches the listener, whether or not it was of the purchase in progress.
    private void Fail(PayFailReason reason, string message, string productId)
    {
        // The lock is released before the listener is told, so a retry from its handler is not
        // refused as OtherProductPaying. A failure of some other product leaves the lock alone.
        if (CurPayProductId == productId)
        {
            CurPayProductId = string.Empty;
        }

        Listener?.OnPurchaseFailed(reason, message, productId);
    }
}
