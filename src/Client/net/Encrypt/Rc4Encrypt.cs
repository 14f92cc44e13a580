using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace QV.UNet.Encrypt.Impl;

/// <summary>
/// RC4 as the game server speaks it: a fresh key schedule per call, so every frame starts at key-stream
/// position 0. That reuse and the lack of an integrity check are the protocol's, not ours to change.
/// Since every frame under the set key meets the same key stream, the stream's first bytes (as many as the
/// longest frame so far, up to <see cref="MaxKeptStream"/>) are kept and a frame is one XOR over them.
/// </summary>
public sealed class Rc4Encrypt
{
    private const int TableSize = 256;

    /// <summary>Longer frames run the cipher from the kept key schedule instead.</summary>
    internal const int MaxKeptStream = 256 * 1024;

    // The table after the key schedule of the current key and the key stream kept so far; replaced whole,
    // never changed, so callers on any thread share it.
    private sealed record Keyed(uint[] Table, byte[] Stream);

    private Keyed? keyed;

    /// <summary>Sets the key to the UTF-8 bytes of a text.</summary>
    public string Key
    {
        set
        {
            var key = Encoding.UTF8.GetBytes(value ?? string.Empty);
            if (key.Length == 0)
            {
                Volatile.Write(ref keyed, null);
                return;
            }
            var table = new uint[TableSize];
            Schedule(key, table);
            Volatile.Write(ref keyed, new Keyed(table, []));
        }
    }

    internal bool HasKey => Volatile.Read(ref keyed) != null;

    public static byte[] Encrypt(byte[] key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var output = new byte[data.Length];
        Apply(key, data, output);
        return output;
    }

    public static byte[] Decrypt(byte[] key, byte[] data) => Encrypt(key, data);

    public byte[] EncryptBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var output = new byte[data.Length];
        Apply(data, output);
        return output;
    }

    public byte[] DecryptBytes(byte[] data) => EncryptBytes(data);

    /// <summary>Enciphers (or deciphers) under the set key; <paramref name="output"/> may be <paramref name="data"/>.</summary>
    internal void Apply(ReadOnlySpan<byte> data, Span<byte> output)
    {
        var current = Volatile.Read(ref keyed) ?? throw new ArgumentException("RC4 key is empty");
        if (output.Length < data.Length) throw new ArgumentException("output shorter than the data", nameof(output));
        var stream = current.Stream;
        if (data.Length > stream.Length && data.Length <= MaxKeptStream)
        {
            // Grown at least twofold, so a run of growing frames costs few passes.
            stream = new byte[Math.Min(MaxKeptStream, Math.Max(data.Length, 2 * stream.Length))];
            Run(current.Table, stream, stream);
            Interlocked.CompareExchange(ref keyed, current with { Stream = stream }, current);
        }
        if (data.Length <= stream.Length) Xor(data, stream, output);
        else Run(current.Table, data, output);
    }

    private static void Run(uint[] table, ReadOnlySpan<byte> data, Span<byte> output)
    {
        Span<uint> s = stackalloc uint[TableSize];
        table.CopyTo(s);
        Stream(s, data, output);
    }

    private static void Xor(ReadOnlySpan<byte> data, ReadOnlySpan<byte> stream, Span<byte> output)
    {
        int n = 0, length = data.Length;
        if (Vector.IsHardwareAccelerated)
        {
            for (; n <= length - Vector<byte>.Count; n += Vector<byte>.Count)
                (new Vector<byte>(data[n..]) ^ new Vector<byte>(stream[n..])).CopyTo(output[n..]);
        }
        for (; n < length; n++) output[n] = (byte)(data[n] ^ stream[n]);
    }

    internal static void Apply(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data, Span<byte> output)
    {
        if (key.Length == 0) throw new ArgumentException("RC4 key is empty", nameof(key));
        Span<uint> s = stackalloc uint[TableSize];
        Schedule(key, s);
        Stream(s, data, output);
    }

    private static void Schedule(ReadOnlySpan<byte> key, Span<uint> s)
    {
        for (int i = 0; i < TableSize; i++) s[i] = (uint)i;
        uint j = 0;
        for (int i = 0, k = 0; i < TableSize; i++)
        {
            // j lives in the table's range by masking; the table holds bytes widened to words.
            uint si = s[i];
            j = (j + si + key[k]) & 0xFF;
            s[i] = s[(int)j];
            s[(int)j] = si;
            if (++k == key.Length) k = 0;
        }
    }

    // The table holds bytes widened to words (no partial-register work on each load). After seven single
    // bytes, i runs through whole blocks of eight that never wrap inside a block, so its offsets are constants;
    // j is masked only where it indexes, which keeps the mask off the chain one byte's j waits on.
    private static void Stream(Span<uint> table, ReadOnlySpan<byte> data, Span<byte> output)
    {
        if (output.Length < data.Length) throw new ArgumentException("output shorter than the data", nameof(output));
        ref uint s = ref MemoryMarshal.GetReference(table);
        ref byte src = ref MemoryMarshal.GetReference(data);
        ref byte dst = ref MemoryMarshal.GetReference(output);
        uint i = 0, j = 0;
        int n = 0, length = data.Length;
        for (; n < 7 && n < length; n++) Unsafe.Add(ref dst, n) = (byte)(Unsafe.Add(ref src, n) ^ Single(ref s, ref i, ref j));
        for (; n <= length - 8; n += 8)
        {
            ref uint block = ref Unsafe.Add(ref s, (i + 1) & 0xFF);
            ulong k = Step(ref s, ref block, 0, ref j);
            k |= (ulong)Step(ref s, ref block, 1, ref j) << 8;
            k |= (ulong)Step(ref s, ref block, 2, ref j) << 16;
            k |= (ulong)Step(ref s, ref block, 3, ref j) << 24;
            k |= (ulong)Step(ref s, ref block, 4, ref j) << 32;
            k |= (ulong)Step(ref s, ref block, 5, ref j) << 40;
            k |= (ulong)Step(ref s, ref block, 6, ref j) << 48;
            k |= (ulong)Step(ref s, ref block, 7, ref j) << 56;
            i = (i + 8) & 0xFF;
            if (!BitConverter.IsLittleEndian) k = BinaryPrimitives.ReverseEndianness(k);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, n), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref src, n)) ^ k);
        }
        for (; n < length; n++) Unsafe.Add(ref dst, n) = (byte)(Unsafe.Add(ref src, n) ^ Single(ref s, ref i, ref j));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Step(ref uint s, ref uint block, int offset, ref uint j)
    {
        // Indexed afresh each time rather than through ref locals: the addressing folds into the loads.
        uint si = Unsafe.Add(ref block, offset);
        j += si;
        uint sj = Unsafe.Add(ref s, j & 0xFF);
        Unsafe.Add(ref block, offset) = sj;
        Unsafe.Add(ref s, j & 0xFF) = si;
        return Unsafe.Add(ref s, (si + sj) & 0xFF);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Single(ref uint s, ref uint i, ref uint j)
    {
        i = (i + 1) & 0xFF;
        return Step(ref s, ref Unsafe.Add(ref s, i), 0, ref j);
    }
}
