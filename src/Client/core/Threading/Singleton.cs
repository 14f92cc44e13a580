using System.Reflection;

namespace QVFramework;

/// <summary>Base of process-wide plain objects created on first use of <see cref="Instance"/>, from any thread.</summary>
public class Singleton<T> : IDisposable
    where T : class, new()
{
    protected Singleton()
    {
    }

    public static T Instance => Nested.instance;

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

    // The type initialiser of the holder runs once even when several threads ask at the same moment. The explicit
    // static constructor keeps the runtime from running it early (before the first Instance), as it may for a
    // type without one.
    private static class Nested
    {
        internal static readonly T instance = Create();

        static Nested()
        {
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
    }
}
