using Stage;

namespace QV.HttpsDns;

/// <summary>The resolver chain's deployment settings, read from the running host.</summary>
internal sealed record DnsSettings(string DohUrl, string TokenUrl, string Token, string CacheKey, string CacheIv)
{
    public const string DohUrlKey = "dns.dohUrl";
    public const string TokenUrlKey = "dns.tokenUrl";
    public const string TokenKey = "dns.token";
    public const string CacheKeyKey = "dns.cacheKey";
    public const string CacheIvKey = "dns.cacheIv";

    public static readonly DnsSettings Defaults = new(
        "http://127.0.0.1:8603", "http://127.0.0.1:8603", "100000001", "90817263", "61790841");

    public static DnsSettings Current()
    {
        if (!Engine.IsRunning)
        {
            return Defaults;
        }
        var settings = Engine.Settings;
        return new DnsSettings(
            settings.GetString(DohUrlKey, Defaults.DohUrl),
            settings.GetString(TokenUrlKey, Defaults.TokenUrl),
            settings.GetString(TokenKey, Defaults.Token),
            settings.GetString(CacheKeyKey, Defaults.CacheKey),
            settings.GetString(CacheIvKey, Defaults.CacheIv));
    }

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
