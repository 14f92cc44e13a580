/*
 * Builds one 10,000-record table in memory, serializes it both as JSON text and as BSON bytes, and
 * times loading each form through DataTableManager. Setup fills the adapter once and hands it to
 * the manager; each benchmark then picks the format and loads the table. Since the adapter answers
 * from memory, no file reading of the table enters the measured time.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Newtonsoft.Json.Bson;
using Newtonsoft.Json.Linq;
using QV.Config;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>Loading a 10,000-record table from BSON against the same table as JSON (the baseline).</summary>
[MemoryDiagnoser]
public class ConfigTableBenchmarks
{
    private const int Records = 10_000;
    private readonly MemoryAdapter adapter = new();
    private FrameHost? host;
    private string? root;

    public sealed class Row
    {
        public int Id { get; set; }

        public string Name { get; set; } = string.Empty;

        public long Price { get; set; }

        public double Weight { get; set; }

        public List<string> Tags { get; set; } = new();
    }

    [GlobalSetup]
    public void Setup()
    {
        JArray rows = new();
        for (int i = 0; i < Records; i++)
        {
            // Prices begin at 5,000,000,000, above the 32-bit limit of 2,147,483,647, so they need
            // the long property in Row. Tags vary by i % 7: record 9 gets "a" and "b2".
            rows.Add(new JObject
            {
                ["Id"] = i,
                ["Name"] = "物品 " + i,
                ["Price"] = 5_000_000_000L + i,
                ["Weight"] = i * 0.25,
                ["Tags"] = new JArray("a", "b" + (i % 7)),
            });
        }

        JObject table = new() { ["data"] = rows };
        adapter.Text = table.ToString(Formatting.None);
        using MemoryStream stream = new();
        // Disposing the writer flushes it, so the bytes must be taken after this block; ToArray
        // still works on a MemoryStream that has been closed.
        using (BsonDataWriter writer = new(stream))
        {
            table.WriteTo(writer);
        }

        adapter.Bytes = stream.ToArray();

        // The tables' adapter and format are a host's.
        root = Directory.CreateTempSubdirectory("qv-bench-tables-").FullName;
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") }.WithClient());
        DataTableManager.SetLoadAdapter(adapter);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first because its persistent path lies inside the folder deleted next.
        host?.Dispose();
        Directory.Delete(root!, true);
    }

    [Benchmark(Baseline = true)]
    public int Json()
    {
        // Each benchmark sets the format itself, so its result does not depend on which ran
        // before.
        DataTableManager.SetUseBson(false);
        return DataTableManager.LoadTable<Row>("t").Data!.Count;
    }

    [Benchmark]
    public int Bson()
    {
        DataTableManager.SetUseBson(true);
        return DataTableManager.LoadTable<Row>("t").Data!.Count;
    }

    /// <summary>
    /// Ignores the path, so any table name yields the prepared data.
    /// </summary>
    private sealed class MemoryAdapter : ILoadConfigAdapter
    {
        public byte[] Bytes { get; set; } = [];

        public string Text { get; set; } = string.Empty;

        public byte[]? LoadConfigBytes(string configPath) => Bytes;

        public string? LoadConfigText(string configPath) => Text;

        public Task<byte[]?> LoadConfigBytesAsync(string configPath) => Task.FromResult<byte[]?>(Bytes);

        public Task<string?> LoadConfigTextAsync(string configPath) => Task.FromResult<string?>(Text);
    }
}
