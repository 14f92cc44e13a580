using System.Text;

namespace QV.UNet.Encrypt.Impl;

/// <summary>
/// RC4 as the game server speaks it: a fresh key schedule per call, so every frame starts at key-stream
/// position 0. That reuse and the lack of an integrity check are the protocol's, not ours to change.
/// </summary>
public sealed class Rc4Encrypt
{
    private byte[] keyStream = [];

    /// <summary>Sets the key to the UTF-8 bytes of a text.</summary>
    public string Key
    {
        set => keyStream = Encoding.UTF8.GetBytes(value ?? string.Empty);
    }

    internal bool HasKey => keyStream.Length > 0;

    public static byte[] Encrypt(byte[] key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var output = new byte[data.Length];
        Apply(key, data, output);
        return output;
    }

    public static byte[] Decrypt(byte[] key, byte[] data) => Encrypt(key, data);

    public byte[] EncryptBytes(byte[] data) => Encrypt(keyStream, data);

    public byte[] DecryptBytes(byte[] data) => Encrypt(keyStream, data);

    internal void Apply(ReadOnlySpan<byte> data, Span<byte> output) => Apply(keyStream, data, output);

    internal static void Apply(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data, Span<byte> output)
    {
        if (key.Length == 0) throw new ArgumentException("RC4 key is empty", nameof(key));
        Span<byte> s = stackalloc byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            output[n] = (byte)(data[n] ^ s[(s[i] + s[j]) & 0xFF]);
        }
    }
}
