namespace Stage;

/// <summary>One entry of a content catalog as written: internal id, provider, keys, dependency keys, data and type.</summary>
public sealed class ContentCatalogEntry
{
    public ContentCatalogEntry(Type resourceType, string internalId, string providerId, IEnumerable<object> keys, IEnumerable<object>? dependencies = null, object? extraData = null)
    {
        ResourceType = resourceType;
        InternalId = internalId;
        Provider = providerId;
        Keys = keys.ToList();
        Dependencies = dependencies?.ToList() ?? new List<object>();
        Data = extraData;
    }

    /// <summary>Takes the lists as they are (a reader that made them for this entry alone).</summary>
    internal ContentCatalogEntry(Type resourceType, string internalId, string providerId, List<object> keys, List<object> dependencies, object? extraData, bool owned)
    {
        ResourceType = resourceType;
        InternalId = internalId;
        Provider = providerId;
        Keys = keys;
        Dependencies = dependencies;
        Data = extraData;
    }

    public string InternalId { get; set; }

    public string Provider { get; set; }

    public List<object> Keys { get; }

    public List<object> Dependencies { get; set; }

    public object? Data { get; set; }

    public Type ResourceType { get; set; }
}
