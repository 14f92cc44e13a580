using System.Security.Cryptography;
using System.Text;
using Stage;

namespace QV.NativeCore;

/// <summary>
/// Keeps the saved login token enciphered at rest (AES-GCM) under a key made once per installation in an
/// owner-only file of the persistent folder, so a copy of the preferences alone does not give the token away.
/// A token saved in the clear by an earlier build is still read.
/// </summary>
internal static class LoginTokenVault
{
    public const string KeyFileName = "login.key";
    private const string Prefix = "v1:";
    private const int NonceSize = 12;
    private const int TagSize = 16;

    public static string Protect(string token)
    {
        byte[] plain = Encoding.UTF8.GetBytes(token);
        byte[] sealedToken = new byte[NonceSize + TagSize + plain.Length];
        Span<byte> nonce = sealedToken.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (AesGcm aes = new(Key(create: true)!, TagSize))
        {
            aes.Encrypt(nonce, plain, sealedToken.AsSpan(NonceSize + TagSize), sealedToken.AsSpan(NonceSize, TagSize));
        }

        return Prefix + Convert.ToBase64String(sealedToken);
    }

    /// <summary>The token of a saved text; none when it was sealed under a key this installation no longer has.</summary>
    public static string? Unprotect(string saved)
    {
        if (!saved.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return saved;
        }

        try
        {
            byte[] sealedToken = Convert.FromBase64String(saved[Prefix.Length..]);
            byte[]? key = Key(create: false);
            if (key == null || sealedToken.Length < NonceSize + TagSize)
            {
                return null;
            }

            byte[] plain = new byte[sealedToken.Length - NonceSize - TagSize];
            using AesGcm aes = new(key, TagSize);
            aes.Decrypt(sealedToken.AsSpan(0, NonceSize), sealedToken.AsSpan(NonceSize + TagSize), sealedToken.AsSpan(NonceSize, TagSize), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception exception) when (exception is FormatException or CryptographicException)
        {
            return null;
        }
    }

    private static byte[]? Key(bool create)
    {
        string path = Path.Combine(Engine.App.PersistentDataPath, KeyFileName);
        if (File.Exists(path))
        {
            byte[] key = File.ReadAllBytes(path);
            if (key.Length == 32)
            {
                return key;
            }
        }

        if (!create)
        {
            return null;
        }

        byte[] made = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temporary = path + ".tmp";
        FileStreamOptions options = new() { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (FileStream file = new(temporary, options))
        {
            file.Write(made);
            file.Flush(true);
        }

        File.Move(temporary, path, overwrite: true);
        return made;
    }
}
