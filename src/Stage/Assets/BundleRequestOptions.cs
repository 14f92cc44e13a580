namespace Stage;

/// <summary>Provider data of a bundle location: the CRC of its file (0: not checked) and its size.</summary>
public sealed class BundleRequestOptions
{
    public uint Crc { get; set; }

    public long BundleSize { get; set; }

    /// <summary>Bytes to download for the location; local files need none.</summary>
    public long ComputeSize(IResourceLocation location, AssetSystem system)
    {
        var path = system.TransformInternalId(location);
        return File.Exists(path) ? 0 : BundleSize;
    }
}
