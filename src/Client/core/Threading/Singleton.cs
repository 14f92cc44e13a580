using System.Reflection;
using Stage;

namespace QVFramework;

/// <summary>
/// Base of plain objects held once per engine host, created on first use of <see cref="Instance"/> from any
/// thread and released when the host ends. The module of the type's folder registers it
/// (<see cref="AddTo"/>); using <see cref="Instance"/> outside a host is an error.
/// </summary>
public class Singleton<T> : IDisposable
    where T : class, new()
{
    protected Singleton()
    {
    }

    public static T Instance => Of(Engine.Host.Services);

    public virtual void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Registers the type in a host being built: its instance is made on first use.</summary>
    internal static void AddTo(HostServices services) => services.Add(Create);

    // Found without a lock once made; a type no module of the host registered is an error naming it.
    private static T Of(HostServices services) => services.Find<T>() ?? services.Get<T>();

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
}
