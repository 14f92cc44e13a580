namespace QVFramework;

/// <summary>Raising an event whose record comes from the reference pool.</summary>
internal static class PooledEvent
{
    /// <summary>Runs the handlers, then gives the record back to its pool, also when a handler throws.</summary>
    public static void Raise<T>(EventHandler<T>? handlers, object sender, T args)
        where T : GameFrameworkEventArgs
    {
        try
        {
            handlers?.Invoke(sender, args);
        }
        finally
        {
            ReferencePool.Release(args);
        }
    }
}
