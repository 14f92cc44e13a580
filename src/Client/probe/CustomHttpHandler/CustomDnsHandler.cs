namespace QV.NetworkProbe.CustomHttpHandler;

/// <summary>
/// Sends each request to the address the resolver gives for its host, keeping the host in the Host header:
/// the server, the TLS server name and the certificate check all see the host the URL names.
/// </summary>
public class CustomDnsHandler : HttpClientHandler
{
    protected readonly Func<string, string> dnsResolver;

    public CustomDnsHandler(Func<string, string> resolver)
    {
        dnsResolver = resolver ?? throw new ArgumentNullException(paramName: null, message: "Null dns resolver");
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Redirect(request);
        return base.SendAsync(request, cancellationToken);
    }

    // The blocking path too, or a blocking send would ask the system for the host after all.
    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Redirect(request);
        return base.Send(request, cancellationToken);
    }

    private void Redirect(HttpRequestMessage request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.RequestUri is not { IsAbsoluteUri: true } uri)
        {
            return;
        }

        string host = ProbeState.HostOf(uri);
        // The builder brackets an IPv6 address itself.
        request.RequestUri = new UriBuilder(uri) { Host = dnsResolver(host) }.Uri;
        // A port other than the scheme's stays in the header, as the server expects it there.
        request.Headers.Host = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
