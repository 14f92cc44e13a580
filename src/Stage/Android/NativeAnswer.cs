namespace Stage;

/// <summary>
/// How the stand-in answers an asynchronous call: the envelope (status code, data text, message),
/// sent after <see cref="DelayFrames"/> frames and <see cref="DelaySeconds"/> seconds of frame time,
/// or not at all when <see cref="Drop"/> is set.
/// </summary>
public sealed record NativeAnswer(int StatusCode, string? Data = "", string? Message = "")
{
    public int DelayFrames { get; init; }

    public double DelaySeconds { get; init; }

    public bool Drop { get; init; }

    public static NativeAnswer Dropped { get; } = new(0) { Drop = true };
}
