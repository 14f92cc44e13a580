using System.Collections;
using System.Globalization;
using System.Text.Json;
using QV.Foundations.Event;
using QV.Log;
using QVFramework;
using Stage;

namespace QV.NativeCore;

/// <summary>
/// What the native stores' controllers share: the service and the product collection they were set up
/// with, the two initialised flags, the product getters of <see cref="IPayExtension"/>, the group's
/// platform info, the verify request and the time-out routine. Main thread only.
/// </summary>
public abstract class PayStoreController : IPayExtension, IDisposable
{
    private protected PayService? service;
    private protected ProductCollection productCollection = new();
    private Routine? timeoutTask;

    public bool IsInitialize { get; private protected set; }

    public bool IsInitializePlayer { get; private protected set; }

    public ProductCollection Products => productCollection;

    private protected IPayListener? Listener => service?.Listener;

    public string GetLocalizedTitle(string productId) => Metadata(productId)?.LocalizedTitle ?? string.Empty;

    public string GetLocalizedDescription(string productId) => Metadata(productId)?.LocalizedDescription ?? string.Empty;

    public string GetLocalizedPriceString(string productId) => Metadata(productId)?.LocalizedPriceString ?? string.Empty;

    public string GetPriceCurrencyCode(string productId) => Metadata(productId)?.ISOCurrencyCode ?? string.Empty;

    public decimal GetLocalizedPrice(string productId) => Metadata(productId)?.LocalizedPrice ?? 0m;

    public void OpenStore() => throw new NotImplementedException();

    /// <summary>Both flags are cleared; the store starts over at its next set-up.</summary>
    public virtual void Dispose()
    {
        IsInitialize = false;
        IsInitializePlayer = false;
        GC.SuppressFinalize(this);
    }

    /// <summary>A new set-up: both flags cleared, the service kept, the collection built from its builder.</summary>
    private protected void Setup(PayService payService)
    {
        IsInitialize = false;
        IsInitializePlayer = false;
        service = payService;
        productCollection = ProductCollection.From(payService.Builder!);
    }

    /// <summary>The game's product id of a store product id (none when no configured product has it).</summary>
    private protected string? ProductIdOfStore(string? storeId) =>
        storeId == null ? null : productCollection.GetProductByStoreId(storeId)?.Definition.ProductId;

    /// <summary>The native price: the price in fen or cents, fractions cut towards zero.</summary>
    private protected static int NativePrice(ProductDefinition definition) => (int)decimal.Truncate(definition.Price * 100m);

    /// <summary>
    /// The platform info of the product's group ({"oldProductIds": [...]}), the empty text without a group;
    /// false when the builder does not know the group.
    /// </summary>
    private protected bool TryPlatformInfo(ProductDefinition definition, out string platformInfo)
    {
        platformInfo = string.Empty;
        if (string.IsNullOrEmpty(definition.Group))
        {
            return true;
        }

        if (service?.Builder?.productsGroup.TryGetValue(definition.Group, out List<string>? ids) != true)
        {
            return false;
        }

        platformInfo = definition.GetPlatformInfo(ids!);
        return true;
    }

    /// <summary>MD5 of the account id's decimal text, as the native stores are told it.</summary>
    private protected string AccountIdMD5() =>
        QVUtility.MD5Hash((service?.Builder?.AccountId ?? 0).ToString(CultureInfo.InvariantCulture));

    /// <summary>The fixed notify address the native stores are given.</summary>
    private protected static string NotifyUrl => PayService.NotifyUrlKey.Read(Engine.Settings);

    /// <summary>The verify body of a store purchase of the configured product with this store id (a blank one when none is).</summary>
    private protected VerifyOrderBody VerifyBody(string orderId, string storeId, string thirdReceipt)
    {
        ProductDefinition definition = productCollection.GetProductByStoreId(storeId)?.Definition ?? new ProductDefinition { StoreSpecificId = storeId };
        return VerifyOrderBody.Create(service!.Builder!, definition, orderId, storeId, thirdReceipt);
    }

    /// <summary>Sends the verify request to the store's path on the single slot; both callbacks get the read answer.</summary>
    private protected void PostVerify(string storePath, VerifyOrderBody body, Action<VerifyOrderAnswer> onAnswer)
    {
        service!.HttpPost(service.PayServerUrl + "/" + UPay.VerifyOrderInterfece + "/" + storePath, body.ToJson(),
            request => onAnswer(VerifyOrderAnswer.Read(request)), request => onAnswer(VerifyOrderAnswer.Read(request)));
    }

    /// <summary>
    /// Starts the one time-out of the store; with one still running the state is wrong: it is reported,
    /// cancelled, and none is started. False in that case.
    /// </summary>
    private protected bool StartTimeout(float seconds, Action onTimeout)
    {
        if (timeoutTask != null)
        {
            ULogClient.ReportWarning(PayService.ReportType, "VerifyOrder", "VerifyOrder in invalid state");
            StopTimeout();
            return false;
        }

        PayService payService = service!;
        timeoutTask = payService.StartTimeoutTask(Timeout(payService.CreateTimeoutTask(seconds, null), onTimeout));
        return true;
    }

    private protected void StopTimeout()
    {
        if (timeoutTask != null)
        {
            service?.StopTimeoutTask(timeoutTask);
            timeoutTask = null;
        }
    }

    private protected static void Native(string function, object? argument) =>
        EventServiceCall.NativeCallFuncWithCallback(function, argument == null ? string.Empty : QVUtility.Json.ToJson(argument));

    private protected static void Info(string name, string text) => ULogClient.ReportInfo(PayService.ReportType, name, text);

    private protected static void Warning(string name, string text) => ULogClient.ReportWarning(PayService.ReportType, name, text);

    private protected static void Error(string name, string text) => ULogClient.ReportError(PayService.ReportType, name, text);

    /// <summary>A text member of a JSON object; the empty text when absent or not a text.</summary>
    private protected static string Str(JsonElement element, string name) =>
        element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;

    private IEnumerator Timeout(IEnumerator wait, Action onTimeout)
    {
        yield return wait;
        timeoutTask = null;
        onTimeout();
    }

    private ProductMetadata? Metadata(string productId) => productCollection.GetProduct(productId)?.Metadata;
}
