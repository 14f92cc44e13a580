using Stage;

namespace QV.NativeCore;

/// <summary>
/// The one component of type <typeparamref name="T"/> a host keeps: made by its facade on first use, set
/// by the component when it wakes and emptied when it is destroyed. Registered by the subsystem's module,
/// so a host without that module fails naming the slot. Main thread only.
/// </summary>
internal sealed class ComponentSlot<T>
    where T : SceneComponent
{
    private T? instance;

    /// <summary>The live component, none when it was never made or was destroyed.</summary>
    public T? Live => instance is { IsDestroyed: false } live ? live : null;

    public static ComponentSlot<T> Of(FrameHost host) => host.Get<ComponentSlot<T>>();

    /// <summary>The live component of <paramref name="host"/>, else the one <paramref name="create"/> makes.</summary>
    public static T Use(FrameHost host, Func<FrameHost, T> create)
    {
        ComponentSlot<T> slot = Of(host);
        if (slot.Live is { } live)
        {
            return live;
        }

        slot.instance = create(host);
        return slot.instance;
    }

    public void Take(T component) => instance = component;

    /// <summary>Empties the slot when it holds <paramref name="component"/>: a stray second one leaves the first alone.</summary>
    public void Release(T component)
    {
        if (ReferenceEquals(instance, component))
        {
            instance = null;
        }
    }
}
