using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace QV.HttpsDns;

/// <summary>What the DNS services accept from a reply: address texts, time-to-live values, sizes.</summary>
internal static class DnsReplyRules
{
    /// <summary>The most reply bytes read; a longer reply is a failed request.</summary>
    internal const int MaxReplyBytes = 4 * 1024;

    /// <summary>The most addresses kept for one name.</summary>
    internal const int MaxAddressesPerName = 16;

    /// <summary>The most names one cache document keeps; the soonest to expire go first.</summary>
    internal const int MaxNames = 256;

    /// <summary>A time-to-live beyond this is taken as this (seconds).</summary>
    internal const long MaxTtlSeconds = 24 * 60 * 60;

    /// <summary>The longest host name asked of a service.</summary>
    internal const int MaxHostNameLength = 253;

    internal static long ClampTtl(long seconds) => Math.Clamp(seconds, 0, MaxTtlSeconds);

    internal static long ClampTtl(double seconds) => double.IsNaN(seconds) ? 0 : (long)Math.Clamp(seconds, 0, MaxTtlSeconds);

    /// <summary>A host name compared as DNS compares it: without case and without the root's dot.</summary>
    internal static string Name(string text) => text.TrimEnd('.').ToLowerInvariant();

    /// <summary>
    /// Dotted-quad IPv4 (four decimal parts 0-255, no leading zeros) or standard IPv6 text (hex groups,
    /// an optional trailing dotted quad, no zone): not the shortened, octal or integer forms that the
    /// platform's parser also takes.
    /// </summary>
    internal static bool TryParseAddress(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrEmpty(text) || text.Length > 45) return false;
        if (text.Contains(':', StringComparison.Ordinal))
        {
            foreach (char c in text)
            {
                if (!(char.IsAsciiHexDigit(c) || c is ':' or '.')) return false;
            }
            if (!IPAddress.TryParse(text, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6) return false;
            int dot = text.LastIndexOf(':');
            if (text.AsSpan(dot + 1).Contains('.') && !IsDottedQuad(text[(dot + 1)..])) return false;
            address = v6;
            return true;
        }
        if (!IsDottedQuad(text)) return false;
        address = IPAddress.Parse(text);
        return true;
    }

    private static bool IsDottedQuad(string text)
    {
        var parts = text.Split('.');
        if (parts.Length != 4) return false;
        foreach (string part in parts)
        {
            if (part.Length is 0 or > 3 || (part.Length > 1 && part[0] == '0')) return false;
            foreach (char c in part)
            {
                if (!char.IsAsciiDigit(c)) return false;
            }
            if (int.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture) > 255) return false;
        }
        return true;
    }
}
