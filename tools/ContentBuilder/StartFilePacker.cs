using System.Buffers.Binary;
using System.Text;
using QVBootstrap.Utils;

namespace ContentBuilder;

/// <summary>Writes packed start files: a table of named blocks, LZMA-alone compressed, XXTEA enciphered.</summary>
public static class StartFilePacker
{
    /// <summary>Count, then each block as a 7-bit encoded name length, the UTF-8 name, a 32-bit length and the bytes.</summary>
    public static byte[] BuildTable(IEnumerable<KeyValuePair<string, byte[]>> blocks)
    {
        var list = blocks.ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var table = new MemoryStream();
        using (var writer = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(list.Count);
            foreach (var (name, bytes) in list)
            {
                if (!names.Add(name))
                {
                    throw new ArgumentException($"Two blocks are named \"{name}\".", nameof(blocks));
                }
                writer.Write(name);
                writer.Write(bytes.Length);
                writer.Write(bytes);
            }
        }
        return table.ToArray();
    }

    /// <summary>Compresses and enciphers a table.</summary>
    public static byte[] Pack(IEnumerable<KeyValuePair<string, byte[]>> blocks, string password)
    {
        using var compressed = new MemoryStream();
        Utility.Compress(new MemoryStream(BuildTable(blocks)), compressed);
        return Encipher(compressed.ToArray(), password);
    }

    /// <summary>Pads the plain data to whole words, appends its length as a word and enciphers the words.</summary>
    public static byte[] Encipher(ReadOnlySpan<byte> plain, string password)
    {
        int dataWords = (plain.Length + 3) / 4;
        var buffer = new byte[(dataWords + 1) * 4];
        plain.CopyTo(buffer);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(dataWords * 4), plain.Length);
        var words = new uint[dataWords + 1];
        for (int i = 0; i < words.Length; i++)
        {
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(i * 4));
        }
        uint[] key = Xxtea.KeyFromPassword(password);
        Xxtea.Encrypt(words, key);
        Array.Clear(key);
        for (int i = 0; i < words.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(i * 4), words[i]);
        }
        return buffer;
    }

    /// <summary>The files directly in a folder, named by their file names without extension, in ordinal order.</summary>
    public static List<KeyValuePair<string, byte[]>> BlocksFromFolder(string folder)
    {
        return Directory.GetFiles(folder)
            .OrderBy(Path.GetFileName, StringComparer.Ordinal)
            .Select(path => KeyValuePair.Create(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)))
            .ToList();
    }
}
