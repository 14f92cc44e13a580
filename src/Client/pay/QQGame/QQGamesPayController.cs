/*
 * Sells products through the PC hall's pay window and has the pay server confirm each payment.
 * Initialize and InitializePlayer must both run before StartPay, which admits one purchase at a
 * time and sends the pre-order. Its answer opens the window, the window's reply leads to Verify,
 * and the verify answer ends the purchase or leaves it Waiting for UpdateStore to ask again. A
 * non-empty curPayProductId marks the purchase in progress; callbacks carry their own order and
 * store id and compare them with the fields, since an answer may arrive after its purchase has
 * ended.
 */
using System.Globalization;
using System.Text.Json;
using QV.Log;
using QV.NativeCore.Google;
using QV.QQGames.Manager;
using QVFramework;
using Stage;

namespace QV.NativeCore.QQGame;

/// <summary>
/// Where the verification of the purchase in progress stands: Verify sets Verifying, an unsure
/// answer sets Waiting, and UpdateStore turns Waiting into another request or, once the retries are
/// spent, into Fail.
/// </summary>
public enum VerifyState
{
    None = 0,
    Verifying = 1,
    Waiting = 2,
    Fail = 3,
}

/// <summary>The pre-order request of the hall store, its keys in wire order.</summary>
internal class QQGamePreOrderRequest
{
    public string package = string.Empty;
    public string order_id = string.Empty;
    public string account_id = string.Empty;
    public string third_token = string.Empty;
    public string pf = "qqgame";
    public string pfkey = string.Empty;
    public string product_name = string.Empty;
    public string product_desc = string.Empty;
    public bool sand_box;
}

/// <summary>
/// The PC hall store: a pre-order at the pay server names the goods, the hall's pay window buys them, then
/// the pay server is asked whether the order is paid, again from the tick while it is not sure yet, and
/// the order is delivered under its store product id. One per host.
/// </summary>
public sealed class QQGamesPayController : PayStoreController, IPayController, IPayStore, IPayNativeCallback
{
    /// <summary>
    /// In seconds, for the pre-order and for each verify request separately; running out ends the
    /// purchase without a retry.
    /// </summary>
    public const int HttpRequestTimeout = 10;
    public const string payCmd = "pay_close";
    internal const string StorePath = "qqgame";
    internal const string PreOrderPath = "/prepay/qqgame";
    private const float RetrySeconds = 2.0f;

    private string orderId = string.Empty;
    private string curPayProductId = string.Empty;
    private Dictionary<string, object?> qqPayParamDic = new(StringComparer.Ordinal);
    private VerifyState verifyState;
    /// <summary>
    /// Retries sent so far, the first request not counted.
    /// </summary>
    private int verifyCount;
    private float timer;
    /// <summary>
    /// Negative until the first tick, which then counts as 0 s elapsed.
    /// </summary>
    private double lastTick = -1;

    public static QQGamesPayController Instance => Engine.Host.Get<QQGamesPayController>();

    /// <summary>The store product id of the purchase in progress; empty when none.</summary>
    public string CurPayProductId => curPayProductId;

    public VerifyState State => verifyState;

    public void Initialize(PayService service)
    {
        Setup(service);
        // Must succeed before the flag is set: when it reads an empty command line it throws, and
        // the store then stays uninitialised and the listener hears nothing.
        QQGamesManager.Instance?.Initialization();
        IsInitialize = true;
        Listener?.OnInitialized(this, this);
    }

    /// <summary>
    /// To be called after Initialize, whose Setup clears this flag again.
    /// </summary>
    public void InitializePlayer() => IsInitializePlayer = true;

    public void StartPay(string orderId, string productId)
    {
        // The checks run in order and the first that fails gives the reason; a refusal reaches the
        // listener under the game's product id, not the store's.
        Product? product = productCollection.GetProduct(productId);
        if (product == null)
        {
            Report(ULogClient.ReportError, nameof(StartPay), "Invalid product Id");
            Fail(PayFailReason.InvalidProductId, "Invalid product Id", productId);
        }
        else if (!IsInitialize)
        {
            Report(ULogClient.ReportWarning, nameof(StartPay), "Invalid initialize failed");
            Fail(PayFailReason.InitializeFailed, "Invalid initialize failed", productId);
        }
        else if (!IsInitializePlayer)
        {
            Report(ULogClient.ReportWarning, nameof(StartPay), "Invalid player failed");
            Fail(PayFailReason.InitializeFailed, "Invalid player failed", productId);
        }
        else if (curPayProductId.Length > 0)
        {
            Report(ULogClient.ReportWarning, nameof(StartPay), "Other product paying");
            Fail(PayFailReason.OtherProductPaying, "Other product paying", productId);
        }
        else if (!string.IsNullOrEmpty(product.Definition.Group) && service?.Builder?.productsGroup.ContainsKey(product.Definition.Group) != true)
        {
            Report(ULogClient.ReportError, nameof(StartPay), "Invalid group name " + product.Definition.Group + ",maybe add product error");
            Fail(PayFailReason.InvalidProductId, "Invalid group name,maybe add product error", productId);
        }
        else
        {
            this.orderId = orderId ?? string.Empty;
            // From here on the purchase counts as in progress and blocks others until Succeed,
            // Fail or ResumeStore empties the id.
            curPayProductId = product.Definition.StoreSpecificId;

            // Each purchase has its own retries.
            verifyState = VerifyState.None;
            verifyCount = 0;
            timer = 0;
            PreOrder(Oskel.GetOskelId(), this.orderId);
        }
    }

    /// <summary>Not used by the hall: its purchases start with the pre-order.</summary>
    public void StartPayNative(string storeProductId, ProductType productType, int price, string orderId, string platformInfo)
    {
    }

    /// <summary>The hall store has no native pay answer.</summary>
    public void OnNativePay(string json)
    {
    }

    public void QueryPendingTransaction()
    {
    }

    public void ConsumeTransaction(string transactionId)
    {
    }

    public void PauseStore()
    {
    }

    /// <summary>A purchase without an end no longer blocks new ones.</summary>
    public void ResumeStore()
    {
        if (IsInitialize && IsInitializePlayer)
        {
            // IsCurrent then turns down later answers of that purchase, though OnVerifyAnswer
            // still delivers its order if the answer says it is paid.
            curPayProductId = string.Empty;
        }
    }

    /// <summary>The tick: a failed verification ends the purchase; a doubtful one is asked again after 2 s.</summary>
    public void UpdateStore()
    {
        // The real time since the last tick, so that the wait does not depend on the frame rate.
        double now = Engine.Time.UnscaledTime;
        float elapsed = lastTick < 0 ? 0f : (float)(now - lastTick);
        // Stored even on ticks that return early, so idle time before a purchase does not count
        // towards its wait.
        lastTick = now;
        if (!IsInitialize || !IsInitializePlayer || curPayProductId.Length == 0)
        {
            return;
        }

        switch (verifyState)
        {
            case VerifyState.Fail:
                verifyState = VerifyState.None;
                Fail(PayFailReason.NativePayFailed, "verify fail", curPayProductId);
                break;
            case VerifyState.Waiting:
                // Three requests at most: the first, then retries at counts 1 and 2. If the third
                // is still unsure, this tick sets Fail and the next one tells the listener.
                if (verifyCount > 1)
                {
                    verifyState = VerifyState.Fail;
                    break;
                }

                timer += elapsed;
                if (timer >= RetrySeconds)
                {
                    verifyCount++;
                    // Zeroed before the request, so its own duration counts: an answer after 0.5 s
                    // waits about 1.5 s more, while one after 3 s is followed by a retry on the
                    // next tick, if any is left.
                    timer = 0;
                    Verify();
                }

                break;
            case VerifyState.Verifying:
                timer += elapsed;
                break;
        }
    }

    private void PreOrder(string appId, string order)
    {
        Product? product = productCollection.GetProductByStoreId(curPayProductId);
        if (product?.Metadata == null)
        {
            Report(ULogClient.ReportError, nameof(PreOrder), "Invalid product Id->" + curPayProductId);
            Fail(PayFailReason.PreOrderFail, "Invalid product Id", curPayProductId);
            return;
        }

        QQGamesManager? hall = QQGamesManager.Instance;
        string json = QVUtility.Json.ToJson(new QQGamePreOrderRequest
        {
            package = appId,
            order_id = order,
            account_id = hall?.Id ?? string.Empty,
            third_token = hall?.Key ?? string.Empty,
            pfkey = hall?.Pfkey ?? string.Empty,
            product_name = product.Metadata.LocalizedTitle,
            product_desc = product.Metadata.LocalizedDescription,
        });
        // Kept in a local for the callback: the field may name another purchase, or none, when the
        // answer comes.
        string storeId = curPayProductId;
        Action<WebRequest?> answered = request => OnPreOrderAnswer(order, storeId, request);
        service!.HttpPost(service.PayServerUrl + PreOrderPath, json, answered, answered);
        StartTaskTimeout(PayFailReason.PreOrderFail);
    }

    private void OnPreOrderAnswer(string order, string storeId, WebRequest? request)
    {
        // A pre-order answered after its purchase ended (time-out, resume) opens no pay window.
        if (!IsCurrent(order, storeId))
        {
            return;
        }

        // Only past the check above, because the store has one timer and it may by now belong to a
        // newer purchase.
        StopTimeout();
        if (request == null || request.Result != WebRequestResult.Success || request.StatusCode >= 400)
        {
            bool http = request != null && (request.Result == WebRequestResult.ProtocolError || request.StatusCode >= 400);
            PreOrderFailed((http ? "Request http error" : "Request network error") + (request?.Error ?? "request not sent"));
            return;
        }

        string response = request.Text ?? string.Empty;
        string payUrl;
        try
        {
            using var document = JsonDocument.Parse(response);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("err_no", out JsonElement errNo) || !root.TryGetProperty("pay_url", out JsonElement url))
            {
                // Thrown to reach the catch below, so that a missing member fails the pre-order in
                // the same way as malformed JSON.
                throw new JsonException("err_no or pay_url missing");
            }

            // The code may come as a number or as text: 0 and "0" go on to the pay window, 5 and
            // "5" end the purchase.
            int code = errNo.ValueKind == JsonValueKind.Number
                ? (errNo.TryGetInt32(out int n) ? n : 0)
                : int.TryParse(errNo.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : 0;
            if (code != 0)
            {
                PreOrderFailed(QVUtility.Format("failed with code {0},{1}", code, response));
                return;
            }

            payUrl = url.ValueKind == JsonValueKind.String ? url.GetString() ?? string.Empty : url.ToString();
        }
        catch (JsonException e)
        {
            PreOrderFailed(QVUtility.Format("Deserialize PreOrder json failed with {0}", e.Message));
            return;
        }

        QQGamesManager? hall = QQGamesManager.Instance;
        qqPayParamDic = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["action"] = "buy",
            ["appid"] = hall?.AppId ?? 0,
            ["goodstokenurl"] = payUrl,
            ["openid"] = hall?.Id ?? string.Empty,
            ["openkey"] = hall?.Key ?? string.Empty,
        };
        Action<string> onWindow = reply => OnPayWindowClosed(order, storeId, reply);
        if (hall?.QQGamesChannel == null)
        {
            // Not started by the hall: there is no pay window to open.
            onWindow(string.Empty);
            return;
        }

        // No timer runs while the window is open, so the player may take any time. The channel
        // answers with the empty text if it is not connected, closes, or another command takes
        // over the reply name.
        hall.SendCommand("pay", QVUtility.Json.ToJson(qqPayParamDic), payCmd, onWindow);
    }

    private void PreOrderFailed(string message)
    {
        Report(ULogClient.ReportError, "OnPreOrderFailed", message);
        Fail(PayFailReason.PreOrderFail, message, curPayProductId);
    }

    private void OnPayWindowClosed(string order, string storeId, string reply)
    {
        if (!IsCurrent(order, storeId))
        {
            return;
        }

        if (string.IsNullOrEmpty(reply))
        {
            Report(ULogClient.ReportError, "OnOpenQQPayComplete", "OnOpenQQPayComplete with status code " + reply + " message " + reply);
            Fail(PayFailReason.QQPayFail, "OnOpenQQPayComplete message is null", curPayProductId);
            return;
        }

        // Any non-empty reply leads here whatever it says; whether the order is paid is decided by
        // the pay server's answer alone.
        Verify();
    }

    /// <summary>
    /// Sends one verify request for the purchase in progress, when the window closes and again from
    /// UpdateStore for a retry. Each request needs its own time-out and StartTimeout refuses a
    /// second one, so the answer handlers stop the old one before they set Waiting.
    /// </summary>
    private void Verify()
    {
        verifyState = VerifyState.Verifying;
        StartTaskTimeout(PayFailReason.VerifyOrderIdFailed);
        Product? product = productCollection.GetProductByStoreId(curPayProductId);
        if (product == null)
        {
            Report(ULogClient.ReportError, "VerifyOrder", "Invalid product Id->" + curPayProductId);
            Fail(PayFailReason.VerifyOrderIdFailed, "Invalid product Id", curPayProductId);
            return;
        }

        VerifyOrderBody body = VerifyOrderBody.Create(service!.Builder!, product.Definition, orderId, string.Empty, string.Empty);
        body.InsertBefore(UPayConstant.VerifyOrder_OrderCreate, UPayConstant.VerifyOrder_ReceiptData, string.Empty);
        string order = orderId;
        string storeId = curPayProductId;
        service.HttpPost(service.PayServerUrl + "/" + UPay.VerifyOrderInterfece + "/" + StorePath, body.ToJson(),
            request => OnVerifyAnswer(order, storeId, VerifyOrderAnswer.Read(request)),
            request => OnVerifyNotSent(order, storeId, request?.Error ?? "request not sent"));
        Report(ULogClient.ReportInfo, "VerifyOrder", "QQGame check payment json " + body.ToJsonMasked(UPayConstant.VerifyOrder_DeviceId));
    }

    private void OnVerifyAnswer(string order, string storeId, VerifyOrderAnswer answer)
    {
        if (!IsCurrent(order, storeId))
        {
            // The purchase ended (its time-out) before the server answered; a paid order is still the player's.
            // The purchase in progress now (maybe of the same product) is left as it is.
            if (answer.Verified && order.Length > 0)
            {
                ULogClient.ReportInfo(PayService.ReportType, "VerifyOrder", "Verify order success with args " + answer.Text);
                Listener?.ProcessPurchase(new PayEventArgs { OrderId = order, ProductId = storeId });
            }

            return;
        }

        StopTimeout();
        if (!answer.Arrived || !answer.Readable)
        {
            Report(ULogClient.ReportError, "VerifyOrder", (answer.HttpError ? "Request http error, isHttpError, " : "Request network error, isNetworkError, ")
                + (answer.Error.Length > 0 ? answer.Error : answer.Text));
            // The order may still be paid, as an answer that failed to arrive says nothing about
            // it; the purchase stays open for a retry.
            verifyState = VerifyState.Waiting;
            return;
        }

        if (answer.Verified)
        {
            // Called directly and not through Report, so a success is logged outside the sandbox
            // too.
            ULogClient.ReportInfo(PayService.ReportType, "VerifyOrder", "Verify order success with args " + answer.Text);
            Succeed(order, storeId);
            return;
        }

        // The one refusal that is final; every other unverified code falls through to Waiting.
        if (answer.Code == UPayConstant.VerifyPayOrder_FailedAndFinish)
        {
            Report(ULogClient.ReportWarning, "VerifyOrder", "PayOrder is consuming, responseJson was:" + answer.Text);
            Fail(PayFailReason.InvalidOrderInfo, answer.FailureText, storeId);
            return;
        }

        ULogClient.ReportWarning(PayService.ReportType, "VerifyOrder", "206");
        verifyState = VerifyState.Waiting;
    }

    /// <summary>
    /// Handles the request's failure callback: nothing is known about the payment, so the purchase
    /// is kept and asked about again, up to the same limit as after an unsure answer.
    /// </summary>
    private void OnVerifyNotSent(string order, string storeId, string error)
    {
        if (!IsCurrent(order, storeId))
        {
            return;
        }

        StopTimeout();
        Report(ULogClient.ReportWarning, "VerifyOrder", "VerifyCurTransactionItemFailed->" + error + ",curPayProductId->" + curPayProductId);
        verifyState = VerifyState.Waiting;
    }

    /// <summary>
    /// Ends the purchase with the given reason when it fires. A verify answer that comes later
    /// still delivers a paid order through OnVerifyAnswer.
    /// </summary>
    private void StartTaskTimeout(PayFailReason reason) => StartTimeout(HttpRequestTimeout, () =>
    {
        Report(ULogClient.ReportError, "OnTaskTimeout", "Request timeout");
        Fail(reason, "Request timeout", curPayProductId);
    });

    /// <summary>
    /// The order id tells apart two purchases of one product: if order A timed out and B is in
    /// progress for the same store id, A's late answer gives false. The length check keeps an ended
    /// purchase from matching.
    /// </summary>
    private bool IsCurrent(string order, string storeId) => curPayProductId.Length > 0 && curPayProductId == storeId && orderId == order;

    private void Succeed(string order, string storeId)
    {
        if (curPayProductId == storeId)
        {
            // Emptied before ProcessPurchase, so the listener can start the next purchase from
            // inside that call.
            curPayProductId = string.Empty;
        }

        verifyState = VerifyState.None;
        Listener?.ProcessPurchase(new PayEventArgs { OrderId = order, ProductId = storeId });
    }

    // Every failure reaches the listener, also of a purchase no longer in progress.
    private void Fail(PayFailReason reason, string message, string productId)
    {
        Listener?.OnPurchaseFailed(reason, message, productId);
        // A failure reported under another id leaves the purchase in progress alone, as when
        // StartPay refuses a second product.
        if (productId == curPayProductId)
        {
            curPayProductId = string.Empty;
            orderId = string.Empty;
        }
    }

    // Info reports only in the sandbox; warnings and errors always.
    private void Report(Action<string?, string?, string?> report, string name, string message)
    {
        if (report == ULogClient.ReportInfo && !Oskel.IsSandbox)
        {
            return;
        }

        // Reads both ids as they are now; callers report before Fail, which empties them.
        report(PayService.ReportType, name, "[QQGamesPayController] " + message + ",orderId->" + orderId + ",productId->" + curPayProductId);
    }
}
