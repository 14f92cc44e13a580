namespace QVFramework.Download;

public interface IConnectionCountAdapter
{
    int DetermineConnectionCount(long totalLength);
}

/// <summary>How many slices a file of a given length is downloaded in.</summary>
public sealed class DefaultConnectionCountAdapter : IConnectionCountAdapter
{
    public static long OneConnectionUpperLimit
    {
        get => DownloadSettings.Current.OneConnectionUpperLimit;
        set => DownloadSettings.Current.OneConnectionUpperLimit = value;
    }

    public static long TwoConnectionUpperLimit
    {
        get => DownloadSettings.Current.TwoConnectionUpperLimit;
        set => DownloadSettings.Current.TwoConnectionUpperLimit = value;
    }

    public static long ThreeConnectionUpperLimit
    {
        get => DownloadSettings.Current.ThreeConnectionUpperLimit;
        set => DownloadSettings.Current.ThreeConnectionUpperLimit = value;
    }

    public static long FourConnectionUpperLimit
    {
        get => DownloadSettings.Current.FourConnectionUpperLimit;
        set => DownloadSettings.Current.FourConnectionUpperLimit = value;
    }


    private const long LargeFileSliceLength = 2_097_152;

    public int DetermineConnectionCount(long totalLength)
    {
        if (totalLength < OneConnectionUpperLimit)
        {
            return 1;
        }

        if (totalLength < TwoConnectionUpperLimit)
        {
            return 2;
        }

        if (totalLength < ThreeConnectionUpperLimit)
        {
            return 3;
        }

        if (totalLength < FourConnectionUpperLimit)
        {
            return 4;
        }

        return (int)Math.Min(totalLength / LargeFileSliceLength, int.MaxValue);
    }
}
