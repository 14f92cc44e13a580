/*
 * Sends requests through QVUtility.Http and checks what the loopback peer received and what the
 * callback was told. Requests make progress only while the host steps frames, so a test sends,
 * calls Until to step frames until enough outcomes are in, and then reads the results list and the
 * peer's arrivals. Callback fills that list under a lock and notes the thread it ran on. The
 * constructor installs the engine helper once the host exists, and Dispose removes it before the
 * host goes.
 */
using LocalServices.Analytics;
using Stage;
using QVFramework;

namespace Client.Tests.Analytics;

/// <summary>The HTTP facade and the engine HTTP helper, against the loopback ingest peer.</summary>
public sealed class HttpFacadeTests : IDisposable
{
    private readonly AnalyticsIngestPeer peer = LogClientHarness.StartPeer();
    private readonly string folder = Directory.CreateTempSubdirectory("qvhttp-").FullName;
    private readonly FrameHost host;
    private readonly CaptureSink log;
    private readonly List<(int Code, string Text, string Error, int Thread)> results = new();

    public HttpFacadeTests()
    {
        var options = LogClientHarness.Options(folder, peer);
        // The log client's short request time-out is not these tests' budget: their own bound on the frames
        // they step is, and a loaded machine may take longer than those few seconds to carry a request.
        options.SettingsValues.Remove(EngineHttpRequestManager.TimeoutSetting);
        host = FrameHost.CreateHeadless(options);
        log = new CaptureSink();
        QVUtility.Http.SetHttpHelper(new EngineHttpHelper());
    }

    public void Dispose()
    {
        QVUtility.Http.SetHttpHelper(null);
        log.Dispose();
        host.Dispose();
        // The peer outlives the host, so requests still running when the host is disposed have a
        // server to talk to.
        LogClientHarness.StopPeer(peer);
        Directory.Delete(folder, recursive: true);
    }

    private void Callback(int code, string text, string error)
    {
        lock (results)
        {
            results.Add((code, text, error, Environment.CurrentManagedThreadId));
        }
    }

    private int Delivered()
    {
        lock (results) return results.Count;
    }

    /// <summary>
    /// Waits for at least this many outcomes and gives false once the real-time bound has passed.
    /// Frames advance by zero seconds, so the waiting moves no game time.
    /// </summary>
    private bool Until(int count) => host.RunUntil(() => { lock (results) { return results.Count >= count; } }, LogClientHarness.Bound, 0f);

    [Fact]
    public void A_post_with_a_header_map_is_the_form_field_data_with_the_headers_and_values_stay_out_of_the_log()
    {
        // Holds =, &, blanks, quotes and a Chinese character, so it reaches the peer as one
        // unchanged field only if it is form-encoded on the way.
        const string data = "a=1&b=2 and {\"c\":\"中\"}";
        var headers = new Dictionary<string, string> { ["X-Ulog-Date"] = "1234", ["Authorization"] = "secret-header-value" };

        Assert.Null(QVUtility.Http.SendUrlEncodedRequest(HTTPMethods.Post, peer.IngestUrl, headers, data, Callback));
        Assert.True(Until(1));

        var arrival = Assert.Single(peer.Arrivals);
        Assert.Equal(data, arrival.Data);
        Assert.Equal("1234", arrival.Date);
        Assert.Equal("application/x-www-form-urlencoded", arrival.ContentType);
        Assert.Equal("secret-header-value", peer.Journal.Entries.Single(e => e.Path == AnalyticsIngestPeer.IngestPath).Headers["Authorization"]);
        // Code 0 says only that the exchange itself worked. The peer's own verdict, error_code
        // 103, stays in the text for the caller to read.
        Assert.Equal(0, results[0].Code);
        Assert.Contains("\"error_code\":103", results[0].Text);
        Assert.Equal("", results[0].Error);
        // Checks every captured line, whatever its level, for the header's value and for the start
        // of the data.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secret-header-value", StringComparison.Ordinal) || l.Message.Contains("a=1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_post_without_a_header_map_sends_the_text_as_a_raw_json_body(string? headerJson)
    {
        QVUtility.Http.SendRequest(HTTPMethods.Post, peer.IngestUrl, headerJson, "{}", Callback);
        Assert.True(Until(1));

        var arrival = Assert.Single(peer.Arrivals);
        Assert.Equal("application/json;charset=utf-8", arrival.ContentType);
        Assert.Equal("{}", arrival.RawBody);
        // A raw body has no form field, so the peer finds no data value in it.
        Assert.Null(arrival.Data);
    }

    [Fact]
    public void A_header_json_object_becomes_the_header_map_and_other_text_raises()
    {
        QVUtility.Http.SendRequest(HTTPMethods.Post, peer.IngestUrl, "{\"X-Ulog-Date\":\"99\"}", "d", Callback);
        Assert.True(Until(1));
        var arrival = Assert.Single(peer.Arrivals);
        Assert.Equal(("99", "d"), (arrival.Date, arrival.Data));

        // An array is valid JSON but not a map of headers. The error is raised by the call itself
        // and does not arrive through the callback.
        Assert.Throws<GameFrameworkException>(() => QVUtility.Http.SendRequest(HTTPMethods.Post, peer.IngestUrl, "[1]", "d", Callback));
    }

    [Fact]
    public void Failures_arrive_as_minus_one_with_an_empty_text_one_frame_or_more_later()
    {
        QVUtility.Http.SendRequest(HTTPMethods.Get, peer.FilterBaseUrl + "/missing.json", Callback);
        QVUtility.Http.SendRequest(HTTPMethods.Put, peer.IngestUrl, Callback);
        // Even the PUT, which is refused as unsupported, must not call back from inside the send.
        Assert.Empty(results);
        Assert.True(Until(2));

        // The two failures may arrive in either order, so they are looked up by their text.
        // ToDictionary throws on a repeated key, so two errors of the same kind would fail here.
        var byError = results.ToDictionary(r => r.Error.Contains("404", StringComparison.Ordinal) ? "404" : "other");
        Assert.Equal(["404", "other"], byError.Keys.Order());
        Assert.All(results, r => Assert.Equal((-1, ""), (r.Code, r.Text)));
        Assert.Contains("not supported", byError["other"].Error);
    }

    [Fact]
    public void A_request_the_peer_never_answers_fails_as_a_timeout_after_the_configured_time()
    {
        // Only this test shortens the time-out: the others' requests may take their time on a loaded machine.
        host.Settings.Set(EngineHttpRequestManager.TimeoutSetting, "1");
        peer.SetFilter(AnalyticsIngestPeer.FilterPrdPath, new FilterFileOptions { Hang = true });
        QVUtility.Http.SendRequest(HTTPMethods.Get, peer.FilterBaseUrl + AnalyticsIngestPeer.FilterPrdPath, Callback);
        // The time-out of one second is far below the bound of Until, so the outcome comes from
        // the time-out and not from the test giving up.
        Assert.True(Until(1));

        var result = Assert.Single(results);
        Assert.Equal((-1, ""), (result.Code, result.Text));
        Assert.Contains("timeout", result.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Callbacks_run_on_the_main_thread_in_send_order_even_for_requests_sent_from_another_thread()
    {
        // The peer answers late enough that the first request cannot finish before the frame that sends the second.
        peer.SetFilter(AnalyticsIngestPeer.FilterDevPath, new FilterFileOptions { Delay = TimeSpan.FromMilliseconds(200) });
        // Both requests use the delayed address. Their callbacks put 1 and 2 in place of the real
        // code, so the results show which request finished first.
        var url = peer.FilterBaseUrl + AnalyticsIngestPeer.FilterDevPath;
        // The send from another thread is posted to the main thread; the frame that runs it makes it the first.
        var sender = new Thread(() => QVUtility.Http.SendRequest(HTTPMethods.Get, url, (c, t, e) => Callback(1, t, e)));
        sender.Start();
        // Joining makes sure the send has been posted before the frame below runs; otherwise the
        // second request could be listed first.
        sender.Join();
        host.Step(0f);
        QVUtility.Http.SendRequest(HTTPMethods.Get, url, (c, t, e) => Callback(2, t, e));
        Assert.True(SpinWait.SpinUntil(() => peer.Journal.Entries.Count(e => e.IsFinished) == 2, LogClientHarness.Bound));
        // No frame runs until both outcomes wait for the next one (unless the first was done within the
        // frame that sent it), so one walk of the request list finds both done.
        Assert.True(SpinWait.SpinUntil(() => host.Context.Pending >= 2 - Delivered(), LogClientHarness.Bound));

        Assert.True(Until(2));
        Assert.Equal([1, 2], results.Select(r => r.Code));
        Assert.All(results, r => Assert.Equal(host.MainThreadId, r.Thread));
        Assert.All(results, r => Assert.Equal("{}", r.Text));
    }

    [Fact]
    public void Destroying_the_manager_drops_its_requests_without_callbacks_and_a_later_request_gets_a_new_one()
    {
        peer.SetFilter(AnalyticsIngestPeer.FilterPrdPath, new FilterFileOptions { Delay = TimeSpan.FromMilliseconds(200) });
        QVUtility.Http.SendRequest(HTTPMethods.Get, peer.FilterBaseUrl + AnalyticsIngestPeer.FilterPrdPath, Callback);
        var first = EngineHttpRequestManager.Instance!;
        // The peer holds its answer back for 200 ms, so the request is still pending when the
        // manager is destroyed.
        Assert.Equal(1, first.PendingCount);
        first.Owner.Destroy();
        // The condition never holds, so frames run for the full 500 ms, well past the peer's
        // delay. A callback that had survived would have arrived by then.
        host.RunUntil(() => false, TimeSpan.FromMilliseconds(500), 0f);
        Assert.Empty(results);

        QVUtility.Http.SendRequest(HTTPMethods.Get, peer.FilterBaseUrl + AnalyticsIngestPeer.FilterDevPath, Callback);
        Assert.NotSame(first, EngineHttpRequestManager.Instance);
        Assert.True(Until(1));
        Assert.Equal(0, results[0].Code);
    }

    [Fact]
    public void Without_a_helper_a_send_logs_the_error_returns_nothing_and_never_calls_back()
    {
        QVUtility.Http.SetHttpHelper(null);
        Assert.Null(QVUtility.Http.SendRequest(HTTPMethods.Get, peer.IngestUrl, Callback));
        // The header text is not JSON and would raise if a helper were set. Without one the send
        // ends before reading it.
        Assert.Null(QVUtility.Http.SendRequest(HTTPMethods.Post, peer.IngestUrl, "not even json", "d", Callback));
        host.RunFrames(5, 0f);

        Assert.Empty(results);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "QVUtility.Http did not have valid HttpHelper, please call SetHttpHelper first"));
    }
}
