using Stage;

namespace QV.NativeCore.ComponentSingleton;

/// <summary>
/// Base of engine components that exist once, on a scene object of their own kept across scene loads.
/// Found or created on first <see cref="Instance"/>; empty for the rest of the engine's run once destroyed.
/// The module of the type's folder registers its slot (<see cref="AddTo"/>). Main thread only.
/// </summary>
public abstract class ComponentSingleton<T> : SceneComponent
    where T : ComponentSingleton<T>, new()
{
    public static T? Instance
    {
        get
        {
            FrameHost host = Engine.Host;
            Slot slot = SlotOf(host.Services);
            if (slot.Released)
            {
                return null;
            }

            if (slot.Instance == null || slot.Instance.IsDestroyed)
            {
                slot.Instance = SceneObject.FindFirst<T>();
            }

            if (slot.Instance == null)
            {
                SceneObject owner = new(host, "@" + typeof(T).Name);
                slot.Instance = owner.AddComponent<T>();
            }

            return slot.Instance;
        }
    }

    /// <summary>Registers the type's slot in a host being built.</summary>
    internal static void AddTo(HostServices services) => services.Add(static () => new Slot());

    // Found without a lock once made; a type no module of the host registered is an error naming it.
    private static Slot SlotOf(HostServices services) => services.Find<Slot>() ?? services.Get<Slot>();

    protected virtual void Init()
    {
    }

    protected virtual void Release()
    {
    }

    protected override void Awake()
    {
        Owner.KeepAcrossScenes();
        Init();
    }

    protected override void OnDestroy()
    {
        Release();

        // A stray second object of the type going away must not empty the singleton of the first.
        Slot slot = SlotOf(Host.Services);
        if (slot.Instance == null || ReferenceEquals(slot.Instance, this) || slot.Instance.IsDestroyed)
        {
            slot.Released = true;
            slot.Instance = null;
        }
    }

    // The host stands for the engine's process: "released" holds for the run of the host in which the
    // instance was destroyed, and a later host (the next engine run, a test) starts afresh.
    private sealed class Slot
    {
        public T? Instance;
        public bool Released;
    }
}
