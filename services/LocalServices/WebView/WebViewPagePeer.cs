using System.Collections.Concurrent;
using System.Text;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServices.WebView;

/// <summary>
/// The pages the web view opens, on 127.0.0.1: "/index.html" (also "/"), the sample page, and any page a
/// test lays with <see cref="SetPage"/>. A page's script is declared in meta elements ("qv-message",
/// "qv-call", "qv-bridge"); the bridge "/bridge" answers each script call of the game with one line per
/// message, by default "echo:" and the call's text. Every call the bridge received is kept in order.
/// </summary>
public sealed class WebViewPagePeer : LoopbackPeer
{
    public const string IndexPath = "/index.html";
    public const string BridgePath = "/bridge";

    private const int MaxCall = 64 * 1024;

    private readonly ConcurrentDictionary<string, string> m_pages = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> m_calls = new();

    public WebViewPagePeer(int port = 0) : base("webview", port)
    {
        m_pages[IndexPath] = SamplePage;
    }

    /// <summary>The sample page: a title, a paragraph, one message and one script call on load, and the bridge.</summary>
    public static string SamplePage => """
        <!DOCTYPE html>
        <html>
        <head>
        <meta charset="utf-8">
        <title>QV sample page</title>
        <meta name="qv-message" content="hello from the page">
        <meta name="qv-call" content="onPageReady">
        <meta name="qv-bridge" content="/bridge">
        </head>
        <body>
        <h1>QV sample page</h1>
        <p>This page is served by the web view peer on this machine. It sends the game one message when it has loaded, makes one script call, and answers every script call of the game through its bridge.</p>
        </body>
        </html>
        """;

    /// <summary>The script calls the bridge received, oldest first.</summary>
    public IReadOnlyList<string> Calls => m_calls.ToArray();

    /// <summary>How the bridge answers a call: the lines sent back as page messages.</summary>
    public Func<string, string> BridgeAnswer { get; set; } = call => "echo:" + call;

    /// <summary>Serves this HTML at the path ("/a.html").</summary>
    public void SetPage(string path, string html) => m_pages["/" + path.TrimStart('/')] = html;

    protected override void MapRoutes(WebApplication app)
    {
        app.MapPost(BridgePath, (Delegate)BridgeAsync);
        app.MapGet("/", (Delegate)ServePage);
        app.MapGet("/{**path}", (Delegate)ServePage);
    }

    private IResult ServePage(HttpContext context)
    {
        string path = context.Request.Path.Value is { Length: > 1 } p ? p : IndexPath;
        return m_pages.TryGetValue(path, out var html)
            ? Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8)
            : Results.NotFound();
    }

    private async Task<IResult> BridgeAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var buffer = new char[MaxCall + 1];
        int read = await reader.ReadBlockAsync(buffer, Stopping).ConfigureAwait(false);
        if (read > MaxCall) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        string call = new(buffer, 0, read);
        m_calls.Enqueue(call);
        return Results.Text(BridgeAnswer(call), "text/plain; charset=utf-8", Encoding.UTF8);
    }
}
