using System.Reflection;

namespace QVFramework;

/// <summary>
/// Base of plain objects created once per engine host on first use of <see cref="Instance"/>, from any thread
/// (once per process for code that runs in no host); released when the host ends.
/// </summary>
public class Singleton<T> : IDisposable
    where T : class, new()
{
    protected Singleton()
    {
    }

    private static readonly object s_processLock = new();
    private static T? s_processInstance;

    public static T Instance => Stage.Engine.CurrentOrNull is { } host ? HostSlot.Get(host.Services, Create) : ProcessInstance();

    public virtual void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs once, after the derived constructor and before the first <see cref="Instance"/> returns.</summary>
    protected virtual void Initialization()
    {
    }

    protected virtual void Release()
    {
    }

    // Calls a parameterless instance method of the singleton by name; nothing happens when there is none.
    private static void CallFunction(string funcName)
    {
        MethodInfo? method = Instance.GetType().GetMethod(funcName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        method?.Invoke(Instance, null);
    }

    private static T Create()
    {
        T created = new();
        if (created is Singleton<T> singleton)
        {
            singleton.Initialization();
        }

        return created;
    }

    // The instance of code that runs in no host, made once even when several threads ask at the same moment.
    // A creation that fails (a type that needs a host, asked for outside one) is not remembered: the next
    // use tries again, instead of every later use failing as a failed type initialiser would.
    private static T ProcessInstance()
    {
        if (Volatile.Read(ref s_processInstance) is { } made)
        {
            return made;
        }
        lock (s_processLock)
        {
            s_processInstance ??= Create();
            return s_processInstance;
        }
    }
}
