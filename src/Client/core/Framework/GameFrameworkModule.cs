namespace QVFramework;

/// <summary>A long-lived service updated every frame; created by type through <see cref="GameFrameworkEntry"/>.</summary>
public abstract class GameFrameworkModule
{
    // Set while the module sits in the registry, so a walk over a snapshot skips a module removed mid-frame.
    internal bool m_Registered;

    protected GameFrameworkModule()
    {
    }

    /// <summary>Higher values are updated earlier.</summary>
    public virtual int Priority => 0;

    public abstract void Update(float elapseSeconds, float realElapseSeconds);

    public abstract void Shutdown();
}
