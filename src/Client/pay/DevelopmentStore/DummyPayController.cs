using System.Text.Json;
using QV.Log;
using QV.NativeCore.Google;
using Stage;

namespace QV.NativeCore.Impl;

/// <summary>
/// The development store: a purchase opens a dialog that asks whether to buy, with a list to simulate a
/// store failure; Buy with no failure verifies the order at the pay server's "fake" path, and only a
/// read answer with code 0 for this order delivers it. Main thread only.
/// </summary>
public sealed class DummyPayController : SceneComponent, IPayController, IPayStore, IQueryProductDetails
{
    public const string VerifyOrder_PayResult = UPayConstant.VerifyOrder_PayResult;
    public const string VerifyOrder_PayResult_Success = UPayConstant.VerifyOrder_PayResult_Success;

    /// <summary>The built-in resource holding the dialog's template.</summary>
    public const string DialogResource = "UPayDummyStoreCanvas";

    internal const string StorePath = "fake";

    private PayService? service;
    private ProductCollection productCollection = new();
    private Product? pendingPayProduct;
    private string pendingOrderId = string.Empty;
    private TemplateObject? dialogTemplate;
    private UPayDummyStoreUI? dialog;

    public bool IsInitialize { get; private set; }

    public bool IsInitializePlayer { get; private set; }

    public ProductCollection Products => productCollection;

    /// <summary>The dialog now open, or none.</summary>
    public UPayDummyStoreUI? Dialog => dialog is { IsDestroyed: false } ? dialog : null;

    /// <summary>True from an accepted <see cref="StartPay"/> until the purchase is delivered or failed.</summary>
    public bool IsPaying => pendingPayProduct != null;

    protected override void Awake()
    {
        string? text = Host.Resources.LoadText(DialogResource);
        if (text == null)
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            dialogTemplate = new TemplateObject(DialogResource, document.RootElement);
        }
        catch (JsonException e)
        {
            StageLog.Error("[Pay] " + DialogResource + " is not a template: " + e.Message);
        }
    }

    protected override void OnDestroy() => CloseDialog();

    public void Initialize(PayService service)
    {
        this.service = service;
        productCollection = ProductCollection.From(service.Builder!);
        IsInitialize = true;
        service.Listener?.OnInitialized(this, null);
    }

    public void InitializePlayer() => IsInitializePlayer = true;

    public void StartPay(string orderId, string productId)
    {
        Product? product = productCollection.GetProduct(productId);
        if (product == null)
        {
            Fail(PayFailReason.InvalidProductId, string.Empty, productId);
            return;
        }

        if (!IsInitialize)
        {
            Fail(PayFailReason.InitializeFailed, string.Empty, productId);
            return;
        }

        if (!IsInitializePlayer)
        {
            Fail(PayFailReason.InitializeFailed, "Initialize Player error.", productId);
            return;
        }

        if (pendingPayProduct != null)
        {
            Fail(PayFailReason.OtherProductPaying, string.Empty, productId);
            return;
        }

        pendingPayProduct = product;
        pendingOrderId = orderId ?? string.Empty;
        // The development store's dialog names one fixed amount, whatever the product costs.
        ShowDialog("是否花费¥1.00购买 " + productId + "?");
    }

    public void OpenStore() => throw new NotImplementedException();

    public void QueryProductDetails()
    {
    }

    public void StartPayNative(string storeProductId, ProductType productType, int price, string orderId, string platformInfo)
    {
    }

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

    public void ResumeStore()
    {
    }

    /// <summary>The dialog's Buy with no simulated failure: the store says paid, the pay server is asked.</summary>
    internal void OnStoreSuccess()
    {
        Product? product = pendingPayProduct;
        if (product == null || service?.Builder is not { } builder)
        {
            CloseDialog();
            return;
        }

        var body = VerifyOrderBody.Create(builder, product.Definition, pendingOrderId, product.Definition.StoreSpecificId, pendingOrderId);
        body[UPayConstant.VerifyOrder_UId] = builder.RoleId;
        body.InsertBefore(UPayConstant.VerifyOrder_OrderCreate, VerifyOrder_PayResult, VerifyOrder_PayResult_Success);
        string json = body.ToJson();
        string orderId = pendingOrderId;
        service.HttpPost(service.PayServerUrl + "/" + UPay.VerifyOrderInterfece + "/" + StorePath, json,
            request => OnVerifyAnswer(product, orderId, request), request => OnVerifyAnswer(product, orderId, request));
        ULogClient.ReportInfo(PayService.ReportType, "VerifyOrder", "Dummy check payment json " + json);
        CloseDialog();
    }

    /// <summary>The dialog's Buy with a simulated failure, or its Cancel.</summary>
    internal void OnStoreFailure(PayFailReason reason)
    {
        string productId = pendingPayProduct?.Definition.ProductId ?? string.Empty;
        pendingPayProduct = null;
        CloseDialog();
        Fail(reason, string.Empty, productId);
    }

    private void OnVerifyAnswer(Product product, string orderId, WebRequest? request)
    {
        // An answer to a purchase that is no longer the pending one changes nothing.
        if (!ReferenceEquals(pendingPayProduct, product) || pendingOrderId != orderId)
        {
            return;
        }

        VerifyOrderAnswer answer = VerifyOrderAnswer.Read(request);
        pendingPayProduct = null;
        string productId = product.Definition.ProductId;
        if (answer.Confirms(orderId, UPayConstant.VerifyPayOrder_OK))
        {
            service?.Listener?.ProcessPurchase(new PayEventArgs { OrderId = orderId, ProductId = productId });
            return;
        }

        Fail(PayFailReason.VerifyOrderIdFailed, answer.Text.Length > 0 ? answer.Text : answer.Error, productId);
    }

    private void Fail(PayFailReason reason, string message, string productId) =>
        service?.Listener?.OnPurchaseFailed(reason, message, productId);

    private void ShowDialog(string question)
    {
        CloseDialog();
        SceneObject obj = dialogTemplate?.Instantiate(Host, null) ?? new SceneObject(Host, DialogResource);
        dialog = obj.GetComponentInChildren<UPayDummyStoreUI>() ?? obj.AddComponent<UPayDummyStoreUI>();
        dialog.payController = this;
        dialog.descLabel = question;
    }

    private void CloseDialog()
    {
        if (dialog is { IsDestroyed: false } open)
        {
            open.Owner.Root.Destroy();
        }

        dialog = null;
    }
}
