using System.Text;
using QVFramework;
using Stage;

namespace QV.Asset;

/// <summary>
/// The table and tagged-value codecs of the binary catalog. Readers bound every count by the bytes
/// that remain and check every index, so a damaged file raises <see cref="InvalidDataException"/>
/// instead of allocating what its counts claim.
/// </summary>
public static class BinaryExtension
{
    /// <summary>The tag byte of a key that is not text.</summary>
    public enum ObjectType : byte
    {
        String = 0,
        UInt16 = 1,
        UInt32 = 2,
        Int32 = 3,
        Hash128 = 4,
        Type = 5,
        JsonObject = 6,
    }

    private static readonly JsonHelper Mapper = new();

    /// <summary>A table of texts; with <paramref name="prefixes"/> each element is a prefix index and the rest.</summary>
    public static string[] ReadArray(BinaryReader reader, IReadOnlyList<string>? prefixes)
    {
        var n = ReadCount(reader, prefixes == null ? 1 : 5);
        var result = new string[n];
        for (var i = 0; i < n; i++) result[i] = prefixes == null ? ReadText(reader) : ReadPrefixed(reader, prefixes);
        return result;
    }

    public static void WriteArray(BinaryWriter writer, IReadOnlyList<string> texts)
    {
        writer.Write(texts.Count);
        foreach (var t in texts) writer.Write(t);
    }

    /// <summary>The type table; an entry naming no type, or one not loaded, reads as none.</summary>
    public static Type?[] ReadTypeArray(BinaryReader reader)
    {
        var n = ReadCount(reader, 2);
        var result = new Type?[n];
        for (var i = 0; i < n; i++)
        {
            var assembly = ReadText(reader);
            var name = ReadText(reader);
            result[i] = CreateType(assembly, name);
        }
        return result;
    }

    public static void WriteArray(BinaryWriter writer, IReadOnlyList<Type> types)
    {
        writer.Write(types.Count);
        foreach (var t in types)
        {
            writer.Write(t.Assembly.FullName ?? string.Empty);
            writer.Write(t.FullName ?? string.Empty);
        }
    }

    /// <summary>The type among assemblies already loaded; content never makes an assembly load.</summary>
    public static Type? CreateType(string assemblyName, string className)
    {
        if (string.IsNullOrEmpty(assemblyName) || string.IsNullOrEmpty(className)) return null;
        return AssetTypes.Find(assemblyName, className);
    }

    /// <summary>Reads the tag and value of a key that is not text; an undecodable value is logged and gives none.</summary>
    public static object? ReadObjectFromByteArray(BinaryReader reader)
    {
        var tag = reader.ReadByte();
        switch ((ObjectType)tag)
        {
            case ObjectType.String:
                return ReadText(reader);
            case ObjectType.UInt16:
                return reader.ReadUInt16();
            case ObjectType.UInt32:
                return reader.ReadUInt32();
            case ObjectType.Int32:
                return reader.ReadInt32();
            case ObjectType.Hash128:
                return Decode(ReadText(reader), static t => Hash128.Parse(t));
            case ObjectType.Type:
                return Decode(ReadText(reader), static t => AssetTypes.FindByClassId(Guid.Parse(t)) ?? throw new TypeLoadException($"no type of class id {t}"));
            case ObjectType.JsonObject:
            {
                var assembly = ReadText(reader);
                var name = ReadText(reader);
                var json = ReadText(reader);
                return Decode(json, t =>
                {
                    var type = CreateType(assembly, name);
                    if (type == null || !AssetTypes.IsKeyType(type)) throw new TypeLoadException($"'{name}' is not a key type");
                    return Mapper.ToObject(type, t) ?? throw new InvalidDataException("empty key object");
                });
            }
            default:
                return null;
        }
    }

    /// <summary>Writes the tag and value of a key that is not text.</summary>
    public static void WriteObjectToByteList(BinaryWriter writer, object obj)
    {
        switch (obj)
        {
            case ushort u16:
                writer.Write((byte)ObjectType.UInt16);
                writer.Write(u16);
                break;
            case uint u32:
                writer.Write((byte)ObjectType.UInt32);
                writer.Write(u32);
                break;
            case int i32:
                writer.Write((byte)ObjectType.Int32);
                writer.Write(i32);
                break;
            case Hash128 hash:
                writer.Write((byte)ObjectType.Hash128);
                writer.Write(hash.ToString());
                break;
            case string text:
                writer.Write((byte)ObjectType.String);
                writer.Write(text);
                break;
            default:
                var type = obj.GetType();
                if (!AssetTypes.IsKeyType(type)) throw new NotSupportedException($"a catalog key of type {type.FullName} cannot be written");
                writer.Write((byte)ObjectType.JsonObject);
                writer.Write(type.Assembly.FullName ?? string.Empty);
                writer.Write(type.FullName ?? string.Empty);
                writer.Write(Mapper.ToJson(obj));
                break;
        }
    }

    internal static long Remaining(BinaryReader reader) => reader.BaseStream.Length - reader.BaseStream.Position;

    /// <summary>An i32 count of items of at least <paramref name="minBytes"/> each, checked against what remains.</summary>
    internal static int ReadCount(BinaryReader reader, int minBytes)
    {
        var n = reader.ReadInt32();
        if (n < 0 || (long)n * minBytes > Remaining(reader)) throw new InvalidDataException($"count {n} does not fit the catalog");
        return n;
    }

    internal static string ReadText(BinaryReader reader) => ReadText(reader, string.Empty);

    /// <summary>A length-prefixed UTF-8 text after <paramref name="prefix"/>, made as one string.</summary>
    private static string ReadText(BinaryReader reader, string prefix)
    {
        var length = reader.Read7BitEncodedInt();
        if (length < 0 || length > Remaining(reader)) throw new InvalidDataException($"text length {length} does not fit the catalog");
        if (length == 0) return prefix;
        if (reader.BaseStream is MemoryStream memory && memory.TryGetBuffer(out var buffer))
        {
            // Decoded where it lies in the buffer; nothing read ahead, so the position is the reader's.
            var bytes = buffer.AsSpan((int)memory.Position, length);
            memory.Position += length;
            return Join(prefix, bytes);
        }
        var read = reader.ReadBytes(length);
        if (read.Length != length) throw new EndOfStreamException();
        return Join(prefix, read);
    }

    private static string Join(string prefix, ReadOnlySpan<byte> utf8)
    {
        if (prefix.Length == 0) return Encoding.UTF8.GetString(utf8);
        var total = prefix.Length + Encoding.UTF8.GetCharCount(utf8);
        char[]? rented = null;
        var chars = total <= 256 ? stackalloc char[total] : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(total)).AsSpan(0, total);
        prefix.CopyTo(chars);
        Encoding.UTF8.GetChars(utf8, chars[prefix.Length..]);
        var text = new string(chars);
        if (rented != null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        return text;
    }

    internal static string ReadPrefixed(BinaryReader reader, IReadOnlyList<string> prefixes)
    {
        var index = reader.ReadInt32();
        if (index == -1) return ReadText(reader);
        if ((uint)index >= (uint)prefixes.Count) throw new InvalidDataException($"prefix index {index} out of range");
        return ReadText(reader, prefixes[index]);
    }

    private static object? Decode(string text, Func<string, object> decode)
    {
        try { return decode(text); }
        catch (Exception e)
        {
            StageLog.Exception(e);
            return null;
        }
    }
}
