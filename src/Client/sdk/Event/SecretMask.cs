using System.Text.RegularExpressions;

namespace QV.Foundations.Event;

/// <summary>
/// Hides the values of token-, password- and secret-like members in text bound for a log line: in JSON,
/// in JSON escaped inside a JSON string (a payload in "data"), and in text that is not JSON at all.
/// </summary>
internal static partial class SecretMask
{
    public const string Hidden = "***";

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        string masked = PlainMember().Replace(text, m => m.Groups["head"].Value + Hidden + "\"");
        return EscapedMember().Replace(masked, m => m.Groups["head"].Value + Hidden + "\\\"");
    }

    [GeneratedRegex("""(?<head>"[^"\\]*(?:token|password|passwd|secret)[^"\\]*"\s*:\s*")(?:[^"\\]|\\.)*"(?!\\)""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PlainMember();

    [GeneratedRegex("""(?<head>\\"[^"\\]*(?:token|password|passwd|secret)[^"\\]*\\"\s*:\s*\\")[^"\\]*\\["]""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex EscapedMember();
}
