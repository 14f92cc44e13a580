using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using LocalServices.GameServer;
using QV.UNet.Encrypt.Impl;

namespace Bench;

/// <summary>
/// RC4 over one 64 KiB block, the client's cipher and the game server's, each with its key schedule and its
/// whole key stream made anew (<c>ClientRc4</c>, <c>ServerRc4</c>), against <c>openssl speed -evp rc4</c> with
/// 64 KiB blocks (the baseline, run as a tool in the same run; target: each side ≥ 0.8× its rate).
/// <c>ClientFrame</c>/<c>ServerFrame</c> are a connection's frames: the same key every frame, so the kept key
/// stream is XORed over them.
/// </summary>
[Config(typeof(Columns))]
public class Rc4Benchmarks
{
    private const int Block = OpensslRc4.Block;
    private const string Key = "0123456789abcdefghijklmnop";
    private readonly byte[] data = new byte[Block];
    private readonly byte[] key = System.Text.Encoding.UTF8.GetBytes(Key);
    private readonly Rc4Encrypt client = new() { Key = Key };
    private readonly ServerRc4 server = new(System.Text.Encoding.UTF8.GetBytes(Key));

    [GlobalSetup]
    public void Setup() => new Random(1).NextBytes(data);

    /// <summary>One second of <c>openssl speed</c>; its own rate is what the columns use.</summary>
    [Benchmark(Baseline = true)]
    public double Openssl()
    {
        double rate = OpensslRc4.Rate();
        RunMeasures.Record(typeof(Rc4Benchmarks), RateKey, rate);
        return rate;
    }

    [Benchmark]
    public byte ClientRc4()
    {
        Rc4Encrypt.Apply(key, data, data);
        return data[0];
    }

    [Benchmark]
    public byte ServerRc4()
    {
        LocalServices.GameServer.ServerRc4.ApplyInPlace(key, data);
        return data[0];
    }

    [Benchmark]
    public byte ClientFrame()
    {
        client.Apply(data, data);
        return data[0];
    }

    [Benchmark]
    public byte ServerFrame()
    {
        server.Transform(data);
        return data[0];
    }

    private const string RateKey = "MBps";

    /// <summary>MB/s: openssl's own report, or 64 KiB over the mean time; and the ratio to openssl's.</summary>
    private sealed class RateColumn(bool ratio) : CustomColumn(nameof(RateColumn) + ratio, ratio ? "Rate/openssl" : "MB/s",
        ratio ? "Rate over openssl's rate in the same run (target ≥ 0.8)" : "Megabytes (10^6) enciphered per second", ratio ? 1 : 0)
    {
        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            double? rate = Rate(summary, benchmarkCase);
            if (rate == null) return "-";
            if (!ratio) return rate.Value.ToString("N0", CultureInfo.InvariantCulture);
            var baseline = summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.Baseline);
            double? reference = baseline == null ? null : Rate(summary, baseline);
            return reference is > 0 ? (rate.Value / reference.Value).ToString("N2", CultureInfo.InvariantCulture) : "-";
        }

        private static double? Rate(Summary summary, BenchmarkCase benchmarkCase)
        {
            if (benchmarkCase.Descriptor.Baseline) return RunMeasures.Median(benchmarkCase, RateKey);
            double? mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
            return mean is > 0 ? Block / (mean.Value / 1e9) / 1e6 : null;
        }
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new RateColumn(false), new RateColumn(true));
            HideColumns("Ratio", "RatioSD");
        }
    }
}
