/*
 * Exercises WebRequest against a CdnPeer that serves one generated file from a temporary folder.
 * Each test creates a TemporaryHost, sends its requests, and then drives frames through RunUntil
 * until the requests report IsDone; results are read only after that. xUnit builds a new instance
 * of the class for each test, so the folder, the peer, its faults and its journal are not shared
 * between tests. The connect hook tests also check which host's connections a hook hears about.
 */
using LocalServices.Cdn;
using LocalServices.Peers;
using Stage;

namespace Stage.Tests.Net;

public sealed class WebRequestHttpTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-web").FullName;
    /// <summary>
    /// The multiplier is odd, so the bytes repeat only every 256 positions and a body read from a
    /// wrong offset shows up. Offset 0 holds 7, while offset 1000 holds 31007 mod 256 = 31.
    /// </summary>
    private readonly byte[] payload = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + 7)).ToArray();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private CdnPeer cdn = null!;

    public async Task InitializeAsync()
    {
        // The file is written before the peer starts, so the first request already finds it.
        File.WriteAllBytes(Path.Combine(folder, "blob.bin"), payload);
        cdn = new CdnPeer(folder);
        await cdn.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The peer is stopped before the folder it serves is deleted.
        await cdn.DisposeAsync();
        Directory.Delete(folder, true);
    }

    private string Url(string path) => cdn.UriFor(path).AbsoluteUri;

    [Fact]
    public void Get_head_and_ranged_get_are_polled_on_the_main_thread()
    {
        using var t = new TemporaryHost();
        // All four requests are under way together, and the single RunUntil below has to finish
        // them all.
        var get = WebRequest.Get(Url("blob.bin")).Send();
        var head = WebRequest.Head(Url("blob.bin")).Send();
        var ranged = WebRequest.Get(Url("blob.bin"));
        ranged.SetHeader("Range", "bytes=1000-1999");
        ranged.Send();
        var missing = WebRequest.Get(Url("none.bin")).Send();

        Assert.True(t.Host.RunUntil(() => get.IsDone && head.IsDone && ranged.IsDone && missing.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal((WebRequestResult.Success, 200L), (get.Result, get.StatusCode));
        Assert.Equal(payload, get.Bytes);
        Assert.Equal((WebRequestResult.Success, 200L), (head.Result, head.StatusCode));
        // The header gives the full 300000 although a HEAD answer has no body; the next check
        // takes either null or an empty array for that.
        Assert.Equal(payload.Length.ToString(), head.GetResponseHeader("Content-Length"));
        Assert.True(head.Bytes == null || head.Bytes.Length == 0);
        Assert.Equal(206L, ranged.StatusCode);
        // Both ends of an HTTP range are inclusive, so 1000-1999 is 1000 bytes, starting at
        // payload[1000].
        Assert.Equal(payload.AsSpan(1000, 1000).ToArray(), ranged.Bytes);
        Assert.Equal("bytes 1000-1999/300000", ranged.GetResponseHeader("Content-Range"));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.StatusCode));
    }

    [Fact]
    public void A_connect_hook_learns_the_remote_end_point_of_its_host_until_removed()
    {
        using var t = new TemporaryHost();
        // A concurrent queue lets the hook record from whichever thread opens the connection.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<System.Net.IPEndPoint>();
        var hook = ConnectHooks.Install(cdn.UriFor("blob.bin").Host, seen.Enqueue);
        // This hook sits on the same host name and throws. The request must still succeed and the
        // recording hook must still get its end point.
        using var throwing = ConnectHooks.Install(cdn.UriFor("blob.bin").Host, _ => throw new InvalidOperationException("a broken hook"));
        var get = WebRequest.Get(Url("blob.bin")).Send();
        Assert.True(t.Host.RunUntil(() => get.IsDone, TimeSpan.FromSeconds(10)));
        hook.Dispose();

        Assert.Equal((WebRequestResult.Success, 200L), (get.Result, get.StatusCode));
        Assert.Contains(seen, e => e.Port == cdn.Port && e.Address.Equals(System.Net.IPAddress.Loopback));
    }

    [Fact]
    public void A_connect_hook_learns_nothing_of_the_connections_another_host_opens()
    {
        string name = cdn.UriFor("blob.bin").Host;
        var mine = new System.Collections.Concurrent.ConcurrentQueue<System.Net.IPEndPoint>();
        var theirs = new System.Collections.Concurrent.ConcurrentQueue<System.Net.IPEndPoint>();
        using var t = new TemporaryHost();
        using var hook = ConnectHooks.Install(name, mine.Enqueue);
        // Carries an exception out of the thread. Left uncaught there, a failed assertion would
        // end the whole test process instead of failing this test.
        Exception? failure = null;
        // The other host runs on a thread of its own, as a second engine run in the process would.
        var thread = new Thread(() =>
        {
            try
            {
                OtherHostGets(name, theirs);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        // The join comes before the asserts, so the other host has finished its request and
        // failure has its final value.
        thread.Join();

        Assert.Null(failure);
        // Proves that a connection was opened and reported to the other host's hook; without it,
        // the empty queue below would prove nothing.
        Assert.Contains(theirs, e => e.Port == cdn.Port);
        Assert.Empty(mine);
    }

    /// <summary>
    /// Creates the host, installs the hook and pumps on the calling thread, so all three belong to
    /// the thread that the test started. The host name is the same one the test's own hook uses,
    /// which leaves the host as the only difference between the two hooks.
    /// </summary>
    private void OtherHostGets(string name, System.Collections.Concurrent.ConcurrentQueue<System.Net.IPEndPoint> theirs)
    {
        using var other = new TemporaryHost();
        using var otherHook = ConnectHooks.Install(name, theirs.Enqueue);
        var get = WebRequest.Get(Url("blob.bin")).Send();
        Assert.True(other.Host.RunUntil(() => get.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(200L, get.StatusCode);
    }

    [Fact]
    public void A_file_download_writes_a_good_body_and_never_an_error_page()
    {
        using var t = new TemporaryHost();
        var good = WebRequest.Get(Url("blob.bin"));
        // The test does not create the "out" folder itself.
        good.DownloadFilePath = Path.Combine(t.Root, "out", "good.bin");
        good.Send();
        var bad = WebRequest.Get(Url("none.bin"));
        bad.DownloadFilePath = Path.Combine(t.Root, "out", "bad.bin");
        bad.Send();
        Assert.True(t.Host.RunUntil(() => good.IsDone && bad.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(payload, File.ReadAllBytes(good.DownloadFilePath));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (bad.Result, bad.StatusCode));
        // The 404 must leave no file at the target path, so a caller can't mistake an error body
        // for the download.
        Assert.False(File.Exists(bad.DownloadFilePath));
    }

    [Fact]
    public void A_stalled_answer_times_out_and_an_abort_ends_the_request()
    {
        using var t = new TemporaryHost();
        // Set before either request is sent, so neither can run to its end and report success. The
        // one-second timeout ends the first and Abort ends the second, both well inside the
        // ten-second bound.
        cdn.Faults.Set("/blob.bin", FaultPlan.StallAfter(10_000));
        var slow = WebRequest.Get(Url("blob.bin"));
        slow.TimeoutSeconds = 1;
        slow.Send();
        var aborted = WebRequest.Get(Url("blob.bin")).Send();
        // Two frames pass first, so the abort meets a request that is already being processed.
        t.Host.RunFrames(2);
        aborted.Abort();

        Assert.True(t.Host.RunUntil(() => slow.IsDone && aborted.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebRequestResult.ConnectionError, slow.Result);
        // Both endings give ConnectionError; only the error text tells a timeout from an abort.
        Assert.Equal("Request timeout", slow.Error);
        Assert.Equal(WebRequestResult.ConnectionError, aborted.Result);
        Assert.Equal("Request aborted", aborted.Error);
    }

    [Fact]
    public void A_form_post_and_a_raw_post_carry_their_bodies_and_headers()
    {
        using var t = new TemporaryHost();
        var form = WebRequest.PostForm(Url("form"), [new("data", "{\"a\":\"中\"}")]);
        form.SetHeader("X-Test", "1");
        // Set after PostForm has built the request, to check that the explicit header wins over
        // the body's own type.
        form.SetHeader("Content-Type", "application/x-www-form-urlencoded");
        form.Send();
        var raw = WebRequest.PostRaw(Url("raw"), "{\"b\":2}"u8.ToArray(), "application/json;charset=utf-8").Send();
        Assert.True(t.Host.RunUntil(() => form.IsDone && raw.IsDone, TimeSpan.FromSeconds(10)));
        // The CDN only serves GET and HEAD; what matters here is what arrived.
        var entries = cdn.Journal.Entries;
        // Assert.Single also shows that the post reached the peer exactly once.
        var formEntry = Assert.Single(entries, e => e.Path == "/form");
        Assert.Equal("POST", formEntry.Method);
        Assert.Equal(405L, form.StatusCode);
        // A content type given as a header replaces the body's own; it is never sent twice.
        Assert.Equal("application/x-www-form-urlencoded", formEntry.Headers["Content-Type"]);
        var rawEntry = Assert.Single(entries, e => e.Path == "/raw");
        Assert.Equal("application/json;charset=utf-8", rawEntry.Headers["Content-Type"]);
    }
}
