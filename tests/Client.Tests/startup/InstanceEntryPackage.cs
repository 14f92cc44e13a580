namespace QV.Launch;

/// <summary>A start type whose entry is not static: packed from this assembly, the launcher must refuse to call it.</summary>
public sealed class StartupLauncher
{
    public bool Entered { get; private set; }

    public void LaunchEntry() => Entered = true;
}
