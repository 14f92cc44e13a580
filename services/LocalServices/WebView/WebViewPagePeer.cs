using System.Collections.Concurrent;
using System.Text;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServices.WebView;

/// <summary>
/// The pages the web view opens, on 127.0.0.1: "/index.html" (also "/"), the sample page with its image
/// "/badge.svg", and any page a test lays with <see cref="SetPage"/>. For the text stand-in a page's script
/// is declared in meta elements ("qv-message", "qv-call", "qv-bridge"); the bridge "/bridge" answers each
/// script call of the game with one line per message, by default "echo:" and the call's text. Every call
/// the bridge received is kept in order.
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
        m_pages[BadgePath] = Badge;
    }

    public const string BadgePath = "/badge.svg";

    /// <summary>
    /// The sample page: a styled page with an image and a button. In a browser its script posts one message
    /// on load and one per press of the button through <c>window.IWebViewMessage</c>, and shows (and echoes)
    /// what the game sends to <c>window.callJsFunc</c>; for the text stand-in the same is declared in meta
    /// elements and answered by the bridge.
    /// </summary>
    public static string SamplePage => """
        <!DOCTYPE html>
        <html>
        <head>
        <meta charset="utf-8">
        <title>QV sample page</title>
        <meta name="qv-message" content="hello from the page">
        <meta name="qv-call" content="onPageReady">
        <meta name="qv-bridge" content="/bridge">
        <style>
          html, body { margin: 0; height: 100%; }
          body { background: #1f6f8b; color: #ffffff; font: clamp(11px, 3.2vw, 18px) sans-serif; }
          header { background: #f2a541; color: #1b2430; padding: 0.4em 0.6em; display: flex; align-items: center; gap: 0.5em; }
          header img { width: 2em; height: 2em; }
          h1 { margin: 0; font-size: 1.2em; }
          main { padding: 0.5em 0.6em; }
          p { margin: 0 0 0.5em; }
          button { font: inherit; padding: 0.3em 0.8em; border: 0; border-radius: 0.3em; background: #ffffff; color: #1f6f8b; }
          #from-game { margin-top: 0.5em; padding: 0.3em; background: #15506a; min-height: 1.2em; word-break: break-all; }
          /* A small view keeps what matters: the title, the button and what the game sent. */
          @media (max-height: 240px) { p { display: none; } }
                </style>
        </head>
        <body>
        <header><img src="/badge.svg" alt=""><h1>QV sample page</h1></header>
        <main>
        <p>This page is served by the web view peer on this machine. It sends the game one message when it has loaded, one more on each press of the button, and shows what the game sends it.</p>
        <button id="send" type="button">Send to the game</button>
        <div id="from-game">(nothing from the game yet)</div>
        </main>
        <script>
          const bridge = window.IWebViewMessage;
          let presses = 0;
          window.callJsFunc = text => {
            document.getElementById('from-game').textContent = 'from the game: ' + text;
            if (bridge) bridge.OnMessageReceived('echo:' + text);
          };
          document.getElementById('send').addEventListener('click', () => {
            presses += 1;
            if (bridge) bridge.OnMessageReceived('button pressed ' + presses);
          });
          window.addEventListener('load', () => {
            if (!bridge) return;
            bridge.OnMessageReceived('hello from the page');
            bridge.OnJsFuncCall('onPageReady');
          });
        </script>
        </body>
        </html>
        """;

    /// <summary>The sample page's image.</summary>
    public const string Badge = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="40" viewBox="0 0 40 40">
        <circle cx="20" cy="20" r="18" fill="#1b2430"/><path d="M11 21 l6 6 l12 -14" stroke="#f2a541" stroke-width="4" fill="none"/>
        </svg>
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
        if (!m_pages.TryGetValue(path, out var body)) return Results.NotFound();
        string type = path.EndsWith(".svg", StringComparison.Ordinal) ? "image/svg+xml" : "text/html; charset=utf-8";
        return Results.Text(body, type, Encoding.UTF8);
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
