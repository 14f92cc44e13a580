namespace Stage;

/// <summary>One place an asset is loaded from: an internal id served by a named provider.</summary>
public interface IResourceLocation
{
    string InternalId { get; }

    string ProviderId { get; }

    /// <summary>The locations that must be loaded first (the bundle of an asset).</summary>
    IList<IResourceLocation> Dependencies { get; }

    int Hash(Type resultType);

    int DependencyHashCode { get; }

    bool HasDependencies { get; }

    /// <summary>Provider data (bundle request options); may be none.</summary>
    object? Data { get; }

    string PrimaryKey { get; }

    Type ResourceType { get; }
}
