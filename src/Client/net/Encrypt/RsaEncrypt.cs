using System.Security.Cryptography;
using System.Text;

namespace QV.UNet.Encrypt.Impl;

/// <summary>RSA PKCS #1 v1.5 encryption of the client's key part under the server's offered public key.</summary>
public static class RsaEncrypt
{
    internal const string SizeError = "pem file content is incorrect, Only support the key size is 1024 or 2048";

    /// <summary>
    /// The Base64 text of the cipher bytes, or (flag off) the cipher bytes one character per byte
    /// (ISO-8859-1), so the text converts back to the same bytes.
    /// </summary>
    public static string Encrypt(string? pem, string? value, bool base64Flag)
    {
        if (string.IsNullOrEmpty(pem) || string.IsNullOrEmpty(value)) return string.Empty;
        var cipher = EncryptBytes(pem, value);
        return base64Flag ? Convert.ToBase64String(cipher) : Encoding.Latin1.GetString(cipher);
    }

    public static byte[] EncryptBytes(string pem, string value)
    {
        var (exponent, modulus) = ConvertFromPemPublicKey(pem);
        using var rsa = RSA.Create();
        rsa.ImportParameters(new RSAParameters { Exponent = exponent, Modulus = modulus });
        return rsa.Encrypt(Encoding.UTF8.GetBytes(value), RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>
    /// Exponent and modulus of a SubjectPublicKeyInfo PEM of 1024 or 2048 bits. Smaller keys are refused:
    /// a 512-bit key can be factored, which would give away the session key.
    /// </summary>
    public static (byte[] Exponent, byte[] Modulus) ConvertFromPemPublicKey(string? pemFileConent)
    {
        if (string.IsNullOrEmpty(pemFileConent)) throw new ArgumentException("This arg cann't be empty.", nameof(pemFileConent));
        var der = PemDer(pemFileConent);
        int modulusLength, offset;
        switch (der.Length)
        {
            case 162: modulusLength = 128; offset = 29; break;
            case 294: modulusLength = 256; offset = 33; break;
            default: throw new ArgumentException(SizeError);
        }
        return (der[^3..], der.AsSpan(offset, modulusLength).ToArray());
    }

    /// <summary>The DER bytes of a PEM public key (markers and line ends removed).</summary>
    internal static byte[] PemDer(string pem)
    {
        var body = pem.Replace("-----BEGIN PUBLIC KEY-----", string.Empty, StringComparison.Ordinal)
            .Replace("-----END PUBLIC KEY-----", string.Empty, StringComparison.Ordinal)
            .Replace("\n", string.Empty, StringComparison.Ordinal)
            .Replace("\r", string.Empty, StringComparison.Ordinal);
        try
        {
            return Convert.FromBase64String(body);
        }
        catch (FormatException)
        {
            throw new ArgumentException(SizeError);
        }
    }
}
