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

    public static T Instance => Stage.Engine.CurrentOrNull is { } host ? host.Services.GetOrAdd(Create) : Nested.instance;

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

    // The instance of code that runs in no host. The type initialiser of the holder runs once even when several
    // threads ask at the same moment; the explicit static constructor keeps the runtime from running it early.
    private static class Nested
    {
        internal static readonly T instance = Create();

        static Nested()
        {
        }
    }
}
