/*
 * Checks the RC4 and RSA code against sources outside it: published vectors and the openssl
 * program, which must be installed with its legacy provider. RC4 is tested through static calls
 * that take key and data, and through an instance whose key is set as text; both must give the
 * same stream, restarted at every call. RSA tests take their keys from OpensslKey, which keeps the
 * private half in a temporary folder until disposed.
 */
using TestSupport;
using System.Text;
using Client.Tests.Startup;
using QV.UNet;
using QV.UNet.Encrypt.Impl;

namespace Client.Tests.Net;

public sealed class CipherTests
{
    /// <summary>
    /// Rows give key, data and expected cipher as hex. The expected value has to be lower case,
    /// since it is compared with ToHexStringLower output; the data may be in either case because
    /// the test lowers it.
    /// </summary>
    public static TheoryData<string, string, string> Rc4Vectors => new()
    {
        // RFC 6229, 40-bit key, key stream at offset 0 (zero plaintext).
        { "0102030405", "00000000000000000000000000000000", "b2396305f03dc027ccc3524a0a1118a8" },
        // RFC 6229, 128-bit key, offset 0.
        { "0102030405060708090a0b0c0d0e0f10", "00000000000000000000000000000000", "9ac7cc9a609d1ef7b2932899cde41b97" },
        // The classic text vector.
        { Convert.ToHexString(Encoding.ASCII.GetBytes("Key")), Convert.ToHexString(Encoding.ASCII.GetBytes("Plaintext")), "bbf316e8d940af0ad3" },
    };

    [Theory]
    [MemberData(nameof(Rc4Vectors))]
    public void Rc4_matches_published_vectors(string keyHex, string dataHex, string expectedHex)
    {
        var cipher = Rc4Encrypt.Encrypt(Convert.FromHexString(keyHex), Convert.FromHexString(dataHex));
        Assert.Equal(expectedHex, Convert.ToHexStringLower(cipher));
        Assert.Equal(dataHex.ToLowerInvariant(), Convert.ToHexStringLower(Rc4Encrypt.Decrypt(Convert.FromHexString(keyHex), cipher)));
    }

    [Theory]
    [MemberData(nameof(PublishedRc4.StreamOffsets), MemberType = typeof(PublishedRc4))]
    public void Rc4_key_stream_matches_published_vectors_at_offsets(string keyHex, int offset, string expectedHex)
    {
        // Encrypting zero bytes yields the bare key stream, as RC4 XORs it with the data. The
        // buffer runs 16 bytes past the offset: for an offset of 240 it is 256 bytes long and the
        // last 16 are compared.
        var stream = Rc4Encrypt.Encrypt(Convert.FromHexString(keyHex), new byte[offset + 16]);
        Assert.Equal(expectedHex, Convert.ToHexStringLower(stream.AsSpan(offset)));
        // The same key set as text (these bytes are ASCII), whose schedule is kept: the same stream every call.
        var rc4 = new Rc4Encrypt { Key = Encoding.ASCII.GetString(Convert.FromHexString(keyHex)) };
        Assert.Equal(stream, rc4.EncryptBytes(new byte[offset + 16]));
        Assert.Equal(stream, rc4.EncryptBytes(new byte[offset + 16]));
    }

    [Fact]
    public void Rc4_with_a_16_byte_key_matches_openssl_and_restarts_every_call()
    {
        var key = new byte[16];
        Random.Shared.NextBytes(key);
        var data = new byte[1000];
        Random.Shared.NextBytes(data);
        // OpenSSL 3 keeps RC4 in its legacy provider, and naming a provider turns off the
        // automatic default one, so both are loaded. With -rc4 the key is 128 bits, hence 16
        // bytes.
        var expected = ExternalTool.Run("openssl", ["enc", "-rc4", "-K", Convert.ToHexString(key), "-nosalt", "-provider", "legacy", "-provider", "default"], data);

        var asciiKey = Encoding.UTF8.GetBytes("0123456789abcdef");
        var asciiExpected = ExternalTool.Run("openssl", ["enc", "-rc4", "-K", Convert.ToHexString(asciiKey), "-nosalt", "-provider", "legacy", "-provider", "default"], data);
        var rc4 = new Rc4Encrypt { Key = "0123456789abcdef" };

        Assert.Equal(expected, Rc4Encrypt.Encrypt(key, data));
        Assert.Equal(asciiExpected, rc4.EncryptBytes(data));
        Assert.Equal(asciiExpected, rc4.EncryptBytes(data));
        Assert.Equal(data, rc4.DecryptBytes(asciiExpected));
    }

    [Fact]
    public void Rc4_with_a_set_key_gives_every_frame_the_stream_from_its_start_whatever_the_sizes_before()
    {
        var key = Encoding.UTF8.GetBytes("frame-key-0123");
        var rc4 = new Rc4Encrypt { Key = "frame-key-0123" };
        // Growing, shrinking, past the kept stream and back: each frame as a fresh cipher would make it.
        foreach (int size in new[] { 1, 7, 8, 9, 100, 64, 5000, Rc4Encrypt.MaxKeptStream, Rc4Encrypt.MaxKeptStream + 3, 1000, 0 })
        {
            var data = new byte[size];
            Random.Shared.NextBytes(data);
            var expected = Rc4Encrypt.Encrypt(key, data);
            Assert.Equal(expected, rc4.EncryptBytes(data));
            var inPlace = (byte[])data.Clone();
            // Source and target are the same array here, so Apply must read each byte before it
            // writes over it.
            rc4.Apply(inPlace, inPlace);
            Assert.Equal(expected, inPlace);
        }
    }

    [Fact]
    public void Rc4_key_text_is_used_as_utf8()
    {
        // These two characters become six key bytes in UTF-8; UTF-16 would make four and a
        // different stream.
        var rc4 = new Rc4Encrypt { Key = "密钥" };
        Assert.Equal(Rc4Encrypt.Encrypt(Encoding.UTF8.GetBytes("密钥"), [1, 2, 3]), rc4.EncryptBytes([1, 2, 3]));
    }

    [Fact]
    public void Rc4_refuses_an_empty_key()
    {
        Assert.ThrowsAny<ArgumentException>(() => Rc4Encrypt.Encrypt([], [1, 2]));
    }

    /// <summary>
    /// PKCS#1 v1.5 encryption padding is random, so cipher texts can't be compared and openssl
    /// decrypts them instead. The last argument selects base64 when true; when false each cipher
    /// byte becomes one Latin-1 character, so a 1024-bit key gives 172 characters or 128.
    /// </summary>
    [Theory]
    [InlineData(1024)]
    [InlineData(2048)]
    public void Rsa_encrypt_decrypts_with_openssl(int bits)
    {
        using var keys = new OpensslKey(bits);
        var text = RsaEncrypt.Encrypt(keys.PublicPem, "abc", true);
        var plain = ExternalTool.Run("openssl", ["pkeyutl", "-decrypt", "-inkey", keys.PrivatePath, "-pkeyopt", "rsa_padding_mode:pkcs1"], Convert.FromBase64String(text));
        Assert.Equal("abc", Encoding.UTF8.GetString(plain));

        var raw = RsaEncrypt.Encrypt(keys.PublicPem, "abc", false);
        var rawPlain = ExternalTool.Run("openssl", ["pkeyutl", "-decrypt", "-inkey", keys.PrivatePath, "-pkeyopt", "rsa_padding_mode:pkcs1"], Encoding.Latin1.GetBytes(raw));
        Assert.Equal("abc", Encoding.UTF8.GetString(rawPlain));
    }

    [Theory]
    [InlineData(512)]
    [InlineData(4096)]
    public void Rsa_refuses_other_key_sizes_with_the_fixed_text(int bits)
    {
        using var keys = new OpensslKey(bits);
        var error = Assert.Throws<ArgumentException>(() => RsaEncrypt.Encrypt(keys.PublicPem, "abc", true));
        // Exact equality also rules out a parameter name on the exception, because .NET would
        // append it to Message.
        Assert.Equal("pem file content is incorrect, Only support the key size is 1024 or 2048", error.Message);
    }

    [Fact]
    public void Rsa_empty_inputs()
    {
        // Encrypt returns an empty string when either the key or the text is empty, even if the
        // key is a lone BEGIN line that could not be parsed. ConvertFromPemPublicKey throws
        // instead.
        Assert.Equal(string.Empty, RsaEncrypt.Encrypt("", "abc", true));
        Assert.Equal(string.Empty, RsaEncrypt.Encrypt("-----BEGIN PUBLIC KEY-----", "", true));
        var error = Assert.Throws<ArgumentException>(() => RsaEncrypt.ConvertFromPemPublicKey(""));
        Assert.Equal("pemFileConent", error.ParamName);
        Assert.StartsWith("This arg cann't be empty.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Random_key_text_has_distinct_alphabet_characters()
    {
        for (int i = 0; i < 200; i++)
        {
            var text = UNetUtility.GetRandomString(12);
            Assert.Equal(12, text.Length);
            Assert.Equal(12, text.Distinct().Count());
            Assert.All(text, c => Assert.Contains(c, "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ"));
        }
        // The alphabet has 59 characters, 9 digits and 25 letters in each case, so this length
        // must use each of them once.
        Assert.Equal(59, UNetUtility.GetRandomString(59).Distinct().Count());
    }
}

/// <summary>An RSA key pair made by openssl in a temporary folder.</summary>
internal sealed class OpensslKey : IDisposable
{
    private readonly string folder;

    public OpensslKey(int bits)
    {
        folder = Directory.CreateTempSubdirectory("qv-rsa-").FullName;
        PrivatePath = Path.Combine(folder, "k.pem");
        ExternalTool.Run("openssl", ["genpkey", "-algorithm", "RSA", "-pkeyopt", "rsa_keygen_bits:" + bits, "-out", PrivatePath]);
        PublicPem = Encoding.ASCII.GetString(ExternalTool.Run("openssl", ["pkey", "-in", PrivatePath, "-pubout"]));
    }

    /// <summary>
    /// The path is good until Dispose deletes the folder; PublicPem is held in memory and outlives
    /// it.
    /// </summary>
    public string PrivatePath { get; }

    public string PublicPem { get; }

    public void Dispose() => Directory.Delete(folder, true);
}
