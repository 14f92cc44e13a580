/*
 * Follows a log record from the report call to the pending queue, the spool table and the upload,
 * checking its exact text at each stage. Tests of the text itself use Quiet, whose stopped worker
 * leaves records in the queue for Pending to take out. Tests of storing and sending use a full
 * LogClientHarness, where the worker moves records into SQLite and stepped frames carry the
 * uploads. Each record holds its event_value as JSON inside a JSON string, so reading it takes two
 * parses, Pending and then Value.
 */
using System.Text.Json;
using Stage;
using QV.Log;
using QVFramework;

namespace Client.Tests.Analytics;

public sealed class LogClientRecordTests
{
    /// <summary>
    /// Takes the oldest pending text out of the queue, so repeated calls walk through the records
    /// in the order they were reported.
    /// </summary>
    private static JsonElement Pending(ULogClient client, LogSendStrategy strategy)
    {
        Assert.True(client.GetStrategy(strategy).PendingLogQueue.TryDequeue(out var text));
        return JsonDocument.Parse(text!).RootElement;
    }

    /// <summary>
    /// The member is a string that itself contains JSON, hence the second parse.
    /// </summary>
    private static JsonElement Value(JsonElement record) => JsonDocument.Parse(record.GetProperty("event_value").GetString()!).RootElement;

    /// <summary>A client whose worker is stopped, so that pending texts stay where the test can read them.</summary>
    private static LogClientHarness Quiet()
    {
        var run = new LogClientHarness();
        run.Worker.Shutdown();
        return run;
    }

    [Fact]
    public void A_level_report_is_a_pending_record_with_six_fields_in_order()
    {
        using var run = Quiet();
        var before = DatabaseManager.GetGameTime(QVUtility.TicksType.NS);
        run.Client.DoReportWarning("UNet", "Connect", null);

        // The level decides the queue: warnings go to CacheSend, errors to Send and infos to
        // Flexible.
        var record = Pending(run.Client, LogSendStrategy.CacheSend);
        Assert.Equal(["event_type", "event_name", "event_code", "create_ts", "game_cd", "event_value"], record.EnumerateObject().Select(p => p.Name));
        Assert.Equal("warning", record.GetProperty("event_type").GetString());
        Assert.Equal("2101010001", record.GetProperty("event_code").GetString());
        // This is the analytics.gameCd setting of the harness. The harness's own 7788 is passed
        // only to Init, which is not called here.
        Assert.Equal("1001", record.GetProperty("game_cd").GetString());
        // The stamp is in nanoseconds, so the upper limit allows one minute after the time taken
        // before the report.
        Assert.InRange(long.Parse(record.GetProperty("create_ts").GetString()!, System.Globalization.CultureInfo.InvariantCulture), before, before + 60_000_000_000);
        var info = Value(record).GetProperty("event_info");
        // A null argument stays in the record as a JSON null; the member is not left out.
        Assert.Equal(JsonValueKind.Null, info.GetProperty("extra").ValueKind);
    }

    /// <summary>
    /// Covers nested JSON, nulls, empty texts, control characters, HTML signs, a surrogate pair,
    /// the two Unicode line separators, and code units that are no characters by themselves.
    /// </summary>
    public static TheoryData<string?, string?, string?> AwkwardTexts => new()
    {
        { "UNet", "Connect", "{\"host\":\"127.0.0.1\",\"port\":8080}" },
        { null, null, null },
        { "", "", "" },
        { "quote \" and back\\slash", "tab\tnew\nline\r", "\u0001\u001f\u007f\u0085" },
        { "<html> & 'apos'", "中文 ünïcödé", "emoji \ud83d\ude00 and line sep \u2028\u2029" },
        { "lone \ud800 high", "lone \udc00 low", "bom \ufeff private \ue000 nonchar \uffff" },
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void A_level_report_text_is_exactly_what_the_json_helper_writes_for_the_record(string? type, string? name, string? extra)
    {
        using var run = Quiet();
        AssertWrittenAsTheHelperWould(run.Client, type, name, extra);
    }

    // Built at run time: serialised for discovery, a lone surrogate would arrive as a replacement character.
    public static TheoryData<string> LoneSurrogates => new()
    {
        "lone " + (char)0xD800 + " high",
        (char)0xDC00 + " low first",
        "high at the end " + (char)0xDBFF,
        "pair \ud83d\ude00 then low " + (char)0xDC00,
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates), DisableDiscoveryEnumeration = true)]
    public void A_lone_surrogate_in_a_level_report_keeps_its_code_unit_in_the_pending_text_and_the_stored_row(string extra)
    {
        using (var run = Quiet())
        {
            run.Client.DoReportError("T", "n", extra);

            // What the pending queue holds, decoded from the report's JSON, is the very string given.
            var value = Pending(run.Client, LogSendStrategy.Send).GetProperty("event_value").GetString()!;
            // U+FFFD is the replacement character an encoder puts in place of a lone surrogate, so
            // finding it would mean that the code unit was lost.
            Assert.DoesNotContain("FFFD", value, StringComparison.OrdinalIgnoreCase);
            Assert.Equal(extra, Unescaped(value, "extra"));
        }

        // Spooled, the row keeps it too.
        using var next = new LogClientHarness();
        // Without a network the row is not uploaded, so it stays in the Send table to be read.
        next.Host.App.Reachability = NetworkReachability.None;
        next.Client.DoReportError("T", "n", extra);
        Assert.True(next.WaitSpooled());
        // The outer record can be parsed normally, because the backslash of the inner escape is
        // itself escaped there. Only the inner text holds the lone surrogate's escape.
        var stored = JsonDocument.Parse(Assert.Single(next.Rows("Send")).Row).RootElement.GetProperty("event_value").GetString()!;
        Assert.DoesNotContain("FFFD", stored, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(extra, Unescaped(stored, "extra"));
    }

    // The text of a member of event_info, its \u escapes undone by code unit (the JSON readers refuse lone ones).
    private static string Unescaped(string eventValue, string member)
    {
        // Searches for the member as compact JSON with a string value; a null value or a blank
        // after the colon would not match.
        var key = "\"" + member + "\":\"";
        var at = eventValue.IndexOf(key, StringComparison.Ordinal) + key.Length;
        var text = new System.Text.StringBuilder();
        while (eventValue[at] != '"')
        {
            if (eventValue[at] == '\\' && eventValue[at + 1] == 'u')
            {
                text.Append((char)Convert.ToInt32(eventValue.Substring(at + 2, 4), 16));
                at += 6;
            }
            else
            {
                // Short escapes such as \n are not decoded here. They fail the test instead of
                // being read wrongly.
                Assert.NotEqual('\\', eventValue[at]);
                text.Append(eventValue[at++]);
            }
        }

        return text.ToString();
    }

    [Fact]
    public void Every_character_of_the_basic_plane_is_escaped_as_the_json_helper_escapes_it()
    {
        using var run = Quiet();
        var all = new System.Text.StringBuilder();
        for (var c = 0; c < 0x10000; c++)
        {
            // Surrogates mean something only in pairs, and the lone ones have tests of their own
            // above.
            if (c is < 0xD800 or > 0xDFFF)
            {
                all.Append((char)c);
            }
        }

        // The characters go through name first and then through extra, so both members are checked
        // over the whole range.
        AssertWrittenAsTheHelperWould(run.Client, "all", all.ToString(), "x");
        AssertWrittenAsTheHelperWould(run.Client, "all", "x", all.ToString());
    }

    /// <summary>
    /// Reports the texts at info level, then builds the same record from entities and lets the JSON
    /// helper write it. The two must match to the character, in member order and escapes too.
    /// </summary>
    private static void AssertWrittenAsTheHelperWould(ULogClient client, string? type, string? name, string? extra)
    {
        client.DoReportInfo(type, name, extra);
        var record = Pending(client, LogSendStrategy.Flexible);
        var value = new ULogClient.LogEntity.EventValueInternal<ULogClient.NormalInfoEntity>
        {
            event_info = new ULogClient.NormalInfoEntity { type = type, name = name, extra = extra },
        };
        var expected = new ULogClient.LogEntity
        {
            event_type = "info",
            event_name = record.GetProperty("event_name").GetString(),
            event_code = record.GetProperty("event_code").GetString(),
            create_ts = record.GetProperty("create_ts").GetString(),
            game_cd = "1001",
            event_value = QVUtility.Json.ToJson(value),
        };
        Assert.Equal(QVUtility.Json.ToJson(expected), record.GetRawText());
    }

    [Fact]
    public void ReportEvent_queues_the_callers_codes_with_the_parsed_object_and_raises_for_text_that_is_not_an_object()
    {
        using var run = Quiet();
        run.Client.DoReportEvent("game", "guide", "1100410015", "{}");
        run.Client.DoReportEvent("game", "guide", "1100410015", "{\"a\":{\"b\":1},\"c\":\"x\"}");

        var empty = Pending(run.Client, LogSendStrategy.Send);
        Assert.Equal("game", empty.GetProperty("event_type").GetString());
        Assert.Equal("1100410015", empty.GetProperty("event_code").GetString());
        Assert.Equal("{}", Value(empty).GetProperty("event_info").GetRawText());
        // The caller's object is put in as nested JSON, not as a string, and keeps its member
        // order.
        Assert.Equal("{\"a\":{\"b\":1},\"c\":\"x\"}", Value(Pending(run.Client, LogSendStrategy.Send)).GetProperty("event_info").GetRawText());

        // Three kinds of bad text raise alike: JSON that is not an object, text that is not JSON,
        // and null.
        Assert.Throws<GameFrameworkException>(() => run.Client.DoReportEvent("game", "guide", "1", "[1]"));
        Assert.Throws<GameFrameworkException>(() => run.Client.DoReportEvent("game", "guide", "1", "not json"));
        Assert.Throws<GameFrameworkException>(() => run.Client.DoReportEvent("game", "guide", "1", null));
        // Both good records have been taken out above, so an empty queue shows that the failing
        // calls raised before queuing anything.
        Assert.Empty(run.Client.GetStrategy(LogSendStrategy.Send).PendingLogQueue);
    }

    [Fact]
    public void Unreadable_pending_texts_are_dropped_and_counted_under_sendInfo_and_ready_texts_are_stored_as_given()
    {
        using var run = new LogClientHarness();
        run.Host.App.Reachability = NetworkReachability.None;
        // Lets the worker finish what is pending from the start, so that the texts below are
        // handled on their own.
        Assert.True(run.WaitSpooled());
        run.Client.EventInfo("not json", LogSendStrategy.Flexible);
        // The record itself is readable here, but its event_value is an array and not an object,
        // so it is dropped like the first text.
        run.Client.EventInfo("{\"event_code\":\"x\",\"event_value\":\"[1]\"}", LogSendStrategy.CacheSend);
        run.Client.EventInfo("{\"event_type\":\"t\",\"event_name\":\"n\",\"event_code\":\"c1\",\"create_ts\":\"5\",\"game_cd\":\"g\",\"event_value\":\"{\\\"event_info\\\":{\\\"k\\\":\\\"v\\\"}}\"}", LogSendStrategy.Send);
        Assert.True(run.WaitSpooled());

        Assert.Equal(2, run.Client.Statistics.sendInfo.dropData);
        Assert.False(run.Client.Statistics.Changed);
        var row = JsonDocument.Parse(Assert.Single(run.Rows("Send")).Row).RootElement;
        Assert.Equal("c1", row.GetProperty("event_code").GetString());
        // The stored code and time are those of the given text; spooling does not stamp the record
        // again.
        Assert.Equal("5", row.GetProperty("create_ts").GetString());
        var value = Value(row);
        // Spooling adds the device and user information, ahead of the event_info that was given.
        Assert.Equal(["device_info", "user_info", "event_info"], value.EnumerateObject().Select(p => p.Name));
        Assert.Equal("v", value.GetProperty("event_info").GetProperty("k").GetString());
    }

    [Fact]
    public void LocalCrashLog_builds_a_fatal_upload_record_without_queuing_anything()
    {
        using var run = Quiet();
        var text = run.Client.LocalCrashLog(new ULogClient.BiEventInfo { Condition = "c", StackTrace = "s", Type = 4 });

        using var record = JsonDocument.Parse(text);
        // Here event_code comes first and event_type second, unlike in a pending record, which
        // starts with event_type.
        Assert.Equal(["event_code", "event_type", "event_name", "game_cd", "create_ts", "event_value"], record.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2100310004", record.RootElement.GetProperty("event_code").GetString());
        var value = Value(record.RootElement);
        Assert.Equal(6, value.GetProperty("device_info").EnumerateObject().Count());
        Assert.Equal("c", value.GetProperty("event_info").GetProperty("Condition").GetString());
        // Looks at all four strategies, numbered 0 to 3: the text is only returned to the caller.
        Assert.All(Enumerable.Range(0, 4), s => Assert.Empty(run.Client.GetStrategy((LogSendStrategy)s).PendingLogQueue));
    }

    [Fact]
    public void Predefined_event_records_serialise_only_their_instance_fields()
    {
        // The JSON helper is a host's.
        using TemporaryHost host = new();
        Assert.Equal("{\"enter_usetime\":12,\"has_update\":true,\"login_type\":3}",
            QVUtility.Json.ToJson(new ULogClient.SceneSuccess { enter_usetime = 12, has_update = true, login_type = 3 }));
        Assert.Equal("{}", QVUtility.Json.ToJson(new ULogClient.GateSuccess()));
        // The code, type and name are read from the type and not from an instance, which is why
        // they are missing from the JSON above.
        Assert.Equal(("2100410006", "error", "cmd_timeout"), (ULogClient.CmdTimeout.eventCode, ULogClient.CmdTimeout.eventType, ULogClient.CmdTimeout.eventName));
    }

    [Theory]
    [InlineData("sendEvent", "Flexible", "2101110001", "sdk_log")]
    [InlineData("sendCacheEvent", "Flexible", "2101110001", "sdk_log")]
    [InlineData("sendFlexibleEvent", "Flexible", "2101110001", "sdk_log")]
    [InlineData("sendWarningEvent", "Send", "2100410009", "sdk_error")]
    public void Native_log_calls_become_reports(string method, string strategy, string code, string type)
    {
        using var run = Quiet();
        // The native classes must be registered before Init, which hands the log client's proxy
        // over to them.
        AndroidBridge.RegisterDefaults();
        run.Init();
        var proxy = Assert.IsType<ULogClientAndroidImpl>(AndroidBridge.LogClientProxy);
        // Drops whatever Init has left in this queue, so that Pending returns the record of the
        // native call.
        run.Client.GetStrategy(LogSendStrategy.Flexible).PendingLogQueue.Clear();

        // Only sendWarningEvent takes an error code, as an extra argument ahead of the message.
        var args = method == "sendWarningEvent" ? new object?[] { "Login", "init", "77", "{\"k\":1}" } : ["Login", "init", "{\"k\":1}"];
        proxy.Invoke(method, args);

        // In spite of its name, sendWarningEvent becomes an error report and lands in the Send
        // queue.
        var record = Pending(run.Client, Enum.Parse<LogSendStrategy>(strategy));
        Assert.Equal(code, record.GetProperty("event_code").GetString());
        var info = Value(record).GetProperty("event_info");
        Assert.Equal(type, info.GetProperty("type").GetString());
        Assert.Equal("Login:init", info.GetProperty("name").GetString());
        var extra = info.GetProperty("extra").GetString();
        // A warning's extra wraps the code and the message in a new object, where the message,
        // JSON itself, becomes an escaped string. The other calls pass their text on unchanged.
        Assert.Equal(method == "sendWarningEvent" ? "{\"errorCode\":\"77\",\"message\":\"{\\\"k\\\":1}\"}" : "{\"k\":1}", extra);
    }

    [Fact]
    public void The_native_report_call_passes_its_own_codes_and_the_bridge_is_registered_once()
    {
        using var run = Quiet();
        AndroidBridge.RegisterDefaults();
        // Emptied before Init, so the journal below counts only the registrations made from here
        // on.
        AndroidBridge.ClearJournal();
        run.Init();
        // Init has registered the client already. This second call must add no further setClient
        // to the journal.
        ULogClientAndroidImpl.SetupAndroidLogImpl();
        Assert.Single(AndroidBridge.Journal, c => c.Method == "setClient");

        AndroidBridge.LogClientProxy!.Invoke("sendReportEvent", "event", "login_ok", "3300", "{\"x\":\"y\"}");
        var record = Pending(run.Client, LogSendStrategy.Send);
        Assert.Equal(("event", "login_ok", "3300"), (record.GetProperty("event_type").GetString(), record.GetProperty("event_name").GetString(), record.GetProperty("event_code").GetString()));
        // An error raised in the client's code reaches the native caller as a NativeCallException,
        // not as its own type.
        Assert.Throws<NativeCallException>(() => AndroidBridge.LogClientProxy!.Invoke("sendReportEvent", "e", "n", "c", "[1]"));
    }

    [Fact]
    public void A_failed_bridge_registration_is_logged_and_Init_goes_on()
    {
        using var run = Quiet();
        // Replaces the log client class with one that has no setClient method, so the registration
        // in Init fails.
        AndroidBridge.Register(new NativeClass(AndroidBridge.LogClientClass));
        try
        {
            run.Init();
            Assert.True(run.Client.IsInitialized);
            Assert.False(ULogClientAndroidImpl.IsRegistered);
            Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("setClient", StringComparison.Ordinal));
        }
        finally
        {
            // Puts the usual classes back even when an assertion above fails, so the empty one
            // does not stay registered.
            AndroidBridge.RegisterDefaults();
            }
    }

    [Fact]
    public void Fifteen_device_rows_and_five_send_rows_go_out_device_rows_first_ten_at_a_time()
    {
        LogClientHarness.InFolder("qvlog-order-", (folder, peer) =>
        {
            // Fills the spool file and is disposed before the second run starts. Both use the same
            // folder, so the second run finds these rows on disk.
            using (var offline = new LogClientHarness(folder, peer: peer))
            {
                offline.Host.App.Reachability = NetworkReachability.None;
                for (var i = 0; i < 15; i++)
                {
                    offline.Client.EventInfo("{\"event_code\":\"2100210045\",\"event_type\":\"event\",\"event_name\":\"sdk_init\",\"create_ts\":\"1\",\"game_cd\":\"g\",\"event_value\":\"{}\"}", LogSendStrategy.DeviceInit);
                }

                for (var i = 0; i < 5; i++)
                {
                    offline.Client.DoReportError("Order", "n", "s" + i);
                }

                Assert.True(offline.WaitSpooled());
                Assert.Equal((15, 5), (offline.Count("DeviceInit"), offline.Count("Send")));
            }

            using var run = new LogClientHarness(folder, peer: peer);
            // No frame has been stepped yet, so the worker alone fetched this first batch. It
            // holds 10 of the 15 device rows and none of the Send rows, although those are waiting
            // too.
            Assert.True(SpinWait.SpinUntil(() => run.Client.SendingQueue.Count == 10, LogClientHarness.Bound));
            Assert.All(run.Client.SendingQueue, r => Assert.Equal((int)LogSendStrategy.DeviceInit, r.Category));

            run.Init();
            // Waits for the five error rows, which should come last; once they are in, the order
            // of all arrivals can be judged.
            Assert.True(run.RunUntil(() => run.Peer.Arrivals.Count(a => a.Field("event_code") == "2100410009") == 5));
            var codes = run.Peer.Arrivals.Select(a => a.Field("event_code")).ToList();
            Assert.All(codes.Take(15), c => Assert.Equal("2100210045", c));
            Assert.True(codes.IndexOf("2100410009") >= 15);
        });
    }

    [Fact]
    public void An_upload_that_is_never_answered_is_ended_by_the_watchdog_and_backs_off()
    {
        using var run = new LogClientHarness(configure: o => o.SettingsValues["analytics.upload.watchdogSeconds"] = "60");
        run.Init();
        // Lets the uploads that follow Init finish first, so that the failed one below is the only
        // one counted.
        Assert.True(run.RunUntil(() => run.Peer.Arrivals.Count >= 2));
        Assert.True(run.RunUntilDrained());
        // Without a helper a send only logs an error and never calls back, so the upload stays
        // open like one that gets no answer.
        QVUtility.Http.SetHttpHelper(null);
        run.Client.DoReportError("Dog", "n", "x");
        Assert.True(run.RunUntil(() => run.Client.IsUploading, seconds: 0f));
        Assert.True(run.Log.Contains("QVUtility.Http did not have valid HttpHelper", LogLevel.Error));

        // Waiting above advanced the clock by zero seconds a frame, so this makes 59 seconds, just
        // under the limit of 60. The next frame of 1.5 seconds brings it to 60.5 and ends the
        // upload.
        for (var i = 0; i < 59; i++)
        {
            run.Frame(1f);
        }

        Assert.True(run.Client.IsUploading);
        run.Frame(1.5f);
        Assert.False(run.Client.IsUploading);
        Assert.True(run.WaitSettled());
        Assert.Equal(1, run.Client.Statistics.sendInfo.sendFailed);
        // A failed upload leaves its row in the table, so that it can be sent again.
        Assert.Equal(1, run.Count("Send"));

        // The helper must be back before the pause ends, or the retry would hang like the first
        // attempt.
        QVUtility.Http.SetHttpHelper(new EngineHttpHelper());
        var sent = run.Peer.Arrivals.Count;
        // After 9 seconds the client still holds back; 1.5 seconds more, 10.5 in all, are enough
        // for it to try again. The row is gone once that upload has succeeded.
        run.Frame(9f);
        Assert.False(run.Client.IsUploading);
        run.Frame(1.5f);
        Assert.True(run.RunUntil(() => run.Peer.Arrivals.Count > sent && run.Count("Send") == 0));
    }
}
