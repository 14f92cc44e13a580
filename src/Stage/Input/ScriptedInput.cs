namespace Stage;

/// <summary>
/// Input played from a script, one step per frame, for a host without a window: a click is the press
/// in one frame and the release in the next, where the mouse was moved to. As the host's input source it
/// also plays the application's focus and pause.
/// </summary>
public sealed class ScriptedInput : IInputSource, IApplicationStateSource
{
    private readonly Queue<Action<InputState>> m_frames = new();

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>True once every scripted frame has been played.</summary>
    public bool IsDone => m_frames.Count == 0;

    public ScriptedInput MoveTo(float x, float y) => Then(s => s.MoveMouse(x, y));

    public ScriptedInput Click(float x, float y, MouseButton button = MouseButton.Left)
    {
        Then(s =>
        {
            s.MoveMouse(x, y);
            s.SetButton(button, true);
        });
        return Then(s => s.SetButton(button, false));
    }

    /// <summary>Presses the button at (x, y) and releases it at (toX, toY) in the next frame.</summary>
    public ScriptedInput Drag(float x, float y, float toX, float toY, MouseButton button = MouseButton.Left)
    {
        Then(s =>
        {
            s.MoveMouse(x, y);
            s.SetButton(button, true);
        });
        return Then(s =>
        {
            s.MoveMouse(toX, toY);
            s.SetButton(button, false);
        });
    }

    public ScriptedInput Press(Key key)
    {
        Then(s => s.SetKey(key, true));
        return Then(s => s.SetKey(key, false));
    }

    public ScriptedInput Type(string text) => Then(s => s.AddText(text));

    /// <summary>A frame in which the application goes to the background: it loses the focus and is paused.</summary>
    public ScriptedInput Pause() => Then(_ => (IsFocused, IsPaused) = (false, true));

    /// <summary>A frame in which the application comes back to the foreground with the focus.</summary>
    public ScriptedInput Resume() => Then(_ => (IsFocused, IsPaused) = (true, false));

    /// <summary>A frame in which the application loses the focus (false) or gets it back (true) without a pause.</summary>
    public ScriptedInput Focus(bool focused) => Then(_ => IsFocused = focused);

    /// <summary>Frames in which nothing changes.</summary>
    public ScriptedInput Wait(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Then(static _ => { });
        return this;
    }

    /// <summary>A frame of its own with whatever <paramref name="step"/> does to the state.</summary>
    public ScriptedInput Then(Action<InputState> step)
    {
        m_frames.Enqueue(step);
        return this;
    }

    public void Poll(InputState state)
    {
        if (m_frames.TryDequeue(out var step)) step(state);
    }
}
