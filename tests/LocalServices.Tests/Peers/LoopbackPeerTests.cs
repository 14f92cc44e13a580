/*
 * Starts small peers built on LoopbackPeer and checks what the base gives them: a port of their
 * own, journalling, faults and a prompt stop. EchoPeer adds just its routes and one more header to
 * journal; tests start it, set faults by path prefix, send requests and read the journal. A peer
 * has no address before StartAsync, so URIs can be asked for only after it.
 */
using System.Net;
using LocalServices.Peers;
using LocalServices.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServices.Tests.Peers;

/// <summary>The base serves any peer: here one with routes of its own, as later peers will have.</summary>
public sealed class LoopbackPeerTests
{
    private sealed class EchoPeer() : LoopbackPeer("echo")
    {
        /// <summary>
        /// Extends the default list instead of replacing it, so headers such as Content-Length are
        /// still journalled beside X-Game.
        /// </summary>
        protected override IReadOnlyList<string> JournalledHeaders => [.. DefaultJournalledHeaders, "X-Game"];

        protected override void MapRoutes(WebApplication app)
        {
            app.MapGet("/echo/{text}", (string text, HttpContext context) =>
            {
                // Writes to the journal entry of the current request, the same one the test later
                // reads from peer.Journal.
                EntryOf(context)!.Note = "echoed " + text;
                // The padding makes the body longer than the 100 and 10 bytes after which the
                // tests drop or stall it.
                return Results.Text(text + new string('.', 10_000));
            });
            app.MapPost("/count", async (HttpContext context) =>
            {
                // Counts what is actually read from the body, so the answer shows that the upload
                // arrived whole, whatever its Content-Length says.
                long n = 0;
                var buffer = new byte[4096];
                int read;
                while ((read = await context.Request.Body.ReadAsync(buffer)) > 0) n += read;
                return Results.Text(n.ToString());
            });
        }
    }

    [Fact]
    public async Task Starts_on_a_free_loopback_port_and_reports_it()
    {
        await using var first = new EchoPeer();
        await using var second = new EchoPeer();
        Assert.False(first.IsRunning);
        Assert.Throws<InvalidOperationException>(() => first.BaseUri);
        await first.StartAsync();
        await second.StartAsync();

        Assert.True(first.IsRunning);
        Assert.NotEqual(0, first.Port);
        Assert.NotEqual(first.Port, second.Port);
        Assert.Equal($"http://127.0.0.1:{first.Port}/", first.BaseUrl);
        Assert.Equal($"http://127.0.0.1:{first.Port}/echo/x", first.UriFor("/echo/x").AbsoluteUri);
        // Starting a running peer again is an error, not a silent no-op.
        await Assert.ThrowsAsync<InvalidOperationException>(() => first.StartAsync());
    }

    [Fact]
    public async Task Routes_journal_and_faults_work_for_any_peer()
    {
        await using var peer = new EchoPeer();
        await peer.StartAsync();
        using var client = Http.NewClient();

        using (var request = new HttpRequestMessage(HttpMethod.Get, peer.UriFor("/echo/hi")))
        {
            request.Headers.Add("X-Game", "qv");
            using var response = await client.SendAsync(request);
            Assert.StartsWith("hi...", await response.Content.ReadAsStringAsync());
        }
        using (var posted = await client.PostAsync(peer.UriFor("/count"), new ByteArrayContent(new byte[12345])))
        {
            Assert.Equal("12345", await posted.Content.ReadAsStringAsync());
        }

        // The single use is spent on /echo/again, so the drop plan set next under the same prefix
        // meets no leftover.
        peer.Faults.SetPrefix("/echo/", FaultPlan.Answer(429), times: 1);
        using (var limited = await client.GetAsync(peer.UriFor("/echo/again")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        }
        peer.Faults.SetPrefix("/echo/", FaultPlan.DropAfter(100));
        // GetByteArrayAsync buffers the whole body, so a connection cut after 100 of 10,003 bytes
        // surfaces as an exception from this call.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetByteArrayAsync(peer.UriFor("/echo/cut")));

        var entries = peer.Journal.Entries;
        // The requests were sent one after another, so the journal order is known and entries can
        // be addressed by index. The cut request still counts as 200, as its headers had gone out.
        Assert.Equal(["/echo/hi", "/count", "/echo/again", "/echo/cut"], entries.Select(e => e.Path));
        Assert.Equal("echoed hi", entries[0].Note);
        Assert.Equal("qv", entries[0].Headers["X-Game"]);
        Assert.Equal("12345", entries[1].Headers["Content-Length"]);
        Assert.Equal([200, 200, 429, 200], entries.Select(e => e.Status));
        // The client can fail before the peer has finished the entry, so the outcome is waited
        // for.
        Assert.Equal(RequestOutcome.Dropped, (await peer.Journal.WaitForAsync(e => e.Path == "/echo/cut" && e.IsFinished, TimeSpan.FromSeconds(5))).Outcome);
    }

    [Fact]
    public async Task Disposing_ends_a_stalled_request_promptly()
    {
        var peer = new EchoPeer();
        await peer.StartAsync();
        peer.Faults.SetPrefix("/", FaultPlan.StallAfter(10));
        using var client = Http.NewClient();
        using var response = await client.GetAsync(peer.UriFor("/echo/wait"), HttpCompletionOption.ResponseHeadersRead);
        // Makes sure the request has been answered and is in progress before the peer is disposed;
        // otherwise the stop might find nothing to end.
        await peer.Journal.WaitForAsync(e => e.Status == 200, TimeSpan.FromSeconds(5));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The client still holds its response open here, so the stall has to be ended by the peer
        // itself. The journal stays readable afterwards.
        await peer.DisposeAsync();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"stopping took {watch.Elapsed}");
        Assert.Equal(RequestOutcome.Stalled, peer.Journal.Entries[0].Outcome);
        Assert.False(peer.IsRunning);
    }
}
