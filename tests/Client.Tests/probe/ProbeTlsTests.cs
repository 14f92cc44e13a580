/*
 * Checks over real loopback sockets that the probe connects to the address it was given while the
 * TLS handshake, the certificate check and the Host header keep the host of the URL.
 * TlsProbeServer makes a short-lived authority and a server certificate for one name, listens on a
 * free port and queues the name asked for in a handshake. The first test has the probe trust that
 * authority through a settings file, then compares its reports with the queued names. The other
 * two drive CustomDnsHandler directly, with a null resolver and against a raw IPv6 socket that
 * captures the request text.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using QV.NetworkProbe.CustomHttpHandler;

namespace Client.Tests.Probe;

/// <summary>
/// An HTTPS server on 127.0.0.1 with a certificate for one name, signed by a test authority; it keeps the
/// server names the clients asked for in their handshakes.
/// </summary>
internal sealed class TlsProbeServer : IAsyncDisposable
{
    public const string CertifiedName = "probe.test";

    private readonly WebApplication app;

    private TlsProbeServer(WebApplication app, X509Certificate2 authority)
    {
        this.app = app;
        Authority = authority;
    }

    public X509Certificate2 Authority { get; }

    /// <summary>
    /// Filled by the certificate selector on the server's own threads, hence the concurrent queue.
    /// An entry is null when a client sent no server name.
    /// </summary>
    public ConcurrentQueue<string?> ServerNames { get; } = new();

    /// <summary>
    /// Zero until StartAsync has started the listener and read back the port the system chose.
    /// </summary>
    public int Port { get; private set; }

    public static async Task<TlsProbeServer> StartAsync()
    {
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=Probe Test Authority", authorityKey, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority, without which it could not act as the issuer of
        // the server certificate. The 0 is ignored because the flag before it says there is no
        // path length limit.
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        using var authority = authorityRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=" + CertifiedName, serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Host name checks compare against this entry. Only probe.test is listed, so a handshake
        // for other.test gets a certificate that does not match.
        names.AddDnsName(CertifiedName);
        serverRequest.CertificateExtensions.Add(names.Build());
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Create throws if the new certificate would outlast its issuer, so this one ends after 29
        // days against the authority's 30.
        using var issued = serverRequest.Create(authority, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(29), [1, 2, 3, 4]);
        // Create returns a certificate without a private key, so the key is joined to it here; a
        // server cannot complete a handshake without one.
        using var withKey = issued.CopyWithPrivateKey(serverKey);
        // Through PKCS#12, so the server's TLS layer gets a key it can use.
        var certificate = X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // The selector below captures this variable before the server exists. It is assigned
        // before the app starts listening, so a handshake cannot find it null.
        TlsProbeServer? server = null;
        // Port 0 lets the system pick a free port, so a run does not depend on a fixed one being
        // unused.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(new HttpsConnectionAdapterOptions
        {
            ServerCertificateSelector = (_, name) =>
            {
                server!.ServerNames.Enqueue(name);
                return certificate;
            },
        })));
        var app = builder.Build();
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            return Task.CompletedTask;
        });
        // The local authority is disposed when this method returns, so the server keeps its own
        // certificate, loaded from the raw bytes, which hold no private key.
        server = new TlsProbeServer(app, X509CertificateLoader.LoadCertificate(authority.RawData));
        await app.StartAsync().ConfigureAwait(false);
        // The bound address, with the real port in place of 0, is known only after the start.
        server.Port = new Uri(app.Urls.First()).Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>The probe's handler: requests go to the probed address, the host stays the one named.</summary>
public sealed class ProbeTlsTests
{
    [Fact]
    public void An_https_check_sent_to_the_probed_address_shakes_hands_for_the_named_host_and_its_certificate_is_checked()
    {
        var server = ProbeHarness.OffThread(TlsProbeServer.StartAsync);
        string authorityFile = Path.GetTempFileName();
        try
        {
            File.WriteAllText(authorityFile, server.Authority.ExportCertificatePem());
            // The probe has to trust the test authority. Otherwise probe.test would fail too, and
            // the two URLs could no longer be told apart.
            using var probe = new ProbeHarness(o => o.SettingsValues["http.trustedAuthorityFile"] = authorityFile);
            using var state = new QV.NetworkProbe.ProbeState(probe.Dns.BaseUrl, probe.Dns.BaseUrl, ProbeHarness.Token, probe.Sink, probe.System.Lookup);
            // Both names lead to the same address, so only the name in the certificate can make
            // their results differ.
            probe.System.Answer(TlsProbeServer.CertifiedName, "127.0.0.1");
            probe.System.Answer("other.test", "127.0.0.1");
            probe.Dns.SetRecord("probe.test", 60, "127.0.0.1");
            probe.Dns.SetRecord("other.test", 60, "127.0.0.1");
            probe.Detect(new
            {
                Enable = true, Weight = 100, EnableHttp = true,
                HttpUrls = new[] { $"https://{TlsProbeServer.CertifiedName}:{server.Port}/", $"https://other.test:{server.Port}/" },
            });

            ProbeHarness.Wait(state.RunAsync(probe.LoginCentreUrl, 0));

            var checks = probe.Reports.Where(r => r.Name == "CheckHttp").Select(r => r.Record).ToList();
            // The order is that of HttpUrls. The second check gives -1 because its host is not in
            // the certificate.
            Assert.Equal([(200, "probe.test"), (-1, "other.test")], checks.Select(c => (c.GetProperty("Code").GetInt32(), c.GetProperty("Domain").GetString())));
            Assert.All(checks, c => Assert.Equal("127.0.0.1", c.GetProperty("RemoteIp").GetString()));
            // The names sent in the handshakes: the URLs' hosts, not the address connected to.
            Assert.Equal(["probe.test", "other.test"], server.ServerNames.Select(n => n ?? "(none)"));
        }
        finally
        {
            File.Delete(authorityFile);
            ProbeHarness.OffThread(async () => { await server.DisposeAsync(); return true; });
        }
    }

    [Fact]
    public void The_handler_needs_a_resolver()
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new CustomDnsHandler(null!));
        // The framework adds the parameter name to the message when one is given, so this exact
        // match also requires an exception without one.
        Assert.Equal("Null dns resolver", error.Message);
    }

    [Fact]
    public void An_ipv6_address_goes_into_the_url_in_brackets_and_the_host_into_the_host_header()
    {
        using var listener = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
        listener.Listen(4);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        // Started before the request, because client.Send blocks this thread until the answer
        // below has been written.
        var received = Task.Run(async () =>
        {
            using var connection = await listener.AcceptAsync().WaitAsync(ProbeHarness.Bound);
            var text = new StringBuilder();
            var buffer = new byte[4096];
            // A request may arrive in pieces, so reading goes on to the blank line that ends the
            // headers. A read of 0 means the client closed, and the partial text is then returned.
            while (!text.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int read = await connection.ReceiveAsync(buffer).WaitAsync(ProbeHarness.Bound);
                if (read == 0) break;
                text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            await connection.SendAsync("HTTP/1.1 204 No Content\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
            return text.ToString();
        });

        string? asked = null;
        // The resolver returns the address without brackets, so the handler has to add them. The
        // proxy is off so that a proxy set on the machine cannot take the connection.
        using var client = new HttpClient(new CustomDnsHandler(host => { asked = host; return "::1"; }) { UseProxy = false });
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://ipv6.test:{port}/path?q=1");
        // The blocking send, which must take the same road as the awaited one.
        using var response = client.Send(request);

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Equal("ipv6.test", asked);
        // The handler changes the request object itself: the host becomes [::1], while port, path
        // and query stay as they were.
        Assert.Equal($"http://[::1]:{port}/path?q=1", request.RequestUri!.AbsoluteUri);
        string sent = ProbeHarness.OffThread(() => received);
        Assert.StartsWith("GET /path?q=1 HTTP/1.1\r\n", sent, StringComparison.Ordinal);
        Assert.Contains($"\r\nHost: ipv6.test:{port}\r\n", sent, StringComparison.Ordinal);
    }
}
