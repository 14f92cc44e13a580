/*
 * Picks a slice count by testing the total length against four rising limits, and from the last
 * limit upwards lets the count grow with the size.
 */
namespace QVFramework.Download;

public interface IConnectionCountAdapter
{
    int DetermineConnectionCount(long totalLength);
}

/// <summary>How many slices a file of a given length is downloaded in.</summary>
public sealed class DefaultConnectionCountAdapter : IConnectionCountAdapter
{
    /// <summary>
    /// Limits are in bytes and exclusive: exactly 5,242,880 gives 2, not 1. Keep them rising, since
    /// the smallest is tested first.
    /// </summary>
    public static long OneConnectionUpperLimit = 5_242_880;
    public static long TwoConnectionUpperLimit = 10_485_760;
    public static long ThreeConnectionUpperLimit = 52_428_800;
    public static long FourConnectionUpperLimit = 104_857_600;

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

        // At 104,857,600 bytes this gives 50. The cap comes before the cast so that the cast
        // cannot overflow.
        return (int)Math.Min(totalLength / LargeFileSliceLength, int.MaxValue);
    }
}
