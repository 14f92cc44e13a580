using System.Security.Cryptography;

namespace QVBootstrap.Scripts;

/// <summary>
/// Checks the detached signature of a downloaded start file: ECDSA P-256 over SHA-256, DER encoded,
/// in the file's name + ".sig".
/// </summary>
internal static class StartFileSignature
{
    public const string Extension = ".sig";

    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="data"/> by the key.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        if (signature.IsEmpty || string.IsNullOrWhiteSpace(publicKeyPem))
        {
            return false;
        }
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            // A key that is not PEM, is damaged or is not an EC key rejects the copy like a bad signature.
            return false;
        }
        try
        {
            return key.ExportParameters(false).Curve.Oid?.Value == P256Oid
                && key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
