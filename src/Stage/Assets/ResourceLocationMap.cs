namespace Stage;

/// <summary>A locator over a map from key to its locations.</summary>
public sealed class ResourceLocationMap : IResourceLocator
{
    private readonly Dictionary<object, IList<IResourceLocation>> locations;

    public ResourceLocationMap(string id, int capacity = 0)
    {
        LocatorId = id;
        locations = new Dictionary<object, IList<IResourceLocation>>(Math.Max(0, capacity));
    }

    public string LocatorId { get; }

    public IEnumerable<object> Keys => locations.Keys;

    public int Count => locations.Count;

    public IReadOnlyDictionary<object, IList<IResourceLocation>> Locations => locations;

    /// <summary>Adds or replaces the key's locations; an empty key is refused.</summary>
    public void Add(object key, IList<IResourceLocation> list)
    {
        ArgumentNullException.ThrowIfNull(key);
        locations[key] = list;
    }

    /// <summary>Adds one location to the key's list, making the list on the key's first location.</summary>
    internal void Append(object key, IResourceLocation location)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (locations.TryGetValue(key, out var list)) list.Add(location);
        else locations[key] = new List<IResourceLocation>(1) { location };
    }

    public bool Locate(object key, Type? type, out IList<IResourceLocation> locations)
    {
        if (!this.locations.TryGetValue(key, out var all))
        {
            locations = Array.Empty<IResourceLocation>();
            return false;
        }
        if (type == null || type == typeof(object))
        {
            locations = all;
            return all.Count > 0;
        }
        List<IResourceLocation>? fit = null;
        foreach (var l in all)
            if (AssetSystem.Fits(l.ResourceType, type)) (fit ??= new List<IResourceLocation>()).Add(l);
        locations = fit ?? (IList<IResourceLocation>)Array.Empty<IResourceLocation>();
        return fit != null;
    }
}
