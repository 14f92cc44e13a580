/*
 * Times the unpacking of one table that is first LZMA-compressed and then enciphered, layer by
 * layer and as a whole. Setup builds the table, keeps the compressed form in memory and in a
 * temporary file, and enciphers it for the XXTEA and whole-decode runs. The benchmarks only read
 * these fields, so each run starts from the same input. The xz baseline needs the temporary file
 * because it is a separate process, and its time includes starting that process.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using QVBootstrap.Utils;

namespace Bench;

/// <summary>
/// Decoding a 10 MB start-file table: the XXTEA and LZMA layers apart and the whole decode, each
/// against xz decompressing the same LZMA-alone container in the same run (the baseline).
/// </summary>
[MemoryDiagnoser]
public class StartupDecodeBenchmarks
{
    private const int TableSize = 10 * 1024 * 1024;
    private const string Password = "benchpassword";

    private byte[] file = [];
    private byte[] container = [];
    private string containerPath = "";
    private uint[] key = [];

    [GlobalSetup]
    public void Setup()
    {
        byte[] table = BuildTable();
        using (var compressed = new MemoryStream())
        {
            Utility.Compress(new MemoryStream(table), compressed);
            container = compressed.ToArray();
        }
        file = Encipher(container);
        key = Xxtea.KeyFromPassword(Password);
        // The process id keeps benchmark processes that run side by side from writing the same
        // file.
        containerPath = Path.Combine(Path.GetTempPath(), $"qv-bench-{Environment.ProcessId}.lzma");
        File.WriteAllBytes(containerPath, container);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(containerPath);

    [Benchmark(Baseline = true, Description = "xz --format=lzma -dc")]
    public long Xz()
    {
        var info = new ProcessStartInfo("xz") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("--format=lzma");
        info.ArgumentList.Add("-dc");
        info.ArgumentList.Add(containerPath);
        using var process = Process.Start(info)!;
        var output = new MemoryStream(TableSize);
        // The pipe is drained before waiting for the exit: xz blocks once the pipe is full, so
        // waiting first would never end.
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        return output.Length;
    }

    [Benchmark(Description = "XXTEA decipher")]
    public uint Decipher()
    {
        // Decrypt works in place, so each run copies the input into a new array and file stays
        // enciphered. The division is exact because Encipher pads to whole words.
        var words = new uint[file.Length / 4];
        Buffer.BlockCopy(file, 0, words, 0, file.Length);
        Xxtea.Decrypt(words, key);
        return words[^1];
    }

    [Benchmark(Description = "LZMA decompress")]
    public long Decompress()
    {
        var output = new MemoryStream(container.Length);
        Utility.Decompress(new MemoryStream(container, 0, container.Length, writable: false, publiclyVisible: true), output);
        return output.Length;
    }

    [Benchmark(Description = "whole decode")]
    public int Decode() => PackedStartFile.Decode(file, Password)!.Count;

    /// <summary>Code libraries of the runtime, as a base.bytes would carry, cut to 10 MB.</summary>
    private static byte[] BuildTable()
    {
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var table = new MemoryStream(TableSize);
        var writer = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true);
        var blocks = new List<(string, byte[])>();
        long total = 0;
        // Sorted by ordinal name because GetFiles promises no order; the same runtime then gives
        // the same table.
        foreach (string dll in Directory.GetFiles(runtime, "*.dll").Order(StringComparer.Ordinal))
        {
            byte[] bytes = File.ReadAllBytes(dll);
            // Each block is budgeted 64 bytes beyond its content for its name and length. After
            // one library of 1,000,000 bytes, total is 1,000,064 and at most 9,485,632 bytes may
            // follow. The library that reaches the limit is cut, which brings total to TableSize,
            // and the next take is -64 and ends the loop.
            int take = (int)Math.Min(bytes.Length, TableSize - 64 - total);
            if (take <= 0)
            {
                break;
            }
            blocks.Add((Path.GetFileNameWithoutExtension(dll), bytes[..take]));
            total += take + 64;
        }
        // The count precedes the blocks, which is why they are collected before anything is
        // written.
        writer.Write(blocks.Count);
        foreach (var (name, bytes) in blocks)
        {
            writer.Write(name);
            writer.Write(bytes.Length);
            writer.Write(bytes);
        }
        writer.Flush();
        return table.ToArray();
    }

    private static byte[] Encipher(byte[] plain)
    {
        // Rounds up to whole 32-bit words and adds one for the plain length. With 10 bytes there
        // are 3 data words, a 16-byte buffer and the value 10 at offset 12, so the two padding
        // bytes can be told from data.
        int dataWords = (plain.Length + 3) / 4;
        var buffer = new byte[(dataWords + 1) * 4];
        plain.CopyTo(buffer, 0);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(dataWords * 4), plain.Length);
        var words = new uint[dataWords + 1];
        Buffer.BlockCopy(buffer, 0, words, 0, buffer.Length);
        Xxtea.Encrypt(words, Xxtea.KeyFromPassword(Password));
        Buffer.BlockCopy(words, 0, buffer, 0, buffer.Length);
        return buffer;
    }
}
