using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace QVBootstrap.Utils;

/// <summary>
/// The corrected block TEA cipher over 32-bit little-endian words with a 128-bit key.
/// Blocks of fewer than two words are left as they are: the cipher needs two.
/// </summary>
public static class Xxtea
{
    private const uint Delta = 0x9E3779B9;

    /// <summary>Key words from a password: its UTF-8 bytes padded with zeros or cut to 16 bytes.</summary>
    public static uint[] KeyFromPassword(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        Span<byte> key = stackalloc byte[16];
        key.Clear();
        byte[] utf8 = Encoding.UTF8.GetBytes(password);
        utf8.AsSpan(0, Math.Min(16, utf8.Length)).CopyTo(key);
        var words = new uint[4];
        for (int i = 0; i < 4; i++)
        {
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(key.Slice(i * 4, 4));
        }
        CryptographicZero(key);
        return words;
    }

    public static void Encrypt(Span<uint> v, ReadOnlySpan<uint> key)
    {
        CheckKey(key);
        int n = v.Length;
        if (n < 2)
        {
            return;
        }
        uint rounds = (uint)(6 + 52 / n);
        uint sum = 0;
        uint z = v[n - 1];
        uint y;
        do
        {
            sum += Delta;
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, key);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, key);
        }
        while (--rounds != 0);
    }

    public static void Decrypt(Span<uint> v, ReadOnlySpan<uint> key)
    {
        CheckKey(key);
        int n = v.Length;
        if (n < 2)
        {
            return;
        }
        uint rounds = (uint)(6 + 52 / n);
        uint sum = unchecked(rounds * Delta);
        uint y = v[0];
        uint z;
        do
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, key);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, key);
            sum -= Delta;
        }
        while (--rounds != 0);
    }

    /// <summary>Views a byte buffer whose length is a multiple of 4 as little-endian words, in place.</summary>
    internal static Span<uint> AsWords(Span<byte> bytes)
    {
        Span<uint> words = MemoryMarshal.Cast<byte, uint>(bytes);
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(words, words);
        }
        return words;
    }

    /// <summary>Turns words made by <see cref="AsWords"/> back into little-endian bytes.</summary>
    internal static void ToLittleEndian(Span<uint> words)
    {
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(words, words);
        }
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, ReadOnlySpan<uint> key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(int)((p & 3) ^ e)] ^ z));

    private static void CheckKey(ReadOnlySpan<uint> key)
    {
        if (key.Length != 4)
        {
            throw new ArgumentException("The key is four 32-bit words.", nameof(key));
        }
    }

    private static void CryptographicZero(Span<byte> bytes) =>
        System.Security.Cryptography.CryptographicOperations.ZeroMemory(bytes);
}
