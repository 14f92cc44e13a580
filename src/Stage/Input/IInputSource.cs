namespace Stage;

/// <summary>Where a host's input comes from: the window, or a script. Polled at the start of every frame.</summary>
public interface IInputSource
{
    /// <summary>Lays what changed since the last frame onto <paramref name="state"/>.</summary>
    void Poll(InputState state);
}
