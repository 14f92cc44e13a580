using System.Security.Cryptography;
using System.Text;

namespace QV.UNet;

public static class UNetUtility
{
    internal const string Alphabet = "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ";

    /// <summary>
    /// A text of distinct alphabet characters. Every draw comes from the cryptographic source: the text
    /// is the client's half of the session key, so it must not follow from a 32-bit seed.
    /// </summary>
    public static string GetRandomString(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, Alphabet.Length);
        var text = new StringBuilder(len);
        while (text.Length < len)
        {
            char c = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
            if (text.ToString().IndexOf(c, StringComparison.Ordinal) < 0) text.Append(c);
        }
        return text.ToString();
    }

    public static int getNewSeed()
    {
        Span<byte> bytes = stackalloc byte[4];
        RandomNumberGenerator.Fill(bytes);
        return BitConverter.ToInt32(bytes);
    }
}
