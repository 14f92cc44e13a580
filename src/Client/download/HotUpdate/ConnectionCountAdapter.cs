/*
 * Picks the number of slices for a download by testing the file's length against four limits in
 * turn, and past the last limit by dividing it by a fixed slice size. An adapter reads the limits
 * on each call from the settings object it got at construction, so a limit changed there counts
 * from the next call. The static properties read and write the limits of DownloadSettings.Current,
 * the object the public constructor takes.
 */
namespace QVFramework.Download;

public interface IConnectionCountAdapter
{
    int DetermineConnectionCount(long totalLength);
}

/// <summary>How many slices a file of a given length is downloaded in.</summary>
public sealed class DefaultConnectionCountAdapter : IConnectionCountAdapter
{
    private readonly DownloadSettings settings;

    /// <summary>An adapter over the limits of the current host.</summary>
    public DefaultConnectionCountAdapter() : this(DownloadSettings.Current)
    {
    }

    internal DefaultConnectionCountAdapter(DownloadSettings settings) => this.settings = settings;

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
        if (totalLength < settings.OneConnectionUpperLimit)
        {
            return 1;
        }

        if (totalLength < settings.TwoConnectionUpperLimit)
        {
            return 2;
        }

        if (totalLength < settings.ThreeConnectionUpperLimit)
        {
            return 3;
        }

        if (totalLength < settings.FourConnectionUpperLimit)
        {
            return 4;
        }

        // Integer division drops the remainder: 20,971,520 bytes give 10 slices, and so do
        // 21,000,000. The Min keeps the cast from overflowing.
        return (int)Math.Min(totalLength / LargeFileSliceLength, int.MaxValue);
    }
}
