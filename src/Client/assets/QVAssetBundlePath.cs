using QVFramework;

namespace QV.Asset;

/// <summary>Where a bundle path of the catalogs is read from: the download layer's newest local copy.</summary>
public static class QVAssetBundlePath
{
    /// <summary>The read-only asset root with a trailing slash; catalogs may name it as "{RuntimePath}".</summary>
    public static string RuntimePath => QVAssetsConfig.RuntimeDataPath + "/";

    public static string GetAssetPath(string internalId, out int offset)
    {
        offset = 0;
        return AssetsManager.InternalUseAssetBundle ? UDownload.GetAssetPath(internalId, out offset) : internalId;
    }

    /// <summary>Whether a mapped bundle path lies inside the read-only or the read-write asset root.</summary>
    internal static bool IsInsideRoots(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        return Inside(full, QVAssetsConfig.ReadOnlyPath) || Inside(full, QVAssetsConfig.ReadWritePath);
    }

    private static bool Inside(string full, string root)
    {
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(r, StringComparison.Ordinal);
    }
}
