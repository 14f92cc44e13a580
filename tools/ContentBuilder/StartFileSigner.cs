using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>
/// Detached ECDSA P-256 / SHA-256 signatures (DER encoded) written beside a file as its name + ".sig".
/// The private key is a build input kept outside the repository.
/// </summary>
public static class StartFileSigner
{
    public const string PrivateKeyFileName = "startup-signing.pem";
    public const string PublicKeyFileName = "startup-signing.pub.pem";

    public static byte[] Sign(ReadOnlySpan<byte> data, ECDsa key) =>
        key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    public static void SignFile(string file, ECDsa key) =>
        File.WriteAllBytes(file + ".sig", Sign(File.ReadAllBytes(file), key));

    public static ECDsa LoadPrivateKey(string pemFile)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(pemFile));
        return key;
    }

    /// <summary>Makes a P-256 key pair in <paramref name="folder"/> unless one is there; returns the private key file.</summary>
    public static string EnsureKeyPair(string folder)
    {
        string privateFile = Path.Combine(folder, PrivateKeyFileName);
        string publicFile = Path.Combine(folder, PublicKeyFileName);
        if (File.Exists(privateFile))
        {
            if (!File.Exists(publicFile))
            {
                using var existing = LoadPrivateKey(privateFile);
                WriteReplacing(publicFile, existing.ExportSubjectPublicKeyInfoPem());
            }
            return privateFile;
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (!Stage.OwnerOnlyFile.TryCreate(privateFile, key.ExportPkcs8PrivateKeyPem()))
        {
            // Another build made the pair first; keep its key.
            return EnsureKeyPair(folder);
        }
        WriteReplacing(publicFile, key.ExportSubjectPublicKeyInfoPem());
        return privateFile;
    }

    /// <summary>The public key of a private key file, in PEM.</summary>
    public static string PublicKeyPem(string privateKeyFile)
    {
        using var key = LoadPrivateKey(privateKeyFile);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    // Builds run in parallel: a reader must never see a half-written file.
    private static void WriteReplacing(string file, string text)
    {
        string temp = $"{file}.{Environment.ProcessId}.tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, file, overwrite: true);
    }
}
