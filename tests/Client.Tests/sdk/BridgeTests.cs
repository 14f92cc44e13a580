/*
 * Pins down the message bridge between Oskel and the native side: how an incoming JSON message
 * becomes an event, how envelopes are parsed, and how service and function calls go out. Incoming
 * text enters through Host.SendMessage and is judged by what a listener receives and how many
 * error lines appear. Outgoing calls are read back from the journal through run.Calls. Tokens and
 * passwords have to be masked in the log, while the native side still receives them unchanged.
 */
using QV;
using QV.Foundations.Event;
using QV.NativeCore.Config;
using Stage;

namespace Client.Tests.Sdk;

public class BridgeTests
{
    private const string Event = "Bridge_testCallback";

    /// <summary>
    /// The envelope is written again in the order statusCode, data, message, whatever order it came
    /// in. A missing argsJson counts as an envelope of defaults (0, null, null), but an explicit
    /// null raises nothing and logs nothing. A status that is not a number fails just like text
    /// that is not JSON.
    /// </summary>
    public static TheoryData<string, string?, int> Messages => new()
    {
        // message text, text raised (none: nothing raised), error lines
        { """{"method":"Bridge_testCallback","argsJson":{"statusCode":-1,"data":"{\"a\":1}","message":"m"}}""", """{"statusCode":-1,"data":"{\"a\":1}","message":"m"}""", 0 },
        { """{"argsJson":{"message":"m","data":"d","statusCode":3},"method":"Bridge_testCallback"}""", """{"statusCode":3,"data":"d","message":"m"}""", 0 },
        { """{"method":"Bridge_testCallback"}""", """{"statusCode":0,"data":null,"message":null}""", 0 },
        { """{"method":"Bridge_testCallback","argsJson":null}""", null, 0 },
        { "null", null, 0 },
        { "not json at all", null, 2 },
        { """{"method":"Bridge_testCallback","argsJson":{"statusCode":"zero"}}""", null, 2 },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void An_engine_message_raises_its_method_with_the_envelope_written_again_or_is_logged(string message, string? raised, int errorLines)
    {
        using var run = new SdkHost();
        QV.Oskel.CallFunction("AppVersion", "");
        var seen = run.Listen(Event);
        // Start-up lines would otherwise count towards the error lines checked below.
        run.Log.Clear();

        run.Host.SendMessage(EventServiceCall.CallbackObjectName, EventCallback.NativeNotifyCallback, message);
        run.Step(2);

        // A null expectation means that no event at all is raised, not an event with null text.
        Assert.Equal(raised == null ? [] : [raised], seen.Select(s => s.Text));
        var errors = run.Errors.ToList();
        Assert.Equal(errorLines, errors.Count);
        if (errorLines == 2)
        {
            // The failing rows hold nothing that needs masking, so the message is quoted here
            // exactly as it was sent.
            Assert.Equal("Try deserialize callback json " + message + " failed,please check the json format", errors[0].Message);
        }
    }

    [Fact]
    public void A_failing_listener_is_one_error_line_and_a_message_that_is_not_one_never_shows_a_token()
    {
        using var run = new SdkHost();
        QV.Oskel.CallFunction("AppVersion", "");
        Action<string> failing = _ => throw new InvalidOperationException("listener broke");
        EventDispatcher.RegEventListener(Event, failing);
        try
        {
            run.Log.Clear();
            run.Host.SendMessage(EventServiceCall.CallbackObjectName, EventCallback.NativeNotifyCallback,
                """{"method":"Bridge_testCallback","argsJson":{"statusCode":0,"data":"{\"qv_token\":\"T-SECRET-1\"}","message":""}}""");
            run.Step(2);
            // The listener's exception does not escape to the sender; it becomes one line, which
            // must not quote the text the listener was given.
            Assert.Contains("listener broke", Assert.Single(run.Errors).Message);
            Assert.DoesNotContain("T-SECRET-1", Assert.Single(run.Errors).Message);

            run.Log.Clear();
            // This text cannot be parsed, so its secrets cannot be found as JSON fields; the
            // masking has to work on the raw text, where the inner quotes are still escaped.
            run.Host.SendMessage(EventServiceCall.CallbackObjectName, EventCallback.NativeNotifyCallback,
                """{"method":"x","argsJson":{"statusCode":0,"data":"{\"third_token\":\"T-SECRET-2\",\"user_password\":\"P-SECRET\"}"}, broken""");
            run.Step(2);
            Assert.Equal(2, run.Errors.Count());
            Assert.All(run.Errors, l => Assert.DoesNotContain("SECRET", l.Message));
            // The key and its escaped quotes survive and only the value turns into ***, so the log
            // still shows which field was sent.
            Assert.Contains("\\\"third_token\\\":\\\"***\\\"", run.Errors.First().Message);
        }
        finally
        {
            EventDispatcher.UnRegEventListener(Event, failing);
        }
    }

    /// <summary>
    /// A payload that is not JSON is an error only when the status is 0; with -1 it is passed over
    /// silently. An absent or unreadable envelope gives -1 and an empty message, also without an
    /// error line.
    /// </summary>
    public static TheoryData<string?, int, string, bool?, int> Envelopes => new()
    {
        // answer text, status code, message, isRedPoint read (none: no record), error lines
        { null, -1, "", null, 0 },
        { "", -1, "", null, 0 },
        { "not json", -1, "", null, 0 },
        { """{"statusCode":0,"data":"","message":"nothing here"}""", 0, "nothing here", null, 0 },
        { """{"statusCode":0,"data":"{\"isRedPoint\":true}","message":""}""", 0, "", true, 0 },
        { """{"statusCode":-1,"data":"not json","message":"failed"}""", -1, "failed", null, 0 },
        { """{"statusCode":0,"data":"not json","message":""}""", 0, "", null, 1 },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void ParseConfig_reads_the_payload_and_logs_a_bad_one_only_on_a_successful_answer(string? json, int status, string message, bool? flag, int errorLines)
    {
        using var run = new SdkHost();
        var record = EventNativeHelper.ParseConfig<IsRedPointByData>(json, out var statusCode, out var text);
        // With no record the flag reads as null, which keeps that case apart from a record holding
        // false.
        Assert.Equal((status, message, flag), (statusCode, text, record?.isRedPoint));
        Assert.Equal(errorLines, run.Errors.Count());
    }

    /// <summary>
    /// Null input gives a null payload and unreadable text an empty one, both with status -1.
    /// Unlike the typed form, this one logs unreadable text as an error. The payload is returned
    /// for a status other than 0 too, as the row with 5 shows.
    /// </summary>
    [Theory]
    [InlineData(null, null, -1)]
    [InlineData("""{"statusCode":0,"data":"","message":""}""", "", 0)]
    [InlineData("""{"statusCode":5,"data":"payload","message":""}""", "payload", 5)]
    [InlineData("not json", "", -1)]
    public void The_text_form_of_ParseConfig_gives_the_payload_text(string? json, string? data, int status)
    {
        using var run = new SdkHost();
        Assert.Equal(data, EventNativeHelper.ParseConfig(json, out var statusCode, out _));
        Assert.Equal(status, statusCode);
        Assert.Equal(json == "not json" ? 1 : 0, run.Errors.Count());
    }

    [Fact]
    public void Login_login_is_answered_as_Login_loginCallback_in_a_later_frame_on_the_main_thread()
    {
        using var run = new SdkHost();
        var seen = run.Listen("Login_loginCallback");
        run.Step();
        const string args = """{"loginType":"google","showLogin":true}""";
        Oskel.CallService(Oskel.Login.LoginBegin, args);
        // Taken right after the call, so that the answer's frame can be shown to be strictly
        // later.
        var callFrame = run.Host.Time.FrameCount;
        Assert.Empty(seen);

        var call = Assert.Single(run.Calls("callFuncWithCallback"));
        // The callback name is the function name with Callback added, and it is the event the
        // listener above waits for.
        Assert.Equal(("Login_login", args, "EventServiceCallback", "Login_loginCallback"), (call.Function, call.Argument, call.CallbackObject, call.CallbackMethod));
        Assert.True(run.RunUntil(() => seen.Count > 0));
        var (text, frame, thread) = Assert.Single(seen);
        Assert.Equal(["statusCode", "data", "message"], SdkHost.Keys(text));
        Assert.True(frame > callFrame);
        Assert.Equal(run.Host.MainThreadId, thread);
        Assert.True(run.Log.Contains("CallService with NativeCallFuncWithCallback args eventName is->Login_login,arg is->" + args));
    }

    [Fact]
    public void CallService_prefers_a_local_provider_and_CallService_logs_no_token()
    {
        using var run = new SdkHost();
        var local = new List<string>();
        Action<string> provider = local.Add;
        Oskel.Subscribe("Local_service", provider);
        try
        {
            // The four calls part ways: Local_service stays with its provider, Customer_open and
            // Chat_open go to the native side, and RequestAtt appears in neither list.
            Oskel.CallService("Local_service", "a");
            Oskel.CallService("Customer_open", "b");
            Oskel.CallService("Chat_open", """{"qv_token":"T-SECRET","x":1}""");
            Oskel.CallService("RequestAtt", "c");
            Assert.Equal(["a"], local);
            Assert.Equal(["Customer_open", "Chat_open"], run.Calls("callFuncWithCallback").Select(c => c.Function));
            // Masking applies to the log only; the native side must get the real token.
            Assert.Equal("""{"qv_token":"T-SECRET","x":1}""", run.Calls("callFuncWithCallback").Last().Argument);
            Assert.DoesNotContain(run.Log.Lines, l => l.Message.Contains("T-SECRET"));
            Assert.True(run.Log.Contains("""arg is->{"qv_token":"***","x":1}"""));
        }
        finally
        {
            Oskel.Unsubscribe("Local_service", provider);
        }
    }

    [Fact]
    public void A_synchronous_call_returns_exactly_the_native_text_and_AppVersion_never_reaches_the_native_side()
    {
        using var run = new SdkHost();
        run.Sdk.Scenario.SetSync("Sync_text", " spaced \"text\" ");
        run.Sdk.Scenario.SetSync("Sync_none", (string?)null);
        run.Sdk.ClearJournal();
        // The spaces and quotes show that the text is neither trimmed nor escaped on its way back.
        Assert.Equal(" spaced \"text\" ", Oskel.CallFunction("Sync_text", "arg"));
        Assert.Null(Oskel.CallFunction("Sync_none", ""));
        // Answered without a native call, which is why AppVersion is missing from the journal
        // compared below.
        Assert.Equal("1.0.0", Oskel.CallFunction("AppVersion", "anything"));
        Assert.Equal(["Sync_text", "Sync_none"], run.Calls("callFunc").Select(c => c.Function));
    }
}
