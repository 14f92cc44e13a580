using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Stage;

/// <summary>
/// What the web view stand-in makes of a page: its title, its visible text, and what the page's script
/// would do once loaded. A page names those in meta elements: "qv-message" (a message the page sends),
/// "qv-call" (a script-function call it makes) and "qv-bridge" (the same-origin address that answers the
/// game's script calls, one message per line). Page content is outside input: it is read with bounds.
/// </summary>
internal sealed record WebPage(Uri Address, string Title, string Text, IReadOnlyList<string> Messages, IReadOnlyList<string> Calls, Uri? Bridge)
{
    /// <summary>Longest page read; a longer one is an error.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Most messages and calls a page may declare; the rest are ignored.</summary>
    public const int MaxScripted = 32;

    /// <summary>Longest message or call taken from a page.</summary>
    public const int MaxScriptedLength = 4096;

    private const int MaxText = 4000;

    // Linear-time matching: a page cannot make the reader backtrack.
    private const RegexOptions Options = RegexOptions.IgnoreCase | RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;
    private static readonly Regex TitlePattern = new("<title[^>]*>([^<]*)</title>", Options);
    private static readonly Regex MetaPattern = new("<meta\\s+name=\"qv-(message|call|bridge)\"\\s+content=\"([^\"]*)\"[^>]*>", Options);
    private static readonly Regex HiddenPattern = new("<(script|style)[^>]*>.*?</(script|style)>", Options | RegexOptions.Singleline);
    private static readonly Regex TagPattern = new("<[^>]*>", Options);
    private static readonly Regex SpacePattern = new("\\s+", Options);

    public static WebPage Parse(Uri address, string html)
    {
        string title = WebUtility.HtmlDecode(TitlePattern.Match(html) is { Success: true } m ? m.Groups[1].Value : "").Trim();
        var messages = new List<string>();
        var calls = new List<string>();
        Uri? bridge = null;
        foreach (Match meta in MetaPattern.Matches(html))
        {
            string content = WebUtility.HtmlDecode(meta.Groups[2].Value);
            content = WebViewPolicy.Cut(content, MaxScriptedLength);
            switch (meta.Groups[1].Value.ToLowerInvariant())
            {
                case "message" when messages.Count < MaxScripted:
                    messages.Add(content);
                    break;
                case "call" when calls.Count < MaxScripted:
                    calls.Add(content);
                    break;
                case "bridge" when bridge == null:
                    bridge = SameOrigin(address, content);
                    break;
            }
        }
        string text = TagPattern.Replace(HiddenPattern.Replace(Body(html), " "), " ");
        text = SpacePattern.Replace(WebUtility.HtmlDecode(text), " ").Trim();
        if (text.Length > MaxText) text = text[..MaxText];
        return new WebPage(address, title, text, messages, calls, bridge);
    }

    private static string Body(string html)
    {
        int open = html.IndexOf("<body", StringComparison.OrdinalIgnoreCase);
        if (open < 0) return html;
        int start = html.IndexOf('>', open);
        int end = html.IndexOf("</body>", StringComparison.OrdinalIgnoreCase);
        return start < 0 ? "" : end > start ? html[(start + 1)..end] : html[(start + 1)..];
    }

    /// <summary>The address relative to the page, when it stays on the page's own scheme, host and port.</summary>
    public static Uri? SameOrigin(Uri page, string relative)
    {
        if (!Uri.TryCreate(page, relative, out var target)) return null;
        return Uri.Compare(page, target, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0 ? target : null;
    }

    /// <summary>Reads a page's bytes as UTF-8 text.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);
}
