using System.Security.Cryptography;
using System.Text;

namespace Stage;

/// <summary>
/// The receipts the store stand-ins hand out: the payload's JSON in base64url, a dot, then the ECDSA P-256 /
/// SHA-256 signature (DER) of that first part, also in base64url. The private key stays with the stand-ins
/// (<see cref="StoreSigningKey"/>); a pay server that holds the public half can tell a receipt of the
/// store from one made up by the client, and cannot make one itself.
/// </summary>
internal static class StoreReceipt
{
    public static string Sign(ECDsa key, string payloadJson)
    {
        ArgumentNullException.ThrowIfNull(key);
        string body = Base64Url(Encoding.UTF8.GetBytes(payloadJson));
        byte[] signature = key.SignData(Encoding.ASCII.GetBytes(body), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return body + "." + Base64Url(signature);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>
/// The store stand-ins' own signing pair: a P-256 private key in a PEM file of its own, made on first use
/// with owner-only rights and never part of the client's settings or files. The pay server and the login
/// centre are given the public half only.
/// </summary>
internal static class StoreSigningKey
{
    public const string DefaultFileName = "store-receipts.pem";

    /// <summary>The default key file: beside the start files' development key (`$QVCLIENT_DEVKEYS`, else ~/.qvclient/devkeys).</summary>
    public static string DefaultFile() => Path.Combine(
        Environment.GetEnvironmentVariable("QVCLIENT_DEVKEYS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".qvclient", "devkeys"),
        DefaultFileName);

    /// <summary>The private key of the file, made first when there is none.</summary>
    public static ECDsa LoadOrCreate(string file)
    {
        if (!File.Exists(file))
        {
            Create(file);
        }

        var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(file));
        return key;
    }

    /// <summary>The public half of the file's key (PEM), the key made first when there is none.</summary>
    public static string PublicKeyPem(string file)
    {
        using ECDsa key = LoadOrCreate(file);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    private static void Create(string file)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Another run that made the key first keeps its key.
        OwnerOnlyFile.TryCreate(file, key.ExportPkcs8PrivateKeyPem());
    }
}
