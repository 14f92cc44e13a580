/*
 * Tests the additional authority on three levels: its validation callback in a bare TLS handshake,
 * its loading from a host's settings, and whole web requests against a small HTTPS server.
 * HandshakeAsync plays both ends on loopback and reports whether the client accepted; TlsServer
 * answers requests until it is disposed. The certificates are created once and shared by the
 * tests, which only read them.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Stage.Tests.Net;

/// <summary>The extra certificate authority of "http.trustedAuthorityFile", checked in real TLS handshakes on loopback.</summary>
public sealed class TrustedAuthorityTests : IClassFixture<TrustedAuthorityTests.Certificates>
{
    private readonly CertificateFixtures m_certificates;

    /// <summary>
    /// xUnit creates the fixture before the first test and disposes it after the last, so this
    /// class must not dispose it.
    /// </summary>
    public TrustedAuthorityTests(Certificates certificates) => m_certificates = certificates.Fixtures;

    /// <summary>
    /// Each refused server breaks one rule: "wrongname" names another host, "undercert" was signed
    /// by a certificate that is no CA, "selfsigned" does not lead to the authority, and
    /// "clientonly" is limited to client use. "chained" passes because the server sends its
    /// intermediate along.
    /// </summary>
    public static TheoryData<string, bool> Servers() => new()
    {
        { "good", true },
        { "chained", true },
        { "nousage", true },
        { "wrongname", false },
        { "expired", false },
        { "undercert", false },
        { "selfsigned", false },
        { "clientonly", false },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_server_certificate_is_accepted_only_when_it_chains_names_the_host_is_valid_and_serves(string server, bool accepted)
    {
        TrustedAuthority? authority;
        // The host goes before the handshake: its frame context would hold the handshake's continuations.
        using (new TemporaryHost(o => o.SettingsValues["http.trustedAuthorityFile"] = m_certificates.Authority))
        {
            // Load takes no argument and finds the setting through the current host, so it has to
            // run inside the using; the loaded authority is then used after the host is gone.
            authority = TrustedAuthority.Load();
        }
        Assert.NotNull(authority);

        Assert.Equal(accepted, await HandshakeAsync(server, authority.Validate));
    }

    [Fact]
    public void No_file_or_a_missing_file_trusts_nothing_more()
    {
        using (new TemporaryHost())
        {
            Assert.Null(TrustedAuthority.Load());
        }
        // A path that is set but leads to no file gives null just as an absent setting does, with
        // no exception.
        using (new TemporaryHost(o => o.SettingsValues["http.trustedAuthorityFile"] = Path.Combine(m_certificates.Folder, "none.pem")))
        {
            Assert.Null(TrustedAuthority.Load());
        }
    }

    [Fact]
    public void Each_hosts_web_requests_trust_what_its_own_settings_name()
    {
        // One server takes both requests, so the differing results can come only from the hosts'
        // settings.
        using var server = HttpsServer("good");
        string url = $"https://localhost:{server.Port}/";

        // The host that names no authority asks first: what it made must not serve the next host.
        var untrusting = Fetch(new TemporaryHost(), url);
        Assert.Equal((WebRequestResult.ConnectionError, "Unable to complete SSL connection"), (untrusting.Result, untrusting.Error));
        var trusting = Fetch(new TemporaryHost(o => o.SettingsValues["http.trustedAuthorityFile"] = m_certificates.Authority), url);
        Assert.Equal((WebRequestResult.Success, 200L, "ok"), (trusting.Result, trusting.StatusCode, System.Text.Encoding.ASCII.GetString(trusting.Bytes ?? [])));
    }

    private static WebRequest Fetch(TemporaryHost host, string url)
    {
        // Takes over the host and disposes it; the request is returned finished, and callers read
        // its result after that.
        using (host)
        {
            var request = WebRequest.Get(url).Send();
            Assert.True(host.Host.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
            return request;
        }
    }

    // Answers "ok" over TLS with the named certificate to every connection until disposed.
    private TlsServer HttpsServer(string name)
    {
        // The file lists the leaf first, so Skip(1) leaves the intermediates: none for "good", one
        // for "chained". The offline flag keeps the context from downloading missing certificates.
        var chain = new X509Certificate2Collection();
        chain.ImportFromPemFile(m_certificates.Pem(name));
        var leaf = X509Certificate2.CreateFromPemFile(m_certificates.Pem(name), m_certificates.KeyFile(name));
        // The server keeps using the leaf after this method returns, so it takes ownership and
        // disposes it.
        return new TlsServer(SslStreamCertificateContext.Create(leaf, [.. chain.Skip(1)], offline: true), leaf);
    }

    private sealed class TlsServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so the real number is known only once the
        /// listener has started.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly X509Certificate2 leaf;
        private readonly Task serving;

        public TlsServer(SslStreamCertificateContext context, X509Certificate2 leaf)
        {
            this.leaf = leaf;
            // Listening begins before the task runs, so Port can be read and clients can connect
            // as soon as the constructor returns.
            listener.Start();
            serving = Task.Run(() => ServeAsync(context));
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        private async Task ServeAsync(SslStreamCertificateContext context)
        {
            // Connections are taken one at a time. A refused handshake ends only its own turn,
            // which lets the same server answer the next client.
            while (!stop.IsCancellationRequested)
            {
                using var socket = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
                await using var tls = new SslStream(socket.GetStream());
                try
                {
                    await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificateContext = context }, stop.Token).ConfigureAwait(false);
                    // The request is small; one read takes its head.
                    await tls.ReadAsync(new byte[8192], stop.Token).ConfigureAwait(false);
                    // The content length of 2 matches the body "ok"; the connection then closes as
                    // the using declarations end the turn.
                    await tls.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray(), stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
                {
                    // The client refused the certificate and closed.
                }
            }
        }

        public void Dispose()
        {
            // Cancelling and stopping release a pending accept, and the loop is waited for before
            // the leaf it serves with is disposed. Wait wraps the resulting cancellation in an
            // AggregateException, which is expected here.
            stop.Cancel();
            listener.Stop();
            try { serving.Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException) { }
            leaf.Dispose();
            stop.Dispose();
        }
    }

    // True when the client's check let the handshake complete.
    private async Task<bool> HandshakeAsync(string server, RemoteCertificateValidationCallback validate)
    {
        var chain = new X509Certificate2Collection();
        chain.ImportFromPemFile(m_certificates.Pem(server));
        using var leaf = X509Certificate2.CreateFromPemFile(m_certificates.Pem(server), m_certificates.KeyFile(server));
        var context = SslStreamCertificateContext.Create(leaf, [.. chain.Skip(1)], offline: true);

        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // One limit of 20 seconds covers connecting, both handshakes and the final wait, so a
        // stuck side fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The server side swallows a refusal, so the verdict comes from the client alone.
        var serving = Task.Run(async () =>
        {
            using var socket = await listener.AcceptTcpClientAsync(timeout.Token);
            await using var tls = new SslStream(socket.GetStream());
            try
            {
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificateContext = context }, timeout.Token);
            }
            catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
            {
                // The client refused the certificate and closed.
            }
        });

        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port, timeout.Token);
        await using var stream = new SslStream(client.GetStream(), false, validate);
        bool accepted;
        try
        {
            // The connection goes to the loopback address, but the certificate is checked against
            // "localhost". Revocation is left out because these certificates have no revocation
            // source.
            await stream.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = "localhost",
                CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
            }, timeout.Token);
            accepted = true;
        }
        catch (System.Security.Authentication.AuthenticationException)
        {
            accepted = false;
        }
        // Closed before the wait, so a server still reading in its handshake sees the stream end
        // rather than running into the timeout.
        client.Close();
        await serving.WaitAsync(timeout.Token);
        return accepted;
    }

    /// <summary>The certificates, made once for the class.</summary>
    public sealed class Certificates : IDisposable
    {
        public CertificateFixtures Fixtures { get; } = new();

        public void Dispose() => Fixtures.Dispose();
    }
}
