/*
 * Drives a QVWebView over the Android backend and compares the journal of native calls, and the
 * events raised, with what each scenario expects. The host is made before the facade, because
 * making the facade already creates the native object and fills the journal. Commands cross to the
 * native object at once, while callbacks wait in a queue until Update runs them, so a test that
 * expects events calls Update itself or pumps it through RunUntil. Where a native call has to
 * throw, FailingView is registered in place of the usual native class.
 */
using QVFramework.WebView;
using Stage;

namespace Client.Tests.WebView;

/// <summary>The facade over the Android backend: one native call per command, callbacks in frames, and the two ways a view closes.</summary>
public sealed class WebViewFacadeTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the facade command, the native method name
    /// and its arguments. Argument types count as much as values: SetSize passes ints, SetPoint
    /// passes floats, and SetOrientation turns its bool into the int 1 or 0.
    /// </summary>
    public static TheoryData<string, Action<QVWebView>, string, object?[]> Commands => new()
    {
        { "load", v => v.Load("http://127.0.0.1:1/a"), "load", ["http://127.0.0.1:1/a"] },
        { "show", v => v.Show(true), "show", [true] },
        { "refresh", v => v.Refresh(), "refresh", [] },
        { "hide", v => v.Hide(), "hide", [] },
        { "stop", v => v.Stop(), "stop", [] },
        { "forward", v => v.GoForward(), "goForward", [] },
        { "back", v => v.GoBack(), "goBack", [] },
        { "size", v => v.SetSize(300, 200), "setSize", [300, 200] },
        { "point", v => v.SetPoint(100f, 580.5f), "setPoint", [100f, 580.5f] },
        { "agent", v => v.SetUserAgent("ua"), "setUserAgent", ["ua"] },
        { "font", v => v.SetDefaultFontSize(14.5f), "setDefaultFontSize", [14.5f] },
        { "zoom", v => v.SetZoomable(true), "setZoomable", [true] },
        { "script", v => v.CallJsFunc("hi"), "callJsFunc", ["hi"] },
        { "can go back", v => v.CanGoBack(false), "canGoBack", [false] },
        { "orientation true", v => v.SetOrientation(true), "setOrientation", [1] },
        { "orientation false", v => v.SetOrientation(false), "setOrientation", [0] },
        { "buttons", v => v.ShowBackAndForwardBtn(true), "showBackAndForwardBtn", [true] },
        { "turn window", v => ((AndroidWebViewNative)v.IWebView!).SupportTurnWindow(true), "supportTurnWindow", [true] },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_command_makes_one_native_call_with_the_android_side_types(string name, Action<QVWebView> command, string method, object?[] args)
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        // Making the facade has already journaled three calls, so counting from here leaves just
        // what the command adds.
        int before = run.NativeCalls().Count;

        command(view);

        var made = run.NativeCalls().Skip(before).ToList();
        Assert.True(made.Count == 1, name + ": " + string.Join(", ", made.Select(c => c.Method)));
        // Tuples would compare their argument arrays by reference, so both sides become text
        // first. As text, an int 100 and a float 100f also differ.
        Assert.Equal(WebViewHost.Describe([(method, args)]), WebViewHost.Describe(made));
    }

    [Fact]
    public void Making_the_facade_makes_the_native_view_and_hands_it_the_proxy()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();

        var calls = run.NativeCalls();
        Assert.Equal(["<init>", "create", "setMessageObserver"], calls.Select(c => c.Method));
        var backend = Assert.IsType<AndroidWebViewNative>(view.IWebView);
        // The same instance has to cross over, not an equal one: callbacks invoked on this proxy
        // are the ones that reach this facade.
        Assert.Same(backend.androidProxy, Assert.Single(calls[2].Args));
        Assert.True(backend.HasAndroidNative());
        Assert.Equal(NativeWebView.DefaultUserAgent, view.GetUserAgent());
    }

    [Fact]
    public void Back_key_goes_back_only_when_the_view_says_it_can()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var backend = (AndroidWebViewNative)view.IWebView!;

        // With nothing loaded the native view is asked and answers no, so no backDown may follow.
        backend.IsCanBack();

        Assert.Equal("isCanBack", run.NativeMethods().Last());
        Assert.DoesNotContain("backDown", run.NativeMethods());

        // Two pages in the history and back allowed: the answer is yes and the back key goes down.
        view.CanGoBack(true);
        // No frame runs between the two loads and the back key, so the history has to grow with
        // the Load call itself and not with a finished page.
        view.Load("http://127.0.0.1:9/a");
        view.Load("http://127.0.0.1:9/b");
        backend.IsCanBack();
        Assert.Equal(["isCanBack", "backDown"], run.NativeMethods().TakeLast(2));
        Assert.Equal("http://127.0.0.1:9/a", WebViewHost.LiveView().CurrentUrl);
    }

    [Fact]
    public void Without_the_native_class_every_command_does_nothing()
    {
        using var run = new WebViewHost();
        // This has to happen before the facade is made, since its constructor is what creates the
        // native object.
        AndroidObjects.Unregister(AndroidObjects.WebViewHelperClass);
        var view = new QVWebView();
        var events = new PageEvents(view);

        view.Load("http://127.0.0.1:9/page");
        view.Show(false);
        view.SetSize(1, 1);
        view.CallJsFunc("x");
        view.Update();

        // The attempt to construct the object is journaled even though none came of it, hence a
        // lone "<init>" and none of the five calls above.
        Assert.Equal(["<init>"], run.NativeMethods());
        Assert.False(((AndroidWebViewNative)view.IWebView!).HasAndroidNative());
        Assert.Equal("", view.GetUserAgent());
        // The requested address is remembered on the managed side, so it can be read back although
        // no native object received it.
        Assert.Equal("http://127.0.0.1:9/page", view.GetUrl());
        view.Dispose();
        Assert.Equal(["<init>"], run.NativeMethods());
        Assert.Empty(events.Seen);
        Assert.False(view.HasIWebView());
    }

    [Fact]
    public void Disposing_twice_destroys_the_native_view_once()
    {
        using var run = new WebViewHost();
        var view = new QVWebView();

        view.Dispose();
        view.Destroy();
        view.Load("http://127.0.0.1:9/late");

        // Destroy after Dispose adds nothing, and the late Load neither reaches the native side
        // nor changes the stored address. Destroy has to come before release, because the call
        // needs the object that release gives up.
        Assert.Equal(["<init>", "create", "setMessageObserver", "destroy", "<release>"], run.NativeMethods());
        Assert.True(view.disposed);
        Assert.False(view.HasIWebView() || view.HasIWebViewSetting());
        Assert.Equal("", view.GetUrl());
    }

    [Fact]
    public void A_page_that_closes_itself_is_reported_once_and_never_destroyed_again()
    {
        using var run = new WebViewHost();
        var view = new QVWebView();
        var events = new PageEvents(view);

        WebViewHost.LiveView().ClosePage();
        // The condition calls Update on each pass, since the queued destroy callback runs nowhere
        // else.
        Assert.True(run.RunUntil(() => { view.Update(); return events.Seen.Count > 0; }));
        // One more Update gives a duplicate report the chance to show up before the list is
        // compared.
        view.Update();

        Assert.Equal(["destroy facade"], events.Seen);
        Assert.False(((AndroidWebViewNative)view.IWebView!).HasAndroidNative());
        view.Load("http://127.0.0.1:9/after");
        view.Dispose();
        // The page ended itself, so the journal has no "destroy" and no "load" from the later
        // call; the reference is still released once.
        Assert.Equal(["<init>", "create", "setMessageObserver", "<release>"], run.NativeMethods());
    }

    [Fact]
    public void A_page_that_hides_itself_is_reported_with_the_facade()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);

        WebViewHost.LiveView().HidePage();

        Assert.True(run.RunUntil(() => { view.Update(); return events.Seen.Count > 0; }));
        Assert.Equal(["hide facade"], events.Seen);
        // Unlike a close, hiding leaves the native object in place, so the facade can go on using
        // it.
        Assert.True(((AndroidWebViewNative)view.IWebView!).HasAndroidNative());
    }

    [Fact]
    public void Callbacks_from_two_threads_wait_for_the_next_update_and_keep_their_order()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var events = new PageEvents(view);
        var proxy = ((AndroidWebViewNative)view.IWebView!).androidProxy;

        // Each thread is joined before the next one starts. That fixes the queueing order, so the
        // order of the delivered events can be compared exactly.
        var first = new Thread(() => proxy.Invoke("OnPageStart", "http://127.0.0.1:9/x"));
        first.Start();
        first.Join();
        var second = new Thread(() => proxy.Invoke("OnPageProgressChanged", "http://127.0.0.1:9/x", 40f));
        second.Start();
        second.Join();
        // Nothing may run on the calling threads; game callbacks belong to the thread that calls
        // Update.
        Assert.Empty(events.Seen);

        view.Update();

        Assert.Equal(["start http://127.0.0.1:9/x", "progress 40"], events.Seen);
        Assert.Equal(2, AndroidBridge.Journal.Count(c => c.Class == QVFramework.WebView.AndroidProxy.CallBackClassName));
    }

    [Fact]
    public void Callbacks_queued_before_disposal_are_dropped()
    {
        using var run = new WebViewHost();
        var view = new QVWebView();
        var events = new PageEvents(view);
        var proxy = ((AndroidWebViewNative)view.IWebView!).androidProxy;

        proxy.OnMessageReceived("late");
        // Disposal falls between queueing and Update, so the waiting message must be dropped.
        // Update on a disposed facade must also return without throwing.
        view.Dispose();
        view.Update();

        Assert.Empty(events.Seen);
    }

    [Fact]
    public void A_failing_game_callback_does_not_cost_the_callbacks_behind_it()
    {
        using var run = new WebViewHost();
        using var view = new QVWebView();
        var seen = new List<string>();
        // The throw happens while the argument is evaluated, before Add is entered, so "bad"
        // leaves no entry in the list.
        view.ActionOnMessageReceived = msg => seen.Add(msg == "bad" ? throw new InvalidOperationException("game bug") : msg);
        var proxy = ((AndroidWebViewNative)view.IWebView!).androidProxy;

        proxy.OnMessageReceived("one");
        proxy.OnMessageReceived("bad");
        proxy.OnMessageReceived("two");
        // One Update has to run all three callbacks and keep the exception of the second to
        // itself: "one" is added, "bad" throws, "two" is still added.
        view.Update();

        Assert.Equal(["one", "two"], seen);
    }

    [Fact]
    public void A_callback_queued_while_callbacks_run_waits_for_the_next_update()
    {
        var module = new WebViewThreadModule();
        var order = new List<int>();
        // The first Update runs the outer action, which adds 1 and queues the inner one; the
        // second Update adds 2. A callback that queues itself again therefore cannot keep a single
        // Update running for ever.
        module.RunOnMainThread(() =>
        {
            order.Add(1);
            module.RunOnMainThread(() => order.Add(2));
        });

        module.Update();
        Assert.Equal([1], order);
        module.Update();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void An_error_of_a_native_call_after_start_reaches_the_caller()
    {
        using var run = new WebViewHost();
        AndroidObjects.Register(AndroidObjects.WebViewHelperClass, () => new FailingView());
        using var view = new QVWebView();

        // The native exception arrives wrapped in NativeCallException with its message kept. The
        // address is stored even though the load failed, as the last assertion shows.
        var error = Assert.Throws<NativeCallException>(() => view.Load("http://127.0.0.1:9/"));
        Assert.Contains("no page today", error.Message);
        Assert.Equal("http://127.0.0.1:9/", view.GetUrl());
    }

    [Fact]
    public void A_failing_start_of_the_native_view_keeps_the_object_for_later_commands()
    {
        using var run = new WebViewHost();
        AndroidObjects.Register(AndroidObjects.WebViewHelperClass, () => new FailingView(failCreate: true));
        using var view = new QVWebView();

        Assert.True(((AndroidWebViewNative)view.IWebView!).HasAndroidNative());
        view.Show(true);
        // The error from create is swallowed but cuts the start short: setMessageObserver is
        // missing from the journal, while the later show still arrives.
        Assert.Equal(["<init>", "create", "show"], run.NativeMethods());
    }

    /// <summary>
    /// Defines just the native methods these tests reach: create and setMessageObserver while the
    /// facade is made, load and show from the test bodies, destroy on disposal.
    /// </summary>
    private sealed class FailingView : NativeObject
    {
        public FailingView(bool failCreate = false)
        {
            Define("create", () =>
            {
                if (failCreate) throw new InvalidOperationException("create failed");
            });
            // The type is qualified because both imported namespaces have an AndroidProxy.
            Define<Stage.AndroidProxy>("setMessageObserver", _ => { });
            Define<string>("load", _ => throw new InvalidOperationException("no page today"));
            Define<bool>("show", _ => { });
            Define("destroy", () => { });
        }
    }
}
