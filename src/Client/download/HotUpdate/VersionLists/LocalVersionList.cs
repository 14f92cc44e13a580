namespace QVFramework.Download;

/// <summary>The built-in and the read-write version list.</summary>
public struct LocalVersionList
{
    public string version;
    public List<Resource>? manifiest;

    public readonly bool IsValid() => manifiest != null && manifiest.Count > 0;

    public readonly List<Resource>? GetResources() => manifiest;
}
