using Stage;

namespace QV.NativeCore.ComponentSingleton;

/// <summary>
/// Base of engine components that exist once, on a scene object of their own kept across scene loads.
/// Found or created on first <see cref="Instance"/>; empty for the rest of the engine's run once destroyed.
/// Main thread only.
/// </summary>
public abstract class ComponentSingleton<T> : SceneComponent
    where T : ComponentSingleton<T>, new()
{
    private static T? _Instance;
    private static bool released;

    // The host stands for the engine's process: "released" holds for the run of the host in which the
    // instance was destroyed, and a later host (the next engine run, a test) starts afresh.
    private static FrameHost? releasedHost;

    public static T? Instance
    {
        get
        {
            FrameHost host = Engine.Host;
            if (released)
            {
                if (ReferenceEquals(releasedHost, host))
                {
                    return null;
                }

                released = false;
                releasedHost = null;
            }

            if (_Instance == null || _Instance.IsDestroyed || !ReferenceEquals(_Instance.Owner.Host, host))
            {
                _Instance = SceneObject.FindFirst<T>();
            }

            if (_Instance == null)
            {
                SceneObject owner = new(host, "@" + typeof(T).Name);
                _Instance = owner.AddComponent<T>();
            }

            return _Instance;
        }
    }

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
        if (_Instance == null || ReferenceEquals(_Instance, this) || _Instance.IsDestroyed)
        {
            released = true;
            releasedHost = Host;
            _Instance = null;
        }
    }
}
