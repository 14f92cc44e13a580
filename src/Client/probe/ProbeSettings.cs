using Stage;

namespace QV.NetworkProbe;

/// <summary>
/// The probe's deployment settings, bound once from the host's settings: the two DNS services it asks
/// and the development test server.
/// </summary>
internal sealed record ProbeSettings(string DohUrl, string HttpDnsUrl, string Token, string TestUrl, string TestTcpServer)
{
    /// <summary>Base address of the DNS-over-HTTPS JSON service ("/resolve?name=" is added).</summary>
    internal static readonly SettingKey<string> DohUrlKey = SettingKey.Text("probe.dohUrl", "http://127.0.0.1:8603");

    /// <summary>Base address of the token HTTP-DNS service, a literal address ("/d?dn=" is added).</summary>
    internal static readonly SettingKey<string> HttpDnsUrlKey = SettingKey.Text("probe.httpDnsUrl", "http://127.0.0.1:8603");

    /// <summary>The token service's access token (a secret: no default in the code).</summary>
    internal static readonly SettingKey<string> TokenKey = SettingKey.Text("probe.token", "");

    /// <summary>The development configuration's HTTPS address and host-and-port entry.</summary>
    internal static readonly SettingKey<string> TestUrlKey = SettingKey.Text("probe.test.httpUrl", "https://127.0.0.1:8604/");

    internal static readonly SettingKey<string> TestTcpServerKey = SettingKey.Text("probe.test.tcpServer", "127.0.0.1:8605");

    internal static ProbeSettings Read(Settings settings) => new(
        DohUrlKey.Read(settings), HttpDnsUrlKey.Read(settings), TokenKey.Read(settings), TestUrlKey.Read(settings), TestTcpServerKey.Read(settings));
}
