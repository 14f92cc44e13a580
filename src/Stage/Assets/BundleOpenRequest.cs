namespace Stage;

/// <summary>An asynchronous open of a bundle file; <see cref="Bundle"/> finishes it at once.</summary>
public sealed class BundleOpenRequest : AssetRequest
{
    private readonly string path;
    private readonly uint crc;
    private AssetBundle? bundle;

    internal BundleOpenRequest(AssetSystem system, string path, uint crc) : base(system)
    {
        this.path = path;
        this.crc = crc;
    }

    /// <summary>The open bundle; none when the file is missing, unreadable or fails its CRC.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            Finish();
            return bundle;
        }
    }

    private protected override void Run() => bundle = System.OpenBundle(path, crc);
}
