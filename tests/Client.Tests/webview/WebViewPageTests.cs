/*
 * Loads pages from a loopback HTTP peer through the facade and checks the events, requests and
 * texts that result. xUnit makes a new instance of the class for each test case, so each case has
 * its own peer, started before the test body and disposed after it. A facade test attaches
 * PageEvents before it issues a command, then pumps frames until an awaited event appears or the
 * host's time bound passes. The page parser is also called directly, where no view is needed to
 * see its limits.
 */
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

    /// <summary>
    /// Runs host frames until the condition holds, and returns false once the bound of 20 seconds
    /// has passed. Update comes before the condition so that callbacks queued by then are already
    /// in the event list when it is checked.
    /// </summary>
    private static bool Pump(WebViewHost run, QVWebView view, Func<bool> condition) =>
        run.RunUntil(() =>
        {
            view.Update();
            return condition();
        });

    // The sample page, loaded until its declared script has run.
    private void LoadSample(WebViewHost run, QVWebView view, PageEvents events)
    {
        view.Load(peer.UriFor(WebViewPagePeer.IndexPath).AbsoluteUri);
        // This is the last event the sample page raises, so once it is seen nothing from the load
        // can mix with what the test does next.
        Assert.True(Pump(run, view, () => events.Seen.Contains("call onPageReady")), string.Join(" | ", events.Seen));
    }

    [Fact]
    public void A_page_loads_and_its_script_reaches_the_game_in_order()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        string url = peer.UriFor(WebViewPagePeer.IndexPath).AbsoluteUri;

        view.Load(url);

        Assert.True(Pump(run, view, () => events.Seen.Contains("call onPageReady")), string.Join(" | ", events.Seen));
        // Comparing the whole list checks the order and also rules out repeated or extra events.
        Assert.Equal(["start " + url, "progress 100", "finish " + url, "message hello from the page", "call onPageReady"], events.Seen);
        var page = WebViewHost.LiveView().Page!;
        Assert.Equal("QV sample page", page.Title);
        Assert.StartsWith("QV sample page This page is served", page.Text);
        // Single also proves that the load cost exactly one request.
        Assert.Equal(NativeWebView.DefaultUserAgent, peer.Journal.Entries.Single().Headers["User-Agent"]);
    }

    [Fact]
    public void A_script_call_of_the_game_is_answered_through_the_page_bridge()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        LoadSample(run, view, events);
        // Each line of the answer becomes its own message, here "first" with the call text, then
        // "second". Waiting for the second means the first has been delivered too.
        peer.BridgeAnswer = call => "first " + call + "\nsecond";

        string packed = QVWebViewTools.Base64Encode("你好 🙂");
        view.CallJsFunc(packed);

        Assert.True(Pump(run, view, () => events.Seen.Contains("message second")), string.Join(" | ", events.Seen));
        // The peer has to receive the Base64 text exactly as packed; nothing on the way decodes
        // it.
        Assert.Equal([packed], peer.Calls);
        Assert.Contains("message first " + packed, events.Seen);
    }

    /// <summary>
    /// The scheme is judged apart from the host: http to a foreign host ends as a connect error,
    /// other schemes as unsupported, and text that is no address as a bad URL.
    /// </summary>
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

        // A refused address still raises its start event, so two events, start and error, complete
        // the case.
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
        // Header is called here just for its Headers, which are copied into the 302 answer so that
        // one plan carries both status and Location.
        peer.Faults.SetPrefix("/away", LocalServices.Peers.FaultPlan.Answer(302) with { Headers = LocalServices.Peers.FaultPlan.Header("Location", location).Headers });
        string url = peer.UriFor("/away").AbsoluteUri;

        view.Load(url);

        // A followed redirect ends with the sample page's script call, a refused one with an
        // error; the prefix picks the event that closes the case.
        Assert.True(Pump(run, view, () => events.Seen.Any(e => e.StartsWith(followed ? "call" : "error", StringComparison.Ordinal))), string.Join(" | ", events.Seen));
        // The finish event names the address that was asked for, not the redirect target, and
        // CurrentUrl keeps it in both cases.
        Assert.Equal(followed, events.Seen.Contains("finish " + url));
        // One request is /away alone; two are /away and then the index page. A refused target must
        // add none.
        Assert.Equal(requests, peer.Journal.Count);
        Assert.Equal(url, WebViewHost.LiveView().CurrentUrl);
    }

    /// <summary>
    /// An HTTP failure reports its status as the error code, while a page over the size limit has
    /// no status to report and gives ErrorUnknown.
    /// </summary>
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
        // Each x is one byte, so the body is exactly one byte over the limit.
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
        // Page and bridge share scheme and host and differ only in port, 5 against 6, which is
        // enough to make another origin, so Bridge stays null. The script body must not turn up in
        // the page text, and entities are decoded in both title and text.
        var page = WebPage.Parse(new Uri("http://127.0.0.1:5/p"),
            $"<html><head><title>T &amp; U</title>{metas}<meta name=\"qv-bridge\" content=\"http://127.0.0.1:6/bridge\"></head><body><script>var x = 1;</script><p>a&lt;b</p></body></html>");

        Assert.Equal(WebPage.MaxScripted, page.Messages.Count);
        Assert.Null(page.Bridge);
        Assert.Equal("T & U", page.Title);
        Assert.Equal("a<b", page.Text);
    }

    /// <summary>
    /// The emoji takes two UTF-16 chars, so the second row is one char over the limit. A plain cut
    /// would keep half of the pair; the whole emoji goes instead, leaving one char less than the
    /// limit.
    /// </summary>
    public static TheoryData<string, string> LongMessages => new()
    {
        // what the page sends, what the game gets
        { new string('a', 5000), new string('a', WebPage.MaxScriptedLength) },
        { new string('a', WebPage.MaxScriptedLength - 1) + "🙂", new string('a', WebPage.MaxScriptedLength - 1) },
        { "你好 🙂", "你好 🙂" },
    };

    [Theory]
    [MemberData(nameof(LongMessages))]
    public void A_long_message_is_cut_on_a_character_boundary_whether_declared_or_answered(string sent, string got)
    {
        var declared = WebPage.Parse(new Uri("http://127.0.0.1:5/p"), $"<html><head><meta name=\"qv-message\" content=\"{sent}\"></head></html>");
        Assert.Equal(got, declared.Messages.Single());

        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        LoadSample(run, view, events);
        // The short last line is a marker to wait for: once "end" is delivered, the long message
        // before it has been handled as well.
        peer.BridgeAnswer = _ => sent + "\nend";

        view.CallJsFunc("x");

        Assert.True(Pump(run, view, () => events.Seen.Contains("message end")), string.Join(" | ", events.Seen.Select(e => e.Length > 40 ? e[..40] : e)));
        Assert.Contains("message " + got, events.Seen);
    }

    [Fact]
    public void A_bridge_answer_is_read_only_as_far_as_the_bound()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        LoadSample(run, view, events);
        // Far more than the bound, and the rest never comes: an answer read whole would wait for ever.
        peer.BridgeAnswer = _ => string.Join("\n", Enumerable.Range(0, 40_000).Select(i => "line " + i));
        // The 40,000 lines come to about 429,000 characters, so a stall after 100,000 falls well
        // before their end.
        peer.Faults.SetPrefix(WebViewPagePeer.BridgePath, LocalServices.Peers.FaultPlan.StallAfter(100_000));

        view.CallJsFunc("x");

        // Lines count from 0, so MaxScripted - 1 is the last one delivered and MaxScripted the
        // first one left out.
        Assert.True(Pump(run, view, () => events.Seen.Contains($"message line {WebPage.MaxScripted - 1}")), string.Join(" | ", events.Seen));
        Assert.DoesNotContain($"message line {WebPage.MaxScripted}", events.Seen);
    }

    [Fact]
    public void Credentials_in_an_address_are_neither_kept_nor_shown()
    {
        using var run = new WebViewHost();
        var canvas = new RecordingCanvas(1280, 720);
        run.Host.Canvas = canvas;
        using var view = new QVWebView();
        var events = new PageEvents(view);
        var address = peer.UriFor(WebViewPagePeer.IndexPath);
        string plain = address.AbsoluteUri;
        view.Show(false);

        // Only the user info differs from the plain address, so equality with it below shows that
        // this part was removed and the rest kept.
        view.Load($"http://player:s3cret@{address.Authority}{address.PathAndQuery}");

        Assert.True(Pump(run, view, () => events.Seen.Contains("call onPageReady")));
        // One more frame draws the view after the load, so the canvas holds the address as the
        // player would see it.
        run.Host.Step();
        Assert.Equal(plain, WebViewHost.LiveView().CurrentUrl);
        Assert.Contains(plain, canvas.VisibleTexts);
        Assert.DoesNotContain(canvas.VisibleTexts, t => t.Contains("s3cret", StringComparison.Ordinal));
        Assert.DoesNotContain(events.Seen, e => e.Contains("s3cret", StringComparison.Ordinal));
    }
}
