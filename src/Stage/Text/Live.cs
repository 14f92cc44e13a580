namespace Stage;

/// <summary>The engine's test for an object that exists and has not been destroyed or unloaded.</summary>
public static class Live
{
    public static bool IsAlive(object? obj) => obj switch
    {
        null => false,
        SceneObject o => !o.IsDestroyed,
        SceneComponent c => !c.IsDestroyed,
        ILiveObject l => l.IsAlive,
        _ => true,
    };
}
