using System.Net;
using System.Net.Security;
using System.Text;
using Stage;

namespace QV.HttpsDns;

/// <summary>
/// The DNS services' own GET: no redirect is followed (a DNS answer comes from the service asked, or
/// not at all), at most <see cref="DnsReplyRules.MaxReplyBytes"/> are read, and the whole exchange runs
/// on the calling thread within the service's wait, needing neither the main thread nor pool threads.
/// </summary>
internal static class DnsHttp
{
    private static readonly Lazy<HttpClient> Client = new(Create);

    /// <summary>The reply text, or none with the reason (a failure of the service).</summary>
    internal static string? Get(string url, int waitMilliseconds, out string error)
    {
        error = string.Empty;
        using var limit = new CancellationTokenSource(waitMilliseconds);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = Client.Value.Send(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            if ((int)response.StatusCode is < 200 or > 299)
            {
                error = "HTTP " + (int)response.StatusCode;
                return null;
            }
            if (response.Content.Headers.ContentLength > DnsReplyRules.MaxReplyBytes)
            {
                error = "reply larger than " + DnsReplyRules.MaxReplyBytes + " bytes";
                return null;
            }
            // A body that trickles is cut at the wait as well.
            using var stop = limit.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);
            using var body = response.Content.ReadAsStream(limit.Token);
            var buffer = new byte[DnsReplyRules.MaxReplyBytes + 1];
            int length = 0, read;
            while (length < buffer.Length && (read = body.Read(buffer, length, buffer.Length - length)) > 0) length += read;
            if (length > DnsReplyRules.MaxReplyBytes)
            {
                error = "reply larger than " + DnsReplyRules.MaxReplyBytes + " bytes";
                return null;
            }
            return Encoding.UTF8.GetString(buffer, 0, length);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException
            or NotSupportedException or InvalidOperationException or UriFormatException)
        {
            error = limit.IsCancellationRequested ? "no reply within " + waitMilliseconds + " ms" : e.GetType().Name;
            return null;
        }
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxResponseHeadersLength = 16,
        };
        if (TrustedAuthority.Load() is { } trusted)
            handler.SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = trusted.Validate };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
