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

    // What a released component's entry calls until it leaves the table at the next frame start.
    private static readonly Action<float, float> s_Released = static (_, _) => { };

    // The call array the frame's walk is reading, which a registration during the walk may have replaced.
    private Action<float, float>[]? walkingCalls;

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
        Engine.RequireMainThread("GameFramework.GetModule");
        return updatersContainer.GetOrRegister<T>();
    }

    /// <summary>The registered late updater of exactly type T, registered on first request.</summary>
    public T? GetLateUpdateModule<T>()
        where T : class, IGameModuleLateUpdater
    {
        Engine.RequireMainThread("GameFramework.GetLateUpdateModule");
        return lateUpdatersContainer.GetOrRegister<T>();
    }

    /// <summary>Shuts the component of type T down at once; it leaves the tables at the next frame start.</summary>
    public void Release<T>()
    {
        Engine.RequireMainThread("GameFramework.Release");
        Type type = typeof(T);
        if (!pendingList.Contains(type))
        {
            if (updatersContainer.TryGet(type, out IGameFrameworkComponent? component))
            {
                component.Shutdown();
            }

            pendingList.Add(type);
            updatersContainer.Silence(type, s_Released, walkingCalls);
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
        ReadOnlySpan<Action> calls = lateUpdatersContainer.Calls.AsSpan(0, lateUpdatersContainer.Count);
        for (int i = 0; i < calls.Length; i++)
        {
            calls[i]();
        }
    }

    // Kept out of the host's walk, which would otherwise take this loop in through the component's update.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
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
        // next frame, and one released during it (already shut down) has its call silenced in the arrays this
        // walk reads, so it is not updated again.
        Action<float, float>[] calls = updatersContainer.Calls;
        walkingCalls = calls;
        ReadOnlySpan<Action<float, float>> walk = calls.AsSpan(0, updatersContainer.Count);
        for (int i = 0; i < walk.Length; i++)
        {
            walk[i](elapseSeconds, realElapseSeconds);
        }

        walkingCalls = null;
        threadModule.Update(elapseSeconds, realElapseSeconds);
    }

    /// <summary>
    /// A table by exact type that also keeps registration order in dense arrays, for allocation-free walks by
    /// index. Each entry's frame call is bound once when it registers: the walk then reads one array and makes
    /// one direct call per entry instead of an interface call whose site sees every registered type. An entry
    /// registered during a walk lands past the walk's count (or in a new array), so the walk is left intact.
    /// </summary>
    private sealed class Registry<TValue, TCall>(Func<TValue, TCall> bind)
        where TValue : class
        where TCall : Delegate
    {
        private readonly Dictionary<Type, TValue> byType = new();
        private Type[] types = [];
        private TValue[] values = [];
        private TCall[] calls = [];
        private int count;

        public int Count => count;

        /// <summary>The entries' bound calls in registration order, valid up to <see cref="Count"/>.</summary>
        public TCall[] Calls => calls;

        public Type TypeAt(int index) => types[index];

        public TValue ValueAt(int index) => values[index];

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
            if (count == calls.Length)
            {
                // New arrays, so that a walk holding the old ones keeps its entries.
                int capacity = Math.Max(8, count * 2);
                Array.Resize(ref types, capacity);
                Array.Resize(ref values, capacity);
                Array.Resize(ref calls, capacity);
            }

            types[count] = type;
            values[count] = created;
            calls[count] = call;
            count++;
            return created;
        }

        /// <summary>
        /// Makes the entry of that type call <paramref name="quiet"/>, in the current arrays and in
        /// <paramref name="walking"/>, the arrays of a walk under way (indices hold until the next removal).
        /// </summary>
        public void Silence(Type type, TCall quiet, TCall[]? walking)
        {
            int index = Array.IndexOf(types, type, 0, count);
            if (index < 0)
            {
                return;
            }

            calls[index] = quiet;
            if (walking != null && index < walking.Length)
            {
                walking[index] = quiet;
            }
        }

        public void Remove(Type type)
        {
            if (byType.Remove(type))
            {
                int index = Array.IndexOf(types, type, 0, count);
                count--;
                Array.Copy(types, index + 1, types, index, count - index);
                Array.Copy(values, index + 1, values, index, count - index);
                Array.Copy(calls, index + 1, calls, index, count - index);
                types[count] = null!;
                values[count] = null!;
                calls[count] = null!;
            }
        }

        public void Clear()
        {
            byType.Clear();
            Array.Clear(types, 0, count);
            Array.Clear(values, 0, count);
            Array.Clear(calls, 0, count);
            count = 0;
        }
    }

    internal sealed class InitialisedMark
    {
    }
}
