/*
 * Resolves a method from the target's runtime type and a name, then calls it by reflection with
 * either one string or nothing. Invoke asks Lookup once a type and name pair is not yet cached,
 * and misses are cached as null too.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stage;

/// <summary>Finds and calls a component's method by name, as engine messages do.</summary>
internal static class MessageInvoker
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static bool Invoke(object target, string method, string? argument)
    {
        var info = Cache.GetOrAdd((target.GetType(), method), static key => Lookup(key.Item1, key.Item2));
        if (info == null) return false;
        try
        {
            info.Invoke(target, info.GetParameters().Length == 1 ? [argument] : null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The method's own exception is logged rather than passed on, and the result is still
            // true: it reports that a method was found, not that it succeeded.
            StageLog.Exception(e.InnerException);
        }
        return true;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        // Walking up one declared level at a time also reaches private methods of base types.
        // Within a level the string overload wins, but a parameterless method on a derived type
        // beats a string one on its base.
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var p = m.GetParameters();
                if (p.Length == 1 && p[0].ParameterType == typeof(string)) return m;
            }
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0) return m;
        }
        return null;
    }
}
