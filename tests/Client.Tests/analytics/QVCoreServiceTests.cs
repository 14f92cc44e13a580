/*
 * Sends a JSON body through the shared HTTP service to the local peer and checks the callbacks,
 * the raw body and the service's lifetime. Callbacks are delivered as the host runs frames, so the
 * test steps it before looking.
 */
using Stage;
using QV.Foundations;

namespace Client.Tests.Analytics;

public sealed class QVCoreServiceTests
{
    [Fact]
    public void A_json_post_reaches_the_peer_as_a_raw_body_and_an_empty_text_calls_neither_callback()
    {
        using var run = new LogClientHarness();
        var service = QVCoreService.Instance;
        Assert.Same(service, QVCoreService.Instance);
        Assert.Equal("QVCoreService", service.Name);
        Assert.True(service.Owner.KeptAcrossScenes);

        var calls = new List<string>();
        service.StartHttpRequest(run.Peer.IngestUrl, "", _ => calls.Add("empty complete"), _ => calls.Add("empty error"));
        service.StartHttpRequest(run.Peer.IngestUrl, "{\"k\":\"中\"}", r => calls.Add(r.Result + " " + r.StatusCode + " " + r.Text), _ => calls.Add("error"));

        Assert.True(run.Host.RunUntil(() => calls.Count == 1, LogClientHarness.Bound, 0f));
        // Extra frames give a late or repeated callback, including one from the empty request, the
        // chance to show up.
        run.Host.RunFrames(3, 0f);
        Assert.Equal(["Success 200 {\"error_code\":103,\"msg\":\"\"}"], calls);
        var arrival = Assert.Single(run.Peer.Arrivals);
        Assert.Equal("{\"k\":\"中\"}", arrival.RawBody);
        Assert.Equal("application/json;charset=utf-8", arrival.ContentType);

        service.Owner.Destroy();
        // The destroyed owner is given one step before Instance is read again, which must then
        // yield a new service.
        run.Host.Step(0f);
        Assert.NotSame(service, QVCoreService.Instance);
    }
}
