using System.Collections.ObjectModel;

namespace QV.Config;

/// <summary>
/// Base of a generated collection of a per-language table. It registers itself weakly with
/// <see cref="DataTableManager"/>, which clears <see cref="loaded"/> on a language change, so the next access
/// reads the new language's table; the old records stay until then.
/// </summary>
public class LocalizeCollectionBase<T> : ILocalizeBase, ICfgCollectionBase
{
    protected List<T>? dataItems;

    protected bool loaded;

    private List<T>? viewOf;
    private ReadOnlyCollection<T>? view;

    public LocalizeCollectionBase()
    {
        DataTableManager.AddLanguageChangedEvent(this);
    }

    public IReadOnlyList<T> DataItems
    {
        get
        {
            Load();
            List<T> items = Items();
            if (!ReferenceEquals(items, viewOf) || view == null)
            {
                view = items.AsReadOnly();
                viewOf = items;
            }

            return view;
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

    public void OnLanguageChanged()
    {
        loaded = false;
    }

    public virtual void Load()
    {
    }

    public virtual Task LoadAsync() => Task.CompletedTask;

    public Task LoadWithCallback(Action? callback) => CollectionLoads.LoadWithCallback(LoadAsync, callback);

    public void LoadAsyncWithCallback(Action? callback)
    {
        _ = LoadWithCallback(callback);
    }

    public void AddItem<TKey>(Dictionary<TKey, T> idMapItems, TKey key, T value)
        where TKey : notnull
    {
        idMapItems.Add(key, value);
    }

    private List<T> Items() => dataItems ?? throw CollectionLoads.NoRecords(GetType());
}
