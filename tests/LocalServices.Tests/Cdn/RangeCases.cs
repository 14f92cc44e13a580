using LocalServices.Tests.Support;

namespace LocalServices.Tests.Cdn;

/// <summary>The range table every CDN (ours, nginx) must answer alike, as curl's -r argument.</summary>
public static class RangeCases
{
    private const long N = ServedFiles.BigSize;

    /// <summary>name, curl -r argument (null: no Range), expected status, first and last byte of the expected body.</summary>
    public static TheoryData<string, string?, int, long, long> Table => new()
    {
        { "whole", null, 200, 0, N - 1 },
        { "first byte", "0-0", 206, 0, 0 },
        { "from 0", "0-", 206, 0, N - 1 },
        { "from n", "100-", 206, 100, N - 1 },
        { "a-b", "1000-299999", 206, 1000, 299999 },
        { "a-b across 1 MiB", "1048000-2097999", 206, 1048000, 2097999 },
        { "suffix", "-500", 206, N - 500, N - 1 },
        { "suffix of one", "-1", 206, N - 1, N - 1 },
        { "last byte", $"{N - 1}-{N - 1}", 206, N - 1, N - 1 },
        { "from last byte", $"{N - 1}-", 206, N - 1, N - 1 },
        { "end beyond length clamps", "1048576-99999999", 206, 1048576, N - 1 },
        { "suffix longer than file", $"-{N + 10}", 206, 0, N - 1 },
        { "start at length", $"{N}-", 416, 0, -1 },
        { "start beyond end", $"{N + 100}-{N + 200}", 416, 0, -1 },
    };

    public static byte[] Slice(byte[] file, long first, long last) =>
        last < first ? [] : file.AsSpan((int)first, (int)(last - first + 1)).ToArray();

    public static string? ExpectedContentRange(int status, long first, long last) => status switch
    {
        206 => $"bytes {first}-{last}/{N}",
        416 => $"bytes */{N}",
        _ => null,
    };
}
