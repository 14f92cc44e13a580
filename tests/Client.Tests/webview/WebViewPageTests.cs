using LocalServices.WebView;
using QVFramework.WebView;
using Stage;

namespace Client.Tests.WebView;

/// <summary>The native view stand-in loading real pages from the loopback page peer, through the facade.</summary>
public sealed class WebViewPageTests : IAsyncLifetime
{
    private readonly WebViewPagePeer peer = new();

    public Task InitializeAsync() => peer.StartAsync();

    public async Task DisposeAsync() => await peer.DisposeAsync();

    private static bool Pump(WebViewHost run, QVWebView view, Func<bool> condition) =>
        run.RunUntil(() =>
        {
            view.Update();
            return condition();
        });

    [Fact]
    public void A_page_loads_and_its_script_reaches_the_game_in_order()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        string url = peer.UriFor(WebViewPagePeer.IndexPath).AbsoluteUri;

        view.Load(url);

        Assert.True(Pump(run, view, () => events.Seen.Contains("call onPageReady")), string.Join(" | ", events.Seen));
        Assert.Equal(["start " + url, "progress 100", "finish " + url, "message hello from the page", "call onPageReady"], events.Seen);
        var page = WebViewHost.LiveView().Page!;
        Assert.Equal("QV sample page", page.Title);
        Assert.StartsWith("QV sample page This page is served", page.Text);
        Assert.Equal(NativeWebView.DefaultUserAgent, peer.Journal.Entries.Single().Headers["User-Agent"]);
    }

    [Fact]
    public void A_script_call_of_the_game_is_answered_through_the_page_bridge()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        view.Load(peer.UriFor(WebViewPagePeer.IndexPath).AbsoluteUri);
        Assert.True(Pump(run, view, () => events.Seen.Any(e => e.StartsWith("finish", StringComparison.Ordinal))));
        peer.BridgeAnswer = call => "first " + call + "\nsecond";

        string packed = QVWebViewTools.Base64Encode("你好 🙂");
        view.CallJsFunc(packed);

        Assert.True(Pump(run, view, () => events.Seen.Contains("message second")), string.Join(" | ", events.Seen));
        Assert.Equal([packed], peer.Calls);
        Assert.Contains("message first " + packed, events.Seen);
    }

    public static TheoryData<string, string, int> Refused => new()
    {
        // page address, why, error code
        { "http://192.0.2.1/page", "a host of another machine", NativeWebView.ErrorConnect },
        { "file:///etc/passwd", "a local file", NativeWebView.ErrorUnsupportedScheme },
        { "javascript:alert(1)", "a script address", NativeWebView.ErrorUnsupportedScheme },
        { "not an address", "no address at all", NativeWebView.ErrorBadUrl },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Only_pages_of_this_machine_over_http_are_loaded(string url, string why, int code)
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);

        view.Load(url);

        Assert.True(Pump(run, view, () => events.Seen.Count == 2), why);
        Assert.Equal(["start " + url, $"error {code}"], events.Seen);
    }

    public static TheoryData<string, bool, int> Redirects => new()
    {
        // where the page sends the view, whether it is followed, requests the peer sees
        { "http://192.0.2.1/x", false, 1 },
        { "ftp://127.0.0.1/x", false, 1 },
        { WebViewPagePeer.IndexPath, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Each_redirect_is_checked_before_it_is_followed(string location, bool followed, int requests)
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        peer.Faults.SetPrefix("/away", LocalServices.Peers.FaultPlan.Answer(302) with { Headers = LocalServices.Peers.FaultPlan.Header("Location", location).Headers });
        string url = peer.UriFor("/away").AbsoluteUri;

        view.Load(url);

        Assert.True(Pump(run, view, () => events.Seen.Any(e => e.StartsWith(followed ? "call" : "error", StringComparison.Ordinal))), string.Join(" | ", events.Seen));
        Assert.Equal(followed, events.Seen.Contains("finish " + url));
        Assert.Equal(requests, peer.Journal.Count);
        Assert.Equal(url, WebViewHost.LiveView().CurrentUrl);
    }

    public static TheoryData<string, int> Failing => new()
    {
        { "/missing.html", 404 },
        { "/huge.html", NativeWebView.ErrorUnknown },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_page_that_cannot_be_shown_is_a_page_error(string path, int code)
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        peer.SetPage("/huge.html", new string('x', WebPage.MaxBytes + 1));

        view.Load(peer.UriFor(path).AbsoluteUri);

        Assert.True(Pump(run, view, () => events.Seen.Any(e => e.StartsWith("error", StringComparison.Ordinal))));
        Assert.Equal($"error {code}", events.Seen.Last());
        Assert.DoesNotContain(events.Seen, e => e.StartsWith("finish", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_declares_no_more_script_than_the_bound_and_no_bridge_of_another_origin()
    {
        string metas = string.Concat(Enumerable.Range(0, WebPage.MaxScripted + 5).Select(i => $"<meta name=\"qv-message\" content=\"m{i}\">"));
        var page = WebPage.Parse(new Uri("http://127.0.0.1:5/p"),
            $"<html><head><title>T &amp; U</title>{metas}<meta name=\"qv-bridge\" content=\"http://127.0.0.1:6/bridge\"></head><body><script>var x = 1;</script><p>a&lt;b</p></body></html>");

        Assert.Equal(WebPage.MaxScripted, page.Messages.Count);
        Assert.Null(page.Bridge);
        Assert.Equal("T & U", page.Title);
        Assert.Equal("a<b", page.Text);
    }
}
