using Stage;
using QV.NativeCore.ComponentSingleton;

namespace QVFramework;

/// <summary>
/// The framework object: every frame it drops the components released in the previous frame, updates every
/// module, then every component, then drains its main-thread queue; after all updates it calls the late updaters.
/// Main thread only.
/// </summary>
public class GameFramework : ComponentSingleton<GameFramework>
{
    private readonly Registry<IGameFrameworkComponent, Action<float, float>> updatersContainer = new(static component => component.Update);
    private readonly HashSet<Type> pendingList = new();
    private readonly Registry<IGameModuleLateUpdater, Action> lateUpdatersContainer = new(static updater => updater.LateUpdate);
    private readonly HashSet<Type> lateUpdatePendingList = new();
    private readonly MainThreadModule threadModule = new();

    // Only the object that initialised drives the frame and tears the registries down; a rejected second
    // object leaves both alone.
    private bool initialised;

    // The module table of this object's host, found once: the frame needs no host lookup.
    private GameFrameworkEntry.ModuleTable? modules;

    public MainThreadModule ThreadModule => threadModule;

    /// <summary>The registered component of exactly type T, registered on first request.</summary>
    public T? GetModule<T>()
        where T : class, IGameFrameworkComponent
    {
        Engine.AssertMainThread("GameFramework.GetModule");
        return updatersContainer.GetOrRegister<T>();
    }

    /// <summary>The registered late updater of exactly type T, registered on first request.</summary>
    public T? GetLateUpdateModule<T>()
        where T : class, IGameModuleLateUpdater
    {
        Engine.AssertMainThread("GameFramework.GetLateUpdateModule");
        return lateUpdatersContainer.GetOrRegister<T>();
    }

    /// <summary>Shuts the component of type T down at once; it leaves the tables at the next frame start.</summary>
    public void Release<T>()
    {
        Engine.AssertMainThread("GameFramework.Release");
        Type type = typeof(T);
        if (!pendingList.Contains(type))
        {
            if (updatersContainer.TryGet(type, out IGameFrameworkComponent? component))
            {
                component.Shutdown();
            }

            pendingList.Add(type);
        }

        lateUpdatePendingList.Add(type);
    }

    protected override void Init()
    {
        // Marked by the first initialisation in an engine run (a host); never cleared within it.
        if (Host.Services.Find<InitialisedMark>() != null)
        {
            throw new GameFrameworkException("Already created GameFramework Manager,Please confirm use this correct");
        }

        Host.Services.Set(new InitialisedMark());
        modules = GameFrameworkEntry.TableOf(Host);
        initialised = true;
    }

    protected override void Release()
    {
        if (!initialised)
        {
            return;
        }

        initialised = false;

        // A component already released (and shut down) this frame is not shut down a second time.
        int count = updatersContainer.Count;
        for (int i = 0; i < count; i++)
        {
            if (!pendingList.Contains(updatersContainer.TypeAt(i)))
            {
                updatersContainer.ValueAt(i).Shutdown();
            }
        }

        updatersContainer.Clear();
        lateUpdatersContainer.Clear();
        GameFrameworkEntry.Shutdown();
    }

    protected override void Update()
    {
        // A refused second object leaves the frame to the first: the module registry is shared.
        if (!initialised)
        {
            return;
        }

        FrameTime time = Host.Time;
        FrameUpdate(time.DeltaTime, time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (!initialised)
        {
            return;
        }

        if (lateUpdatePendingList.Count > 0)
        {
            foreach (Type type in lateUpdatePendingList)
            {
                lateUpdatersContainer.Remove(type);
            }

            lateUpdatePendingList.Clear();
        }

        // Entries registered during the walk are called from the next frame.
        int count = lateUpdatersContainer.Count;
        for (int i = 0; i < count; i++)
        {
            lateUpdatersContainer.CallAt(i)();
        }
    }

    internal void FrameUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (pendingList.Count > 0)
        {
            foreach (Type type in pendingList)
            {
                updatersContainer.Remove(type);
            }

            pendingList.Clear();
        }

        if (modules != null)
        {
            GameFrameworkEntry.Update(modules, elapseSeconds, realElapseSeconds);
        }
        else
        {
            GameFrameworkEntry.Update(elapseSeconds, realElapseSeconds);
        }

        // By index over the registration order: a component registered during the walk is updated from the
        // next frame, and one released during it (already shut down) is not updated again.
        int count = updatersContainer.Count;
        for (int i = 0; i < count; i++)
        {
            if (pendingList.Count > 0 && pendingList.Contains(updatersContainer.TypeAt(i)))
            {
                continue;
            }

            updatersContainer.CallAt(i)(elapseSeconds, realElapseSeconds);
        }

        threadModule.Update(elapseSeconds, realElapseSeconds);
    }

    /// <summary>
    /// A table by exact type that also keeps registration order, for allocation-free walks by index. Each
    /// entry's frame call is bound once when it registers: the walk then makes one direct call per entry
    /// instead of an interface call whose site sees every registered type.
    /// </summary>
    private sealed class Registry<TValue, TCall>(Func<TValue, TCall> bind)
        where TValue : class
        where TCall : Delegate
    {
        private readonly Dictionary<Type, TValue> byType = new();
        private readonly List<Type> types = new();
        private readonly List<TValue> values = new();
        private readonly List<TCall> calls = new();

        public int Count => values.Count;

        public Type TypeAt(int index) => types[index];

        public TValue ValueAt(int index) => values[index];

        public TCall CallAt(int index) => calls[index];

        public bool TryGet(Type type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TValue? value)
        {
            return byType.TryGetValue(type, out value);
        }

        public T? GetOrRegister<T>()
            where T : class, TValue
        {
            Type type = typeof(T);
            if (byType.TryGetValue(type, out TValue? existing))
            {
                return (T)existing;
            }

            // A component built on a singleton base is that singleton's instance; any other is a new object.
            System.Reflection.PropertyInfo? instanceProperty = type.BaseType?.GetProperty("Instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly);
            T? created;
            if (instanceProperty != null)
            {
                object? instance = instanceProperty.GetValue(null);
                if (instance == null)
                {
                    return null;
                }

                created = (T)instance;
            }
            else
            {
                created = (T)Activator.CreateInstance(type)!;
            }

            TCall call = bind(created);
            byType.Add(type, created);
            types.Add(type);
            values.Add(created);
            calls.Add(call);
            return created;
        }

        public void Remove(Type type)
        {
            if (byType.Remove(type))
            {
                int index = types.IndexOf(type);
                types.RemoveAt(index);
                values.RemoveAt(index);
                calls.RemoveAt(index);
            }
        }

        public void Clear()
        {
            byType.Clear();
            types.Clear();
            values.Clear();
            calls.Clear();
        }
    }

    private sealed class InitialisedMark
    {
    }
}
