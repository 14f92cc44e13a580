namespace Stage;

/// <summary>A toast the game asked the activity to show; <see cref="Seconds"/> is how long it stays.</summary>
public sealed record NativeToast(string Message, int Duration, double ShownAt)
{
    /// <summary>The activity's short (0) and long (1) lengths; any other value counts as seconds.</summary>
    public double Seconds => Duration switch
    {
        <= 0 => 2.0,
        1 => 3.5,
        _ => Duration,
    };
}
