using System.Collections;
using System.Globalization;
using System.Text;
using QV.Log;
using QVFramework;
using Stage;

namespace QV.NativeCore;

/// <summary>The pay server: its address, the one-request slot, and the question for undelivered orders.</summary>
public sealed partial class PayService
{
    public const string ServerUrlSetting = "pay.serverUrl";
    public const string RequestTimeoutSetting = "pay.requestTimeoutSeconds";
    public const string RewardOrderPath = "/reward_order";
    public const string JsonContentType = "application/json;charset=utf-8";

    /// <summary>The pay server until the login centre's address book names one ("upay_addr").</summary>
    internal static readonly SettingKey<string> ServerUrlKey = SettingKey.Text(ServerUrlSetting, "http://127.0.0.1:8604");

    /// <summary>The fixed notify address handed to the native stores with every purchase (a placeholder; nothing calls it here).</summary>
    internal static readonly SettingKey<string> NotifyUrlKey = SettingKey.Text("pay.notifyUrl", "https://127.0.0.1/pay/notify");

    internal static readonly SettingKey<int> RequestTimeoutKey = SettingKey.Integer(RequestTimeoutSetting, 30, min: 1, max: 3600);

    private string payServerUrl = string.Empty;
    private int requestTimeoutSeconds = 30;
    private WebRequest? httpRequest;
    private int currentQueryCount;
    private bool doingRequest;

    /// <summary>
    /// The pay server's base address without a trailing "/"; paths are appended to it. The address book
    /// sets it from its "upay_addr"; until then it is the setting "pay.serverUrl".
    /// </summary>
    public string PayServerUrl
    {
        get => payServerUrl;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                throw new GameFrameworkException("Invalid pay server url");
            }

            payServerUrl = value.EndsWith('/') ? value[..^1] : value;
        }
    }

    /// <summary>True while a verify or pre-order request holds the slot.</summary>
    internal bool IsRequestInFlight => httpRequest != null;

    /// <summary>True while the question for undelivered orders is in flight.</summary>
    internal bool IsQueryingUnrewardedOrders => doingRequest;

    private void ReadSettings()
    {
        string url = ServerUrlKey.Read(Host.Settings);
        if (url.Length > 0)
        {
            PayServerUrl = url;
        }

        requestTimeoutSeconds = RequestTimeoutKey.Read(Host.Settings);
    }

    /// <summary>
    /// Posts one JSON body on the single slot. The completion gets the finished request (its error flags
    /// are the caller's to read). A post that cannot be sent (empty body, or the slot busy) is not sent and
    /// reaches <paramref name="postError"/> in the next frame with no request, so no store waits forever.
    /// </summary>
    public void HttpPost(string url, string json, Action<WebRequest> postComplete, Action<WebRequest?>? postError)
    {
        if (string.IsNullOrEmpty(json) || httpRequest != null)
        {
            StageLog.Warning(httpRequest != null ? "[Pay] a pay-server request is in flight: " + url + " not sent" : "[Pay] empty body: " + url + " not sent");
            if (postError != null)
            {
                StartRoutine(NextFrame(() => postError(null)));
            }

            return;
        }

        var request = WebRequest.PostRaw(url, Encoding.UTF8.GetBytes(json), JsonContentType);
        request.TimeoutSeconds = requestTimeoutSeconds;
        httpRequest = request;
        StartRoutine(Post(request, postComplete, postError));
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    private IEnumerator Post(WebRequest request, Action<WebRequest> postComplete, Action<WebRequest?>? postError)
    {
        try
        {
            yield return request.Send();
            try
            {
                if (request.IsDone)
                {
                    postComplete(request);
                }
                else
                {
                    postError?.Invoke(request);
                }
            }
            catch (Exception e)
            {
                StageLog.Exception(e);
            }
        }
        finally
        {
            // Also when the service goes away mid-request: the slot is never left taken.
            request.Dispose();
            if (ReferenceEquals(httpRequest, request))
            {
                httpRequest = null;
            }
        }
    }

    /// <summary>Each tick: asks once per store for paid orders never delivered and hands them to the game.</summary>
    public void TryQueryUnrewardedOrders()
    {
        if (builder == null || builder.disableQueryUnrewardedOrders || doingRequest || currentQueryCount >= QueryRetryCount
            || payStore is not { IsInitialize: true, IsInitializePlayer: true })
        {
            return;
        }

        ULogClient.ReportInfo(ReportType, nameof(TryQueryUnrewardedOrders), "Start TryQueryUnrewardedOrders");
        var body = new UnrewardedOrdersRequest
        {
            package = Oskel.GetOskelId(),
            account = builder.AccountId.ToString(CultureInfo.InvariantCulture),
            uid = builder.RoleId.ToString(CultureInfo.InvariantCulture),
        };
        doingRequest = true;
        if (QVUtility.Http.HttpHelper == null)
        {
            // The facade logs that it has no helper; counted as a failed transfer.
            QVUtility.Http.SendRequest(HTTPMethods.Post, PayServerUrl + RewardOrderPath, null);
            OnUnrewardedOrders(-1, string.Empty, "no HTTP helper");
            return;
        }

        // No header map: the facade posts the text as a JSON body (a header map would make it a form).
        QVUtility.Http.SendRequest(HTTPMethods.Post, PayServerUrl + RewardOrderPath, string.Empty, QVUtility.Json.ToJson(body), OnUnrewardedOrders);
    }

    private void OnUnrewardedOrders(int code, string text, string error)
    {
        if (!doingRequest)
        {
            return;
        }

        doingRequest = false;
        if (code != 0)
        {
            currentQueryCount++;
            ULogClient.ReportError(ReportType, nameof(TryQueryUnrewardedOrders),
                QVUtility.Format("TryQueryUnrewardedOrders with status code {0} message {1}", code, error));
            return;
        }

        currentQueryCount = QueryRetryCount;
        UnrewardedOrdersResponse? response;
        try
        {
            response = QVUtility.Json.ToObject<UnrewardedOrdersResponse>(text);
        }
        catch (GameFrameworkException e)
        {
            // An answer that cannot be read delivers nothing.
            ULogClient.ReportError(ReportType, nameof(TryQueryUnrewardedOrders), "TryQueryUnrewardedOrders failed with result " + text);
            StageLog.Warning("[Pay] unreadable unrewarded-order answer: " + e.Message);
            return;
        }

        if (response == null || response.err_no != 0)
        {
            ULogClient.ReportError(ReportType, nameof(TryQueryUnrewardedOrders), "TryQueryUnrewardedOrders failed with result " + text);
            return;
        }

        ULogClient.ReportInfo(ReportType, nameof(TryQueryUnrewardedOrders), "TryQueryUnrewardedOrders success with result " + text);
        if (response.orders == null || listener == null)
        {
            return;
        }

        foreach (OrderInfo order in response.orders)
        {
            if (order == null || string.IsNullOrEmpty(order.order_id))
            {
                continue;
            }

            listener.ProcessPurchase(new PayEventArgs { OrderId = order.order_id, ProductId = order.store_id ?? string.Empty });
        }
    }
}
