/*
 * Turns a value into a byte array and back. The generic pair copies the value's managed memory
 * directly, while the overload taking a Type reads through the marshaller, whose size and layout
 * can differ for the same type, for example one with bool fields.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QVFramework.Download;

/// <summary>Copies a fixed-layout record to its byte image and back (machine byte order).</summary>
public static class StructHelper
{
    public static byte[] StructToBytes<T>(T value) where T : unmanaged
    {
        byte[] bytes = new byte[Unsafe.SizeOf<T>()];
        MemoryMarshal.Write(bytes, in value);
        return bytes;
    }

    public static T BytesToStruct<T>(byte[] bytes, int offset) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return MemoryMarshal.Read<T>(bytes.AsSpan(offset, Unsafe.SizeOf<T>()));
    }

    public static object BytesToStruct(byte[] bytes, int offset, Type type)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(type);
        int size = Marshal.SizeOf(type);
        // Subtracting the size avoids the overflow that offset + size could hit. A buffer shorter
        // than the type gives a negative limit, so every offset is refused.
        if (offset < 0 || offset > bytes.Length - size)
        {
            throw new ArgumentOutOfRangeException(nameof(offset));
        }

        // The array must not move while its raw address is read.
        GCHandle handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            return Marshal.PtrToStructure(handle.AddrOfPinnedObject() + offset, type)!;
        }
        finally
        {
            handle.Free();
        }
    }
}
