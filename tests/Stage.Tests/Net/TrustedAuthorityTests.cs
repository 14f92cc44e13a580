using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Stage.Tests.Net;

/// <summary>The extra certificate authority of "http.trustedAuthorityFile", checked in real TLS handshakes on loopback.</summary>
public sealed class TrustedAuthorityTests : IClassFixture<TrustedAuthorityTests.Certificates>
{
    private readonly CertificateFixtures m_certificates;

    public TrustedAuthorityTests(Certificates certificates) => m_certificates = certificates.Fixtures;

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
        using (new TemporaryHost(o => o.SettingsValues["http.trustedAuthorityFile"] = Path.Combine(m_certificates.Folder, "none.pem")))
        {
            Assert.Null(TrustedAuthority.Load());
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
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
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
