using System.Net;
using BenchmarkDotNet.Attributes;
using QV.HttpsDns;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// A lookup answered by a service's fresh cache entry (read, decipher and map the cache file) against
/// the system resolver answering "localhost" from the hosts file.
/// </summary>
[MemoryDiagnoser]
public class DnsCacheBenchmarks
{
    private const string Host = "bench.qv.test";

    private string? folder;
    private FrameHost? host;
    private GoogleHttpDns? service;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("qvdns-bench-").FullName;
        host = FrameHost.CreateHeadless(new HostOptions
        {
            ReadOnlyDataPath = Path.Combine(folder, "ro"),
            PersistentDataPath = Path.Combine(folder, "rw"),
            SettingsValues = { ["dns.cacheKey"] = "90817263", ["dns.cacheIv"] = "61790841" },
        }.WithClient());
        service = new GoogleHttpDns();
        Directory.CreateDirectory(Path.GetDirectoryName(service.CacheFilePath)!);
        // Twenty hosts ever resolved, one of them asked for.
        var items = Enumerable.Range(0, 20).Select(i => i == 0 ? Host : $"other{i}.qv.test")
            .Select((name, i) => $"\"{name}\":{{\"url\":\"{name}\",\"expireTime\":{DateTime.MaxValue.Ticks},\"addresses\":[\"10.0.0.{i + 1}\",\"2001:db8::{i + 1}\"]}}");
        DnsCacheData.EncryptSave("{\"CacheDataItems\":{" + string.Join(",", items) + "}}", service.CacheFilePath);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host!.Dispose();
        Directory.Delete(folder!, recursive: true);
    }

    [Benchmark]
    public int CachedServiceLookup() => service!.ResolveAddresses(Host, out _)!.Count;

    [Benchmark(Baseline = true)]
    public int SystemResolverLocalhost() => Dns.GetHostAddresses("localhost").Length;
}
