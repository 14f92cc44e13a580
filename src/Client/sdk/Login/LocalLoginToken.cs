/*
 * Builds the HS256 token for a login signed on the client: one overload writes the claims as JSON
 * and hands them to the other, which encodes, signs and joins the parts.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace QV.NativeCore;

/// <summary>A JSON Web Token signed with HS256: Base64Url header, payload and signature, joined by dots.</summary>
internal static class LocalLoginToken
{
    private const string Header = """{"alg":"HS256","typ":"JWT"}""";

    public static string Sign(int account, long expire, string key)
    {
        string payload = QVFramework.QVUtility.Json.ToJson(new Dictionary<string, object> { ["qvAccountId"] = account, ["expire"] = expire });
        return Sign(Header, payload, Encoding.UTF8.GetBytes(key));
    }

    public static string Sign(string header, string payload, byte[] key)
    {
        string signingInput = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(header)) + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload));
        // The signature covers the encoded header, the dot and the encoded payload, exactly as
        // they are sent.
        byte[] signature = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(signingInput));
        return signingInput + "." + Base64Url.EncodeToString(signature);
    }
}
