namespace Stage;

/// <summary>The times of the current frame, as the host measured them.</summary>
public sealed class FrameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled length of the current frame in seconds.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplies the frame length into <see cref="DeltaTime"/>; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frames started since the host began; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since start, at the beginning of this frame.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Seconds since the host started, read from its clock now.</summary>
    public double RealtimeSinceStartup => Clock.Now;

    internal IFrameClock Clock { get; set; } = new ManualClock();
}
