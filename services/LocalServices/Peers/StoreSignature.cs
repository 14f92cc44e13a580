using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalServices.Peers;

/// <summary>
/// Opens what a store signed: base64url(JSON) "." base64url(ECDSA P-256 / SHA-256 signature, DER) of the
/// first part. Only the stores' public key is held here, so nothing that holds this peer can sign.
/// </summary>
public sealed class StoreSignature
{
    // The key's encoded form: a fresh key object per check, so concurrent requests share no key state.
    private readonly byte[]? m_publicKey;

    /// <param name="publicKeyPem">The stores' public key (PEM); empty: nothing is taken as signed.</param>
    public StoreSignature(string? publicKeyPem)
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem))
        {
            return;
        }

        using var key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem);
        m_publicKey = key.ExportSubjectPublicKeyInfo();
    }

    /// <summary>The payload when the stores signed it; none otherwise.</summary>
    public JsonObject? Open(string signed)
    {
        int dot = signed.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || m_publicKey == null)
        {
            return null;
        }

        string body = signed[..dot];
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(m_publicKey, out _);
            return key.VerifyData(Encoding.ASCII.GetBytes(body), FromBase64Url(signed[(dot + 1)..]), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)
                ? JsonNode.Parse(Encoding.UTF8.GetString(FromBase64Url(body))) as JsonObject
                : null;
        }
        catch (Exception e) when (e is FormatException or JsonException or CryptographicException)
        {
            return null;
        }
    }

    private static byte[] FromBase64Url(string text)
    {
        string padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded + new string('=', (4 - padded.Length % 4) % 4));
    }
}
