namespace Stage;

/// <summary>
/// Loads the locations whose provider id is its own (by default its full class name). The asset system
/// creates one per id, on first use, from a type of that name in a loaded assembly.
/// </summary>
public abstract class ResourceProvider
{
    public virtual string ProviderId => GetType().FullName!;

    /// <summary>The type provided for a location loaded as a dependency.</summary>
    public virtual Type GetDefaultType(IResourceLocation location) => location.ResourceType;

    public abstract void Provide(ProvideHandle provideHandle);

    /// <summary>Gives back what <see cref="Provide"/> produced once nothing holds the location any more.</summary>
    public virtual void Release(IResourceLocation location, object? asset)
    {
        ArgumentNullException.ThrowIfNull(location);
    }
}
