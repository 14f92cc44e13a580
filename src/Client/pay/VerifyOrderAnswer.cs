using System.Globalization;
using System.Text.Json;
using QV.NativeCore.Google;
using Stage;

namespace QV.NativeCore;

/// <summary>
/// A verify answer as the stores read it: whether it arrived (no transport or HTTP error) and could be
/// read as a JSON object, its "code" (0 when absent), "errmsg", "orderid" and the whole text.
/// </summary>
internal readonly record struct VerifyOrderAnswer(bool Arrived, bool Readable, int Code, string ErrMsg, string OrderId, string Text, string Error)
{
    /// <summary>The answer's "third_receipt" (the empty text when absent or unread).</summary>
    public string ThirdReceipt { get; init; } = string.Empty;

    /// <summary>The request failed with an HTTP error status (else, not arrived: a network error).</summary>
    public bool HttpError { get; init; }

    /// <summary>The code the stores see for an answer that did not arrive or could not be read.</summary>
    public const int Unread = -1;

    /// <summary>Reads the finished request; none: the request was not sent.</summary>
    public static VerifyOrderAnswer Read(WebRequest? request)
    {
        if (request == null)
        {
            return new VerifyOrderAnswer(false, false, Unread, string.Empty, string.Empty, string.Empty, "request not sent");
        }

        string text = request.Text ?? string.Empty;
        if (request.Result != WebRequestResult.Success || request.StatusCode >= 400)
        {
            return new VerifyOrderAnswer(false, false, Unread, string.Empty, string.Empty, text, request.Error ?? "request failed")
            {
                HttpError = request.Result == WebRequestResult.ProtocolError || (request.Result == WebRequestResult.Success && request.StatusCode >= 400),
            };
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return new VerifyOrderAnswer(true, false, Unread, string.Empty, string.Empty, text, "answer is not a JSON object");
            }

            int code = UPayConstant.VerifyPayOrder_OK;
            if (root.TryGetProperty(UPayConstant.VerifyOrderRsp_Code, out JsonElement c))
            {
                if (!TryInt(c, out code))
                {
                    return new VerifyOrderAnswer(true, false, Unread, string.Empty, string.Empty, text, "code is not a number");
                }
            }

            return new VerifyOrderAnswer(true, true, code, Str(root, UPayConstant.VerifyOrderRsp_ErrMsg), Str(root, UPayConstant.VerifyOrderRsp_OrderId), text, string.Empty)
            {
                ThirdReceipt = Str(root, UPayConstant.VerifyOrder_Token),
            };
        }
        catch (JsonException)
        {
            return new VerifyOrderAnswer(true, false, Unread, string.Empty, string.Empty, text, "answer is not JSON");
        }
    }

    /// <summary>
    /// True only for a read answer with this code that names no other order than the one asked about:
    /// an answer meant for another order never delivers this one.
    /// </summary>
    public bool Confirms(string orderId, int code) =>
        Arrived && Readable && Code == code && (OrderId.Length == 0 || string.Equals(OrderId, orderId, StringComparison.Ordinal));

    /// <summary>"{code}, {errmsg}", the failure text most stores hand to the listener.</summary>
    /// <summary>A verdict of the pay server that the purchase is paid: verified (0) or already finished there (9).</summary>
    public bool Verified => Arrived && Readable && Code is UPayConstant.VerifyPayOrder_OK or UPayConstant.VerifyPayOrder_AlreadyFinish;

    public string FailureText => Code.ToString(CultureInfo.InvariantCulture) + ", " + ErrMsg;

    private static bool TryInt(JsonElement value, out int code)
    {
        code = 0;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetInt32(out code),
            JsonValueKind.String => int.TryParse(value.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out code),
            _ => false,
        };
    }

    private static string Str(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) ? value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : value.ToString() : string.Empty;
}
