namespace Stage;

/// <summary>The engine's shared pseudo-random generator. Thread-safe.</summary>
public sealed class SharedRandom
{
    private readonly object gate = new();
    private Random random;

    public SharedRandom(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public void Seed(int seed)
    {
        lock (gate) random = new Random(seed);
    }

    /// <summary>An integer in [min, max): the upper bound is never returned; an empty range gives min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        lock (gate) return random.Next(min, max);
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max)
    {
        lock (gate) return min + (float)random.NextDouble() * (max - min);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value
    {
        get { lock (gate) return (float)random.NextDouble(); }
    }

    public void NextBytes(Span<byte> buffer)
    {
        lock (gate) random.NextBytes(buffer);
    }
}
