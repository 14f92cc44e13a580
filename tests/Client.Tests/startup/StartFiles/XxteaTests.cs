/*
 * Checks the in-place XXTEA cipher against fixed vectors and by round trips, and checks how a
 * password becomes the four key words. Words and Hex convert between hex text and little-endian
 * words, the byte order in which the vectors are given.
 */
using System.Buffers.Binary;
using QVBootstrap.Utils;

namespace Client.Tests.Startup;

public class XxteaTests
{
    // Published vectors of the corrected block TEA: key, plaintext and ciphertext as little-endian bytes.
    [Theory]
    [InlineData("00000000000000000000000000000000", "0000000000000000", "ab043705808c5d57")]
    [InlineData("0102040810204080fffefcf8f0e0c080", "0000000000000000", "d1e78be2c746728a")]
    [InlineData("9e3779b99b9773e9b979379e6b695156", "ffffffffffffffff", "67ed0ea8e8973fc5")]
    [InlineData("0102040810204080fffefcf8f0e0c080", "fffefcf8f0e0c080", "8c3707c01c7fccc4")]
    public void Published_vectors_encrypt_and_decrypt(string keyHex, string plainHex, string cipherHex)
    {
        uint[] key = Words(keyHex);
        uint[] v = Words(plainHex);

        // Encrypt overwrites v, so the Decrypt below starts from the ciphertext just checked.
        Xxtea.Encrypt(v, key);
        Assert.Equal(cipherHex, Hex(v));

        Xxtea.Decrypt(v, key);
        Assert.Equal(plainHex, Hex(v));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(53)]
    [InlineData(1000)]
    public void Longer_blocks_round_trip(int words)
    {
        // Seeding with the word count gives the same plaintext on each run.
        var rng = new Random(words);
        var plain = new uint[words];
        for (int i = 0; i < words; i++)
        {
            // The upper bound is exclusive, so the values cover the full uint range.
            plain[i] = (uint)rng.NextInt64(0, 1L << 32);
        }
        uint[] key = Xxtea.KeyFromPassword("roundtrip");
        var v = (uint[])plain.Clone();

        Xxtea.Encrypt(v, key);
        Assert.NotEqual(plain, v);
        Xxtea.Decrypt(v, key);
        Assert.Equal(plain, v);
    }

    /// <summary>
    /// XXTEA mixes a word with its neighbours and needs at least two, so a block of one must come
    /// back as it went in.
    /// </summary>
    [Fact]
    public void A_single_word_is_left_alone()
    {
        uint[] v = [0xDEADBEEF];
        Xxtea.Encrypt(v, Xxtea.KeyFromPassword("x"));
        Xxtea.Decrypt(v, Xxtea.KeyFromPassword("x"));
        Assert.Equal(0xDEADBEEFu, v[0]);
    }

    /// <summary>
    /// A password gives the same key as its first 16 UTF-8 bytes. In the second row the three bytes
    /// of the last character start at byte 17 and drop out; shorter passwords equal themselves with
    /// zero bytes added.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstu", "abcdefghijklmnop")]
    [InlineData("abcdefghijklmnop\u4E2D", "abcdefghijklmnop")]
    [InlineData("abc", "abc\0\0")]
    [InlineData("", "\0")]
    public void Key_is_the_first_16_utf8_bytes_zero_padded(string password, string same)
    {
        Assert.Equal(Xxtea.KeyFromPassword(same), Xxtea.KeyFromPassword(password));
    }

    /// <summary>
    /// The bytes 61 62 63 64 of "abcd" become 0x64636261, and the unused words stay zero.
    /// </summary>
    [Fact]
    public void Key_words_are_little_endian()
    {
        Assert.Equal([0x64636261u, 0u, 0u, 0u], Xxtea.KeyFromPassword("abcd"));
    }

    /// <summary>
    /// Eight hex digits make one word, so the input length should be a multiple of eight; 16 digits
    /// give two words.
    /// </summary>
    private static uint[] Words(string hex)
    {
        byte[] bytes = Convert.FromHexString(hex);
        var words = new uint[bytes.Length / 4];
        for (int i = 0; i < words.Length; i++)
        {
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        }
        return words;
    }

    /// <summary>
    /// The inverse of Words, in lower case because the vectors are compared as text.
    /// </summary>
    private static string Hex(uint[] words)
    {
        var bytes = new byte[words.Length * 4];
        for (int i = 0; i < words.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), words[i]);
        }
        return Convert.ToHexStringLower(bytes);
    }
}
