using System.Security.Cryptography;
using System.Text;

namespace QV.HttpsDns;

/// <summary>
/// One DNS service's cache document: cached answers by host name. On disk it is its JSON text,
/// DES-CBC enciphered with PKCS #7 padding under the key and vector of the settings.
/// </summary>
public sealed class DnsCacheData
{
    // The UTF-8 bytes of the key and vector texts; rebuilt when the settings name other texts.
    private static byte[]? publickeybyte;
    private static byte[]? secretkeyByte;
    private static string? preparedFor;
    private static readonly object s_keyLock = new();

    public Dictionary<string, DnsCacheDataItem> CacheDataItems = new();

    /// <summary>Builds the key and the vector from the settings, once per pair of texts.</summary>
    public static void PrepareEncrypt()
    {
        Keys();
    }

    /// <summary>Replaces the file's whole content with the enciphered UTF-8 bytes of the text.</summary>
    public static void EncryptSave(string textToEncrypt, string filePath)
    {
        try
        {
            var (key, iv) = Keys();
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

    /// <summary>The deciphered text of an existing cache file.</summary>
    public static string Decrypt(string filePath)
    {
        try
        {
            var (key, iv) = Keys();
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

    private static (byte[] Key, byte[] Iv) Keys()
    {
        var settings = DnsSettings.Current();
        string texts = settings.CacheKey + "\n" + settings.CacheIv;
        lock (s_keyLock)
        {
            if (preparedFor != texts || publickeybyte == null || secretkeyByte == null)
            {
                byte[] key = Encoding.UTF8.GetBytes(settings.CacheKey);
                byte[] iv = Encoding.UTF8.GetBytes(settings.CacheIv);
                if (key.Length != 8 || iv.Length != 8)
                {
                    throw new CryptographicException("The DNS cache key and vector must be 8 bytes each.");
                }
                publickeybyte = key;
                secretkeyByte = iv;
                preparedFor = texts;
            }
            return (publickeybyte, secretkeyByte);
        }
    }
}
