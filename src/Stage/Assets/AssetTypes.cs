using System.Collections.Concurrent;
using System.Reflection;

namespace Stage;

/// <summary>
/// Types named by content (catalogs, templates): looked up only among assemblies already loaded, never
/// by loading one the content names.
/// </summary>
public static class AssetTypes
{
    private static readonly ConcurrentDictionary<string, Type?> cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Guid, Type> byClassId = new();
    private static readonly ConcurrentDictionary<Type, bool> keyTypes = new();

    /// <summary>The type of that full name in a loaded assembly; none when there is no such type.</summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        return cache.GetOrAdd(fullName, static name =>
        {
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                var t = asm.GetType(name, false);
                if (t != null) return t;
            }
            return null;
        });
    }

    /// <summary>The type of that full name in the loaded assembly of that name (full or simple).</summary>
    public static Type? Find(string assemblyName, string fullName)
    {
        if (string.IsNullOrEmpty(assemblyName) || string.IsNullOrEmpty(fullName)) return null;
        string simple;
        try { simple = new AssemblyName(assemblyName).Name ?? assemblyName; }
        catch (Exception) { return null; }
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.GetName().Name != simple) continue;
            var t = asm.GetType(fullName, false);
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>Registers a type under a class id so that content may name it by that id.</summary>
    public static void RegisterClassId(Guid classId, Type type) => byClassId[classId] = type;

    public static Type? FindByClassId(Guid classId) => byClassId.TryGetValue(classId, out var t) ? t : null;

    /// <summary>Allows objects of the type as catalog keys read from content (filled from JSON).</summary>
    public static void RegisterKeyType(Type type) => keyTypes[type] = true;

    public static bool IsKeyType(Type type) => keyTypes.ContainsKey(type);
}
