using System.Collections.ObjectModel;
using Stage;

namespace QV.Config;

/// <summary>
/// Base of a generated collection of a table that is the same in every language. A subclass overrides
/// <see cref="Load"/> to read its table once (while <see cref="loaded"/> is false) into <see cref="dataItems"/>
/// and fill its id maps; every access below calls <see cref="Load"/> first.
/// </summary>
public class CfgCollectionBase<T> : ICfgCollectionBase
{
    protected List<T>? dataItems;

    protected bool loaded;

    private List<T>? viewOf;
    private ReadOnlyCollection<T>? view;

    /// <summary>The records, read-only; later changes of the list show through.</summary>
    public IReadOnlyList<T> DataItems
    {
        get
        {
            Load();
            return View();
        }
    }

    public int Count
    {
        get
        {
            Load();
            return Items().Count;
        }
    }

    public virtual void Load()
    {
    }

    public virtual Task LoadAsync() => Task.CompletedTask;

    /// <summary>Awaits <see cref="LoadAsync"/>, then calls back; a failure goes to the unobserved-error sink instead.</summary>
    public Task LoadWithCallback(Action? callback) => CollectionLoads.LoadWithCallback(LoadAsync, callback);

    public virtual void LoadAsyncWithCallback(Action? callback)
    {
        _ = LoadWithCallback(callback);
    }

    /// <summary>The first record in table order for which the condition holds; none when none does.</summary>
    public T? GetData(Func<T, bool> condition)
    {
        if (condition == null)
        {
            throw new Exception("Condition is invalid.");
        }

        Load();
        foreach (T item in Items())
        {
            if (condition(item))
            {
                return item;
            }
        }

        return default;
    }

    /// <summary>Appends every record for which the condition holds to <paramref name="result"/>, in table order.</summary>
    public void GetDataItems(Func<T, bool> condition, List<T> result, bool append)
    {
        if (condition == null)
        {
            throw new Exception("Condition is invalid.");
        }

        if (result == null)
        {
            throw new Exception("Invalid parameter result with null reference");
        }

        if (!append && result.Count > 0)
        {
            throw new Exception("List already contains data with non append mode");
        }

        Load();
        foreach (T item in Items())
        {
            if (condition(item))
            {
                result.Add(item);
            }
        }
    }

    /// <summary>Adds a record under a unique id; a repeated id fails with the map's duplicate-key error.</summary>
    public void AddItem<TKey>(Dictionary<TKey, T> idMapItems, TKey key, T value)
        where TKey : notnull
    {
        idMapItems.Add(key, value);
    }

    /// <summary>Appends a record to the list of a shared id, creating the list for a new id.</summary>
    public void AddItem<TKey>(Dictionary<TKey, List<T>> idMapItems, TKey key, T value)
        where TKey : notnull
    {
        if (idMapItems.TryGetValue(key, out List<T>? list))
        {
            list.Add(value);
        }
        else
        {
            idMapItems.Add(key, new List<T> { value });
        }
    }

    private List<T> Items() => dataItems ?? throw CollectionLoads.NoRecords(GetType());

    // One wrapper per list, not one per access.
    private ReadOnlyCollection<T> View()
    {
        List<T> items = Items();
        if (!ReferenceEquals(items, viewOf) || view == null)
        {
            view = items.AsReadOnly();
            viewOf = items;
        }

        return view;
    }
}
