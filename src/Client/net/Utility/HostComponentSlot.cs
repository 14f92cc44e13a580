using Stage;

namespace QV.UNet.Utility;

/// <summary>
/// A component held once per host in a registered slot: made on a scene object of its own on first use
/// (or after it was destroyed); the component sets itself into the slot when it wakes and empties it when
/// it goes.
/// </summary>
internal static class HostComponentSlot
{
    public static T Get<T>() where T : SceneComponent, new()
    {
        var host = Engine.Host;
        var services = host.Services;
        if (!services.Has<T>())
            throw new InvalidOperationException($"{typeof(T).FullName} is not registered in this host: add the network module to the host's options");
        var current = services.Find<T>();
        if (current == null || current.IsDestroyed)
        {
            current = new SceneObject(host, typeof(T).Name).AddComponent<T>();
            services.Set(current);
        }
        return current;
    }

    /// <summary>Empties the slot when it still holds <paramref name="component"/>.</summary>
    public static void Release<T>(T component) where T : SceneComponent
    {
        if (component.Host.Services.Find<T>() == component) component.Host.Services.Set<T>(null);
    }
}
