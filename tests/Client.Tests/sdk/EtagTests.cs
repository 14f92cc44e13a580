/*
 * Compares Oskel.GetUrlEtagWrap with curl on the same scripted route, and checks that a refused
 * connection surfaces as an exception.
 */
using System.Text;
using Client.Tests.Startup;
using QV;
using QVFramework;

namespace Client.Tests.Sdk;

public class EtagTests
{
    [Theory]
    [InlineData("with")]
    [InlineData("without")]
    [InlineData("not-modified")]
    public async Task GetUrlEtagWrap_reads_what_curl_reads_on_the_same_route(string mode)
    {
        await using var peer = new EtagPeer();
        await peer.StartAsync();
        var url = peer.UriFor("etag").AbsoluteUri;

        peer.Script.Enqueue(mode);
        // The semicolon makes curl send the header with an empty value, and -I makes the request a
        // HEAD.
        var head = Encoding.ASCII.GetString(ExternalTool.Run("curl", ["-sI", "-H", "If-None-Match;", url]));
        var lines = head.Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1]);
        var curlTag = lines.FirstOrDefault(l => l.StartsWith("etag:", StringComparison.OrdinalIgnoreCase))?[5..].Trim();

        using var run = new SdkHost();
        // Curl's request used up the first mode, so it is queued again.
        peer.Script.Enqueue(mode);
        var task = Oskel.GetUrlEtagWrap(url);
        Assert.True(run.RunUntil(() => task.IsCompleted));
        var ours = await task;

        // A 200 without a tag gives null, while a 304 gives the empty text.
        Assert.Equal(status == 200 ? curlTag : "", ours);
        Assert.Equal(mode switch { "with" => EtagPeer.Tag, "without" => null, _ => "" }, ours);
        Assert.All(peer.Journal.Entries, e => Assert.Equal(("HEAD", ""), (e.Method, e.Headers["If-None-Match"])));
    }

    [Fact]
    public async Task A_request_that_cannot_connect_ends_with_its_error()
    {
        string url;
        // The peer is disposed before the request, so nothing listens at the address any more.
        await using (var peer = new EtagPeer())
        {
            await peer.StartAsync();
            url = peer.UriFor("etag").AbsoluteUri;
        }

        using var run = new SdkHost();
        var task = Oskel.GetUrlEtagWrap(url);
        Assert.True(run.RunUntil(() => task.IsCompleted));
        await Assert.ThrowsAsync<GameFrameworkException>(() => task);
    }
}
