/*
 * Holds the fixed identity of a location and a list of dependencies that can still grow after
 * construction. Hash combines the internal id, the provider id, the requested type and the
 * dependencies' ids.
 */
namespace Stage;

/// <summary>A plain location with its dependencies given as locations.</summary>
internal sealed class ResourceLocation : IResourceLocation
{
    private readonly List<IResourceLocation> dependencies;

    public ResourceLocation(string internalId, string providerId, Type resourceType, string primaryKey, object? data = null, IEnumerable<IResourceLocation>? dependencies = null)
    {
        InternalId = internalId;
        ProviderId = providerId;
        ResourceType = resourceType;
        PrimaryKey = primaryKey;
        Data = data;
        // Copies the sequence, so later changes to the caller's collection don't show here;
        // additions go through DependencyList or Dependencies, which expose this same list.
        this.dependencies = dependencies?.ToList() ?? new List<IResourceLocation>();
    }

    /// <summary>Filled after construction by catalog readers whose dependencies refer to later entries.</summary>
    internal List<IResourceLocation> DependencyList => dependencies;

    public string InternalId { get; }

    public string ProviderId { get; }

    public IList<IResourceLocation> Dependencies => dependencies;

    /// <summary>
    /// Depends on order and is recomputed on each read, so it changes while dependencies are still
    /// being added. String hash codes differ between processes, so don't store it. No dependencies
    /// gives 0.
    /// </summary>
    public int DependencyHashCode
    {
        get
        {
            var h = 0;
            foreach (var d in dependencies) h = unchecked(h * 31 + d.InternalId.GetHashCode());
            return h;
        }
    }

    public bool HasDependencies => dependencies.Count > 0;

    public object? Data { get; }

    public string PrimaryKey { get; }

    public Type ResourceType { get; }

    public int Hash(Type resultType) => unchecked(((InternalId.GetHashCode() * 31 + ProviderId.GetHashCode()) * 31 + resultType.GetHashCode()) * 31 + DependencyHashCode);

    public override string ToString() => InternalId;
}
