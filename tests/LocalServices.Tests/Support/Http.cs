using System.Net;

namespace LocalServices.Tests.Support;

/// <summary>What our own HTTP client got from a peer.</summary>
public sealed record HttpResult(HttpStatusCode Status, byte[] Body, string? ContentRange, long? ContentLength, string? AcceptRanges)
{
    public int Code => (int)Status;
}

public static class Http
{
    /// <summary>A client with its own connection pool, no proxy and no decompression.</summary>
    public static HttpClient NewClient(TimeSpan? timeout = null) =>
        new(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = DecompressionMethods.None })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
        };

    /// <param name="range">The value after "bytes=", as curl's -r takes it; null for no Range header.</param>
    public static async Task<HttpResult> FetchAsync(HttpClient client, Uri url, string? range = null, HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Get, url);
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", "bytes=" + range);
        using var response = await client.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        string? contentRange = response.Content.Headers.TryGetValues("Content-Range", out var cr) ? string.Join(",", cr) : null;
        string? acceptRanges = response.Headers.TryGetValues("Accept-Ranges", out var ar) ? string.Join(",", ar) : null;
        return new HttpResult(response.StatusCode, body, contentRange, response.Content.Headers.ContentLength, acceptRanges);
    }

    /// <summary>Reads a body until it ends or fails; returns the bytes that arrived and the failure, if any.</summary>
    public static async Task<(byte[] Received, Exception? Error)> ReadUntilFailureAsync(Stream body, CancellationToken cancellationToken)
    {
        var received = new MemoryStream();
        var buffer = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer, cancellationToken)) > 0) received.Write(buffer, 0, n);
            return (received.ToArray(), null);
        }
        catch (Exception e)
        {
            return (received.ToArray(), e);
        }
    }
}
