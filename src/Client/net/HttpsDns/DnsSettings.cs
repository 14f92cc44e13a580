using Stage;

namespace QV.HttpsDns;

/// <summary>The resolver chain's deployment settings, bound once from the host's settings.</summary>
internal sealed record DnsSettings(string DohUrl, string TokenUrl, string Token, string CacheKey, string CacheIv)
{
    public const string DohUrlKey = "dns.dohUrl";
    public const string TokenUrlKey = "dns.tokenUrl";
    public const string TokenKey = "dns.token";
    public const string CacheKeyKey = "dns.cacheKey";
    public const string CacheIvKey = "dns.cacheIv";

    internal static readonly SettingKey<string> DohUrlSetting = SettingKey.Text(DohUrlKey, "http://127.0.0.1:8603");
    internal static readonly SettingKey<string> TokenUrlSetting = SettingKey.Text(TokenUrlKey, "http://127.0.0.1:8603");

    // Secrets: only the settings file holds them.
    internal static readonly SettingKey<string> TokenSetting = SettingKey.Text(TokenKey, string.Empty);
    internal static readonly SettingKey<string> CacheKeySetting = SettingKey.Text(CacheKeyKey, string.Empty);
    internal static readonly SettingKey<string> CacheIvSetting = SettingKey.Text(CacheIvKey, string.Empty);

    /// <summary>The settings of the caller's host.</summary>
    public static DnsSettings Current() => Engine.Host.Get<DnsSettings>();

    internal static DnsSettings Read(Settings settings) => new(
        DohUrlSetting.Read(settings),
        TokenUrlSetting.Read(settings),
        TokenSetting.Read(settings),
        CacheKeySetting.Read(settings),
        CacheIvSetting.Read(settings));

    /// <summary>The host name of the DNS-over-HTTPS endpoint; both services leave it to the system resolver.</summary>
    public string DohHost => Uri.TryCreate(DohUrl, UriKind.Absolute, out var uri) ? uri.Host : string.Empty;

    /// <summary>The text with the account token replaced, for reports and log lines.</summary>
    public string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }
        return Token.Length == 0 ? text : text.Replace(Token, "***", StringComparison.Ordinal);
    }
}
