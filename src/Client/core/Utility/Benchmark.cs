using Stage;
namespace QVFramework;

/// <summary>A scoped stopwatch around a step; it reports nothing.</summary>
public sealed class Benchmark : IDisposable
{
    private readonly long started;
    private readonly string tag;

    public Benchmark(string tag)
    {
        this.tag = tag;
        started = Engine.TimeProvider.GetTimestamp();
    }

    /// <summary>Time since the scope began.</summary>
    public TimeSpan Elapsed => Engine.TimeProvider.GetElapsedTime(started);

    public void Dispose()
    {
    }
}
