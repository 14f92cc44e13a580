/*
 * Sets the start file codec against tools that share no code with it, in both directions. A Python
 * script packs a whole file for PackedStartFile.Decode, while xz and Python's lzma module read
 * what Compress writes and xz produces input for Decompress. python3 and xz must be available to
 * run, and the files for the script live in a temporary folder deleted by Dispose.
 */
using System.Text;
using QVBootstrap.Utils;
using static Client.Tests.Startup.StartFileFixture;
using IOFile = System.IO.File;

namespace Client.Tests.Startup;

/// <summary>Our codec against independent implementations: a Python packer, xz and Python's lzma.</summary>
public sealed class CrossImplementationTests : IDisposable
{
    private const string PythonDecompress =
        "import lzma,sys; sys.stdout.buffer.write(lzma.decompress(sys.stdin.buffer.read(), format=lzma.FORMAT_ALONE))";

    private readonly string folder = Directory.CreateTempSubdirectory("qv-startfile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The second case packs with 26 letters and decodes with the first 16, so both sides must
    /// ignore what follows the sixteenth byte.
    /// </summary>
    [Theory]
    [InlineData("pythonpass", "pythonpass")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    public void File_packed_by_python_decodes_to_the_same_table(string packWith, string decodeWith)
    {
        // The blocks cover incompressible bytes, an empty block under a non-ASCII name, and
        // repetitive text that compresses well.
        var blocks = new (string Name, byte[] Bytes)[]
        {
            ("mscorlib", Bytes(70_000, 3)),
            ("空", []),
            ("text", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("metadata ", 4000)))),
        };
        // The script takes the output path, the password, then one name=path argument per block,
        // whose order becomes the order of the table.
        var args = new List<string> { ExternalTool.SourceFile("tests/Client.Tests/startup/StartFiles/pack_start_file.py"), Path.Combine(folder, "out.bytes"), packWith };
        for (int i = 0; i < blocks.Length; i++)
        {
            string path = Path.Combine(folder, $"block{i}");
            IOFile.WriteAllBytes(path, blocks[i].Bytes);
            args.Add($"{blocks[i].Name}={path}");
        }
        ExternalTool.Run("python3", args);

        var table = PackedStartFile.Decode(IOFile.ReadAllBytes(Path.Combine(folder, "out.bytes")), decodeWith)!;

        Assert.Equal(blocks.Select(b => b.Name), table.Keys);
        foreach (var (name, bytes) in blocks)
        {
            Assert.Equal(bytes, table[name]);
        }
    }

    public static TheoryData<string, byte[]> Payloads() => new()
    {
        { "one byte", [42] },
        { "random", Bytes(100_000, 4) },
        { "repetitive", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("LaunchEntry ", 30_000))) },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Compress_output_decodes_with_xz_and_python(string name, byte[] payload)
    {
        // The name only labels the case in test output.
        _ = name;
        byte[] container = Container(payload);

        Assert.Equal(payload, ExternalTool.Run("xz", ["--format=lzma", "-dc"], container));
        Assert.Equal(payload, ExternalTool.Run("python3", ["-c", PythonDecompress], container));
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Xz_output_decompresses(string name, byte[] payload)
    {
        _ = name;
        // For this format xz records no size and closes the stream with an end marker, so this
        // also exercises decoding by marker.
        byte[] container = ExternalTool.Run("xz", ["--format=lzma", "-c"], payload);
        var output = new MemoryStream();

        Assert.True(Utility.Decompress(new MemoryStream(container), output));

        Assert.Equal(payload, output.ToArray());
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(3u)]
    [InlineData(1024u)]
    [InlineData(3072u)]
    public void A_dictionary_below_4096_bytes_is_read_as_xz_reads_it(uint dictionary)
    {
        byte[] payload = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("small dictionary ", 2000)));
        byte[] container = ExternalTool.Run("xz", ["--format=lzma", "--lzma1=preset=6,dict=4KiB", "-c"], payload);
        // The dictionary size is the four bytes after the properties byte. The repeated text is 17
        // bytes long, so its matches reach back at least 17 bytes, and a decoder that took a size
        // of 1 or 3 literally would reject them.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(container.AsSpan(1), dictionary);
        var output = new MemoryStream();

        // xz reads the patched container first, which proves the input is acceptable before our
        // decoder is held to it.
        Assert.Equal(payload, ExternalTool.Run("xz", ["--format=lzma", "-dc"], container));
        Assert.True(Utility.Decompress(new MemoryStream(container), output));
        Assert.Equal(payload, output.ToArray());
    }
}
