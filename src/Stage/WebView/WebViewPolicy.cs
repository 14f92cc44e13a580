namespace Stage;

/// <summary>
/// What a web view may load and how it reports a refusal: http and https addresses of the allowed hosts
/// ("webview.allowedHosts", this machine by default), nothing else; and the error codes of the page-error
/// event for failures below HTTP, as a device's web view reports them.
/// </summary>
internal static class WebViewPolicy
{
    public const int ErrorUnknown = -1;
    public const int ErrorHostLookup = -2;
    public const int ErrorConnect = -6;
    public const int ErrorTimeout = -8;
    public const int ErrorRedirectLoop = -9;
    public const int ErrorUnsupportedScheme = -10;
    public const int ErrorBadUrl = -12;

    /// <summary>Longest message taken from a page, in characters.</summary>
    public const int MaxMessageLength = 4096;

    /// <summary>Checks an address (relative to <paramref name="baseAddress"/> when given) against the policy.</summary>
    public static bool TryCheck(string url, Uri? baseAddress, out Uri? address, out int code, out string why) =>
        TryCheck(url, baseAddress, WebViewSettings.AllowedHosts, out address, out code, out why);

    public static bool TryCheck(string url, Uri? baseAddress, IReadOnlyList<string> allowedHosts, out Uri? address, out int code, out string why)
    {
        code = 0;
        why = "";
        bool parsed = baseAddress == null ? Uri.TryCreate(url, UriKind.Absolute, out address) : Uri.TryCreate(baseAddress, url, out address);
        if (!parsed || address == null)
        {
            (code, why) = (ErrorBadUrl, "not an address");
            return false;
        }
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
        {
            (code, why) = (ErrorUnsupportedScheme, "unsupported scheme " + address.Scheme);
            return false;
        }
        if (!IsAllowedHost(address, allowedHosts))
        {
            (code, why) = (ErrorConnect, "this web view loads pages of the allowed hosts only, not " + address.Host);
            return false;
        }
        return true;
    }

    /// <summary>The address without the user name and password it may carry (they are never shown or kept).</summary>
    public static string WithoutCredentials(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.UserInfo.Length == 0) return url;
        return new UriBuilder(address) { UserName = "", Password = "" }.Uri.AbsoluteUri;
    }

    /// <summary>The text cut to at most <paramref name="max"/> characters, never inside a surrogate pair.</summary>
    public static string Cut(string text, int max)
    {
        if (text.Length <= max) return text;
        int end = max > 0 && char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..end];
    }

    private static bool IsAllowedHost(Uri address, IReadOnlyList<string> allowedHosts)
    {
        string host = address.IdnHost.Trim('[', ']');
        foreach (string allowed in allowedHosts)
        {
            if (string.Equals(allowed.Trim('[', ']'), host, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
