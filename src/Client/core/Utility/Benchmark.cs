using System.Diagnostics;

namespace QVFramework;

/// <summary>A scoped stopwatch around a step; it reports nothing.</summary>
public sealed class Benchmark : IDisposable
{
    private readonly Stopwatch sw;
    private readonly string tag;

    public Benchmark(string tag)
    {
        this.tag = tag;
        sw = Stopwatch.StartNew();
    }

    public void Dispose()
    {
        sw.Stop();
    }
}
