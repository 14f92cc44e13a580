using Stage;

namespace QV.Launch;

/// <summary>Entry of the hot-update game code; the launcher calls <see cref="LaunchEntry"/> once.</summary>
public static class StartupLauncher
{
    public const string ScreenObjectName = "StartupScreen";

    public static void LaunchEntry()
    {
        var screen = new SceneObject(ScreenObjectName);
        screen.AddComponent<StartupScreen>();
    }
}
