/*
 * Runs the facade on the simulated backend, which answers commands with canned callbacks and needs
 * no native view. Callbacks are queued and reach PageEvents when Update runs. The first Update
 * also delivers the start-up messages, so tests of later events run it once and clear the list
 * before they act.
 */
using QVFramework.WebView;

namespace Client.Tests.WebView;

/// <summary>The simulated backend and its canned events, through the facade that the settings point at it.</summary>
public sealed class WebViewSimulatorTests
{
    private static (WebViewHost Run, QVWebView View, PageEvents Events) Simulated()
    {
        // These settings are applied after the host's default backend and so replace it. The host
        // comes first because the facade picks its backend when it is made; the caller disposes
        // the returned host.
        var run = new WebViewHost(("webview.backend", "Simulator"), ("webview.simulatorUrl", "http://127.0.0.1/docs/x"));
        var view = new QVWebView();
        return (run, view, new PageEvents(view));
    }

    [Fact]
    public void The_first_update_delivers_twenty_fake_messages_in_order()
    {
        var (run, view, events) = Simulated();
        using (run)
        {
            Assert.IsType<DummyWebViewNative>(view.IWebView);
            Assert.Empty(events.Seen);
            Assert.Empty(run.NativeCalls());

            view.Update();

            Assert.Equal(Enumerable.Range(0, 20).Select(i => "message This is a fake news" + i), events.Seen);
        }
    }

    [Fact]
    public void Load_and_script_calls_come_back_as_page_events()
    {
        var (run, view, events) = Simulated();
        using (run)
        {
            view.Update();
            events.Seen.Clear();

            view.Load("http://127.0.0.1/p");
            view.CallJsFunc("tell me");
            view.Show(true);
            view.SetSize(1, 2);
            view.Update();

            // Show and SetSize raise no event, and Load raises a start without progress or finish.
            Assert.Equal(["start http://127.0.0.1/p", "call tell me"], events.Seen);
            Assert.Equal("http://127.0.0.1/p", view.GetUrl());
            Assert.Equal(DummyCallbackListener.FakeUserAgent, view.GetUserAgent());
            Assert.Same(view.IWebViewSetting, DummyCallbackListener.Instance.listener);
        }
    }

    [Fact]
    public void Destroying_the_simulated_page_raises_two_destroy_events()
    {
        var (run, view, events) = Simulated();
        using (run)
        {
            view.Update();
            events.Seen.Clear();
            var backend = (DummyWebViewNative)view.IWebView!;

            backend.Destroy();
            view.Update();

            // One Destroy call queues two callbacks, and both carry the facade.
            Assert.Equal(["destroy facade", "destroy facade"], events.Seen);
            Assert.True(backend.IsDisposed);
        }
    }

    [Fact]
    public void The_listener_answers_its_canned_page_events_and_ignores_unknown_names()
    {
        var (run, view, events) = Simulated();
        using (run)
        {
            view.Update();
            events.Seen.Clear();
            var backend = (DummyWebViewNative)view.IWebView!;
            var listener = DummyCallbackListener.Instance;

            listener.Call("OnPageProgressChanged", backend, backend.iosProxy);
            listener.Call("OnPageError", backend, backend.iosProxy);
            listener.Call("OnPageFinish", backend, backend.iosProxy);
            listener.Call("NoSuchOperation", backend, backend.iosProxy, 1, 2);
            // An unknown name gives null here and queues nothing in Call, so the list below holds
            // three events.
            Assert.Null(listener.CallFunction<string>("NoSuchOperation"));
            view.Update();

            // Nothing was loaded, so the finish event carries the simulator address from the
            // settings.
            Assert.Equal(["progress 100", "error 200", "finish http://127.0.0.1/docs/x"], events.Seen);
        }
    }

    [Fact]
    public void The_ios_proxy_hands_itself_or_the_given_object_to_its_destroy_callback()
    {
        var proxy = new IOSProxy();
        var got = new List<object>();
        proxy.onDestroyAction = got.Add;
        var token = new object();

        proxy.OnDestroy();
        proxy.OnDestroy(token);
        // Both calls wait in the proxy's own queue. Without an argument the proxy passes itself,
        // otherwise the given object.
        proxy.threadModule.Update();

        Assert.Equal([proxy, token], got);
    }
}
