using QV.UNet.InternalService;
using Stage;

namespace QV.UNet.Utility;

public static partial class UNetUtility
{
    private const byte VersionGroup = 3;
    private const byte VersionCmd = 2;

    /// <summary>Asks the gateway at <paramref name="url"/>:<paramref name="port"/> for this client's version configuration.</summary>
    public static void RequestVsn(string url, int port, ReqVsn? reqVsn, Action<RspVsn>? rspVsnCallback, int retryCount, float timeout) =>
        RequestVsnInternal(url, port, reqVsn, rspVsnCallback, retryCount, timeout);

    public static void RequestVsnInternal(string url, int port, ReqVsn? reqVsn, Action<RspVsn>? rspVsnCallback, int retryCount, float timeout)
    {
        if (reqVsn == null)
        {
            rspVsnCallback?.Invoke(new RspVsn { isSuccess = false });
            return;
        }
        RpcService.Instance.SendRequest(url, port, VersionGroup, VersionCmd, reqVsn.ToJson(),
            message => ResponseVsnCompleted(message, rspVsnCallback), retryCount, timeout);
    }

    /// <summary>
    /// Turns the request service's answer into a version record. The outcome is the answer's, whatever the
    /// reply says under the same names; a reply that cannot be read is a failure with the reason.
    /// </summary>
    public static void ResponseVsnCompleted(RpcService.ResponseMessage message, Action<RspVsn>? callback)
    {
        var record = new RspVsn();
        bool success = message.isSuccess;
        string error = message.errorMsg;
        if (message.isSuccess && !string.IsNullOrEmpty(message.payload))
        {
            try
            {
                record.FromJson(message.payload);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or System.Text.Json.JsonException or NullReferenceException)
            {
                StageLog.Error("The version reply cannot be read: " + e.Message);
                success = false;
                error = e.Message;
            }
        }
        record.isSuccess = success;
        record.errorMsg = error;
        callback?.Invoke(record);
    }
}
