namespace QVFramework.Json;

public static class JsonExtension
{
    /// <summary>
    /// A typed value from a string-keyed map: the default when the key is absent; otherwise the stored value,
    /// which must be exactly a T for value types (integers from the parser are 64-bit).
    /// </summary>
    public static T? ReadValue<T>(this IDictionary<string, object> map, string key)
    {
        if (!map.TryGetValue(key, out object? value))
        {
            return default;
        }

        if (value is T typed)
        {
            return typed;
        }

        if (value == null && !typeof(T).IsValueType)
        {
            return default;
        }

        throw new InvalidCastException(QVUtility.Format("Value of key '{0}' is {1}, not {2}.", key, value?.GetType().FullName ?? "null", typeof(T).FullName));
    }
}
