namespace LocalServices.Peers;

/// <summary>
/// What a peer does wrong when answering one request. Every field is optional and they combine:
/// the delay comes first, then either the scripted status or the peer's own answer, whose body
/// is then throttled, corrupted, stalled or cut as set here. Byte counts and offsets are counted
/// in the response body as the peer sends it (for a ranged answer: from the first byte of the range).
/// </summary>
public sealed record FaultPlan
{
    /// <summary>Answer with this status and an empty body instead of the peer's own answer.</summary>
    public int? Status { get; init; }

    /// <summary>Wait this long before answering (headers included).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Send this many body bytes, then stop sending and keep the connection open until the client leaves.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>Send this many body bytes, then abort the connection (0: headers only).</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Act as if the request had no Range (nor If-Range) header: the peer answers 200 with the whole body.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Invert every bit of the body byte at this offset.</summary>
    public long? FlipByteAt { get; init; }

    /// <summary>Pace the body to this many bytes per second.</summary>
    public long? ThrottleBytesPerSecond { get; init; }

    /// <summary>Answer with "Connection: close" so that the client's next request needs a new connection.</summary>
    public bool CloseConnection { get; init; }

    /// <summary>
    /// Response headers to replace after the peer has set its own: a value sets the header, null removes it
    /// (a missing Content-Length, an invalid digest, a length beyond 32 bits).
    /// </summary>
    public IReadOnlyDictionary<string, string?>? Headers { get; init; }

    public static FaultPlan Answer(int status) => new() { Status = status };

    /// <summary>Removes the named response headers.</summary>
    public static FaultPlan Omit(params string[] headers) => new() { Headers = headers.ToDictionary(h => h, _ => (string?)null, StringComparer.OrdinalIgnoreCase) };

    /// <summary>Sets one response header to the given value (null removes it).</summary>
    public static FaultPlan Header(string name, string? value) => new() { Headers = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase) { [name] = value } };

    public static FaultPlan DelayBy(TimeSpan delay) => new() { Delay = delay };

    public static FaultPlan StallAfter(long bytes) => new() { StallAfterBytes = bytes };

    public static FaultPlan DropAfter(long bytes) => new() { DropAfterBytes = bytes };

    public static FaultPlan RefuseRange() => new() { IgnoreRange = true };

    public static FaultPlan FlipByte(long offset) => new() { FlipByteAt = offset };

    public static FaultPlan Throttle(long bytesPerSecond) => new() { ThrottleBytesPerSecond = bytesPerSecond };

    public static FaultPlan Close() => new() { CloseConnection = true };

    /// <summary>True when the body has to pass through the fault stream (anything but status, delay, range and close).</summary>
    internal bool TouchesBody => StallAfterBytes is not null || DropAfterBytes is not null || FlipByteAt is not null || ThrottleBytesPerSecond is not null;

    public override string ToString()
    {
        var parts = new List<string>(8);
        if (Status is int s) parts.Add($"status {s}");
        if (Delay > TimeSpan.Zero) parts.Add($"delay {Delay.TotalMilliseconds:0} ms");
        if (StallAfterBytes is long st) parts.Add($"stall after {st} B");
        if (DropAfterBytes is long d) parts.Add($"drop after {d} B");
        if (IgnoreRange) parts.Add("ignore Range");
        if (FlipByteAt is long f) parts.Add($"flip byte {f}");
        if (ThrottleBytesPerSecond is long t) parts.Add($"throttle {t} B/s");
        if (CloseConnection) parts.Add("close");
        if (Headers is { Count: > 0 } h) parts.Add("headers " + string.Join(" ", h.Select(p => p.Value is null ? "-" + p.Key : p.Key + "=" + p.Value)));
        return parts.Count == 0 ? "no fault" : string.Join(", ", parts);
    }
}
