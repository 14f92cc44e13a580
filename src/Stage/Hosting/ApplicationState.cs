namespace Stage;

/// <summary>
/// Where a host learns whether the application is in the foreground: the window, or a script. Read at the
/// start of every frame, after the input.
/// </summary>
public interface IApplicationStateSource
{
    /// <summary>False while the application does not have the user's focus.</summary>
    bool IsFocused { get; }

    /// <summary>True while the application is paused: in the background, minimised or without focus.</summary>
    bool IsPaused { get; }
}

/// <summary>A component told when the application is paused (true) and when it resumes (false).</summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool pause);
}

/// <summary>A component told when the application loses the focus (false) and when it gets it back (true).</summary>
public interface IApplicationFocusHandler
{
    void OnApplicationFocus(bool focus);
}
