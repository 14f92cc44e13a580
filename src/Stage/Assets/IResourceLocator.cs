namespace Stage;

/// <summary>Answers which locations a key stands for.</summary>
public interface IResourceLocator
{
    string LocatorId { get; }

    IEnumerable<object> Keys { get; }

    /// <summary>The locations of the key that fit the type (none: any type); false when there are none.</summary>
    bool Locate(object key, Type? type, out IList<IResourceLocation> locations);
}
