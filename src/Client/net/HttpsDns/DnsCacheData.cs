using System.Security.Cryptography;
using System.Text;

namespace QV.HttpsDns;

/// <summary>
/// One DNS service's cache document: cached answers by host name. On disk it is its JSON text,
/// DES-CBC enciphered with PKCS #7 padding under the key and vector of the settings.
/// </summary>
public sealed class DnsCacheData
{
    public Dictionary<string, DnsCacheDataItem> CacheDataItems = new();

    /// <summary>Checks that the settings of the caller's host give a usable key and vector.</summary>
    public static void PrepareEncrypt()
    {
        Keys(DnsSettings.Current());
    }

    /// <summary>Replaces the file's whole content with the enciphered UTF-8 bytes of the text.</summary>
    public static void EncryptSave(string textToEncrypt, string filePath) => EncryptSave(textToEncrypt, filePath, DnsSettings.Current());

    /// <summary>The deciphered text of an existing cache file.</summary>
    public static string Decrypt(string filePath) => Decrypt(filePath, DnsSettings.Current());

    internal static void EncryptSave(string textToEncrypt, string filePath, DnsSettings settings)
    {
        try
        {
            var (key, iv) = Keys(settings);
            using var des = DES.Create();
            des.Key = key;
            byte[] cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(textToEncrypt), iv, PaddingMode.PKCS7);
            // Written beside the file and moved over it, so that a reader never sees half a file.
            string temporary = filePath + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(cipher);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, filePath, overwrite: true);
        }
        catch (Exception e)
        {
            throw new IOException(e.Message, e);
        }
    }

    internal static string Decrypt(string filePath, DnsSettings settings)
    {
        try
        {
            var (key, iv) = Keys(settings);
            byte[] cipher = File.ReadAllBytes(filePath);
            using var des = DES.Create();
            des.Key = key;
            return Encoding.UTF8.GetString(des.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
        }
        catch (Exception e)
        {
            throw new IOException(e.Message, e);
        }
    }

    // The UTF-8 bytes of the key and vector texts.
    private static (byte[] Key, byte[] Iv) Keys(DnsSettings settings)
    {
        byte[] key = Encoding.UTF8.GetBytes(settings.CacheKey);
        byte[] iv = Encoding.UTF8.GetBytes(settings.CacheIv);
        if (key.Length != 8 || iv.Length != 8)
        {
            throw new CryptographicException("The DNS cache key and vector must be 8 bytes each.");
        }
        return (key, iv);
    }
}
