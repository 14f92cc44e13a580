/*
 * Gives keys dense positions in order of first occurrence, so a list index can stand for a key. In
 * both classes map holds a key's position in values, and each Add appends to the list and records
 * the index together; both fields are readable from outside, so changing one alone breaks the
 * lookup.
 */
namespace QV.Asset;

/// <summary>A list without repeats: each key keeps the index of its first occurrence.</summary>
internal sealed class KeyIndexer<T> where T : notnull
{
    public readonly List<T> values;
    public readonly Dictionary<T, int> map;

    public KeyIndexer(IEnumerable<T> keys, int capacity)
    {
        values = new List<T>(capacity);
        map = new Dictionary<T, int>(capacity);
        Add(keys);
    }

    public void Add(IEnumerable<T> keys)
    {
        // For keys a, b, a the list becomes [a, b] and the map a to 0, b to 1.
        foreach (var k in keys) Add(k, out int _);
    }

    public void Add(T key, out bool isNew)
    {
        isNew = false;
        if (map.ContainsKey(key)) return;
        map[key] = values.Count;
        values.Add(key);
        isNew = true;
    }

    public void Add(T key, out int index)
    {
        if (!map.TryGetValue(key, out index))
        {
            index = values.Count;
            map[key] = index;
            values.Add(key);
        }
    }
}

/// <summary>Values by key in first-occurrence order; a repeated key keeps its first value.</summary>
internal sealed class KeyIndexer<TKey, TVal> where TKey : notnull
{
    public readonly List<TVal> values;
    public readonly Dictionary<TKey, int> map;

    public KeyIndexer(IEnumerable<TKey> keys, Func<TKey, TVal> valueFactory, int capacity)
    {
        values = new List<TVal>(capacity);
        map = new Dictionary<TKey, int>(capacity);
        // The factory runs for a repeated key too; Add then drops the second value.
        foreach (var k in keys) Add(k, valueFactory(k));
    }

    public void Add(TKey key, TVal value)
    {
        if (map.ContainsKey(key)) return;
        map[key] = values.Count;
        values.Add(value);
    }

    /// <summary>
    /// An unknown key throws KeyNotFoundException from the map.
    /// </summary>
    public TVal this[TKey key] => values[map[key]];
}
