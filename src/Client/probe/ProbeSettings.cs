using Stage;

namespace QV.NetworkProbe;

/// <summary>The probe's deployment settings: the two DNS services it asks and the development test server.</summary>
internal static class ProbeSettings
{
    /// <summary>Base address of the DNS-over-HTTPS JSON service ("/resolve?name=" is added).</summary>
    internal static readonly SettingKey<string> DohUrl = SettingKey.Text("probe.dohUrl", "http://127.0.0.1:8603");

    /// <summary>Base address of the token HTTP-DNS service, a literal address ("/d?dn=" is added).</summary>
    internal static readonly SettingKey<string> HttpDnsUrl = SettingKey.Text("probe.httpDnsUrl", "http://127.0.0.1:8603");

    /// <summary>The token service's access token (a secret: no default in the code).</summary>
    internal static readonly SettingKey<string> Token = SettingKey.Text("probe.token", "");

    /// <summary>The development configuration's HTTPS address and host-and-port entry.</summary>
    internal static readonly SettingKey<string> TestUrl = SettingKey.Text("probe.test.httpUrl", "https://127.0.0.1:8604/");

    internal static readonly SettingKey<string> TestTcpServer = SettingKey.Text("probe.test.tcpServer", "127.0.0.1:8605");

    /// <summary>The value of a key from the running host, its default when no host runs.</summary>
    internal static T Read<T>(SettingKey<T> key) => Engine.CurrentOrNull is { } host ? key.Read(host.Settings) : key.Default;
}
