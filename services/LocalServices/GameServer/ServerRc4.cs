namespace LocalServices.GameServer;

/// <summary>
/// The server's own RC4 (kept apart from the client's, so one mistake cannot hide in both). The protocol
/// restarts the key stream at every frame, so the state table the key schedule yields is worked out once
/// per key, and the key stream every frame meets is kept once made (up to <see cref="KeptLimit"/> bytes), so
/// a frame is XORed with it in place; a longer frame runs the stream from the table.
/// </summary>
public sealed class ServerRc4
{
    public const int KeptLimit = 256 * 1024;

    private readonly byte[] start = new byte[256];
    private readonly Lock gate = new();
    private byte[] kept = [];

    public ServerRc4(ReadOnlySpan<byte> key)
    {
        if (key.Length == 0) throw new ArgumentException("empty RC4 key", nameof(key));
        for (int n = 0; n < 256; n++) start[n] = (byte)n;
        int b = 0;
        for (int a = 0; a < 256; a++)
        {
            b = (b + start[a] + key[a % key.Length]) % 256;
            (start[a], start[b]) = (start[b], start[a]);
        }
    }

    /// <summary>Enciphers or deciphers one frame's bytes where they are.</summary>
    public unsafe void Transform(Span<byte> data)
    {
        if (data.Length > KeptLimit)
        {
            Generate(data);
            return;
        }
        byte[] stream;
        lock (gate)
        {
            if (kept.Length < data.Length)
            {
                var longer = new byte[Math.Max(data.Length, Math.Min(KeptLimit, kept.Length * 2))];
                Generate(longer);
                kept = longer;
            }
            stream = kept;
        }
        fixed (byte* first = data)
        fixed (byte* key = stream)
        {
            long n = 0, count = data.Length;
            for (; n + 8 <= count; n += 8) *(ulong*)(first + n) ^= *(ulong*)(key + n);
            for (; n < count; n++) first[n] ^= key[n];
        }
    }

    /// <summary>The cipher from the kept table, over the data in place.</summary>
    private unsafe void Generate(Span<byte> data)
    {
        // Words, not bytes, in the working table: byte loads into registers cost more here.
        uint* state = stackalloc uint[256];
        for (int n = 0; n < 256; n++) state[n] = start[n];
        fixed (byte* first = data)
        {
            byte* p = first, end = first + data.Length;
            uint x = 0, y = 0;
            while (p < end && x < 7) *p++ ^= (byte)Round(state, ++x, ref y);
            // Now x + 1 starts a run of eight table slots that does not wrap; y is reduced only to index.
            while (end - p >= 8)
            {
                uint* run = state + ((x + 1) & 0xFF);
                ulong word = Round(run, state, ref y)
                    | (ulong)Round(run + 1, state, ref y) << 8
                    | (ulong)Round(run + 2, state, ref y) << 16
                    | (ulong)Round(run + 3, state, ref y) << 24
                    | (ulong)Round(run + 4, state, ref y) << 32
                    | (ulong)Round(run + 5, state, ref y) << 40
                    | (ulong)Round(run + 6, state, ref y) << 48
                    | (ulong)Round(run + 7, state, ref y) << 56;
                *(ulong*)p ^= BitConverter.IsLittleEndian ? word : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(word);
                p += 8;
                x = (x + 8) & 0xFF;
            }
            while (p < end)
            {
                x = (x + 1) & 0xFF;
                *p++ ^= (byte)Round(state, x, ref y);
            }
        }
    }

    private static unsafe uint Round(uint* state, uint x, ref uint y) => Round(state + x, state, ref y);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe uint Round(uint* sx, uint* state, ref uint y)
    {
        uint a = *sx;
        y += a;
        uint b = state[y & 0xFF];
        *sx = b;
        state[y & 0xFF] = a;
        return state[(a + b) & 0xFF];
    }

    /// <summary>A copy of the data under a key used once.</summary>
    public static byte[] Apply(byte[] key, ReadOnlySpan<byte> data)
    {
        var output = data.ToArray();
        ApplyInPlace(key, output);
        return output;
    }

    /// <summary>The data in place under a key used once: the schedule and the stream, nothing kept.</summary>
    public static void ApplyInPlace(ReadOnlySpan<byte> key, Span<byte> data) => new ServerRc4(key).Generate(data);
}
