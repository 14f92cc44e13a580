using System.Security.Cryptography;
using System.Text;

namespace Stage;

/// <summary>
/// The receipts the store stand-ins hand out: the payload's JSON in base64url, a dot, then the HMAC-SHA256
/// of that first part under the store key (a setting the pay server shares), also in base64url. A server
/// that holds the key can tell a receipt of the store from one made up by the client.
/// </summary>
public static class StoreReceipt
{
    public static string Sign(string key, string payloadJson)
    {
        string body = Base64Url(Encoding.UTF8.GetBytes(payloadJson));
        return body + "." + Base64Url(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(body)));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
