/*
 * Runs the log client against a local ingest peer and checks how it starts up, what it stores and
 * what it carries over to the next run. Tests drive time themselves through the harness, by single
 * frames or by RunUntil with a condition, then look at the peer's arrivals, the database rows or
 * the client's state. Tests about carried-over state build two or three harnesses in turn on one
 * folder, disposing each before the next so that only saved data passes between them. Setting the
 * host offline keeps rows in their tables, where they can be counted and parsed.
 */
using System.Text.Json;
using LocalServices.Analytics;
using Stage;
using QV.Log;
using QVFramework;

namespace Client.Tests.Analytics;

public sealed class LogClientSetupTests
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Throws when the arrival has no event value, so the predicates below check the event code
    /// first and rely on &amp;&amp; to stop there.
    /// </summary>
    private static JsonElement EventInfo(IngestArrival arrival) => arrival.EventValue!.Value.GetProperty("event_info");

    [Theory]
    [InlineData(true, "?env=test", LogClientHarness.FilterDev)]
    [InlineData(false, "?env=prd", LogClientHarness.FilterPrd)]
    public void Init_keeps_the_test_endpoint_in_sandbox_and_switches_every_strategy_to_production_otherwise(bool sandbox, string query, string filterPath)
    {
        using var run = new LogClientHarness();
        run.Init(sandbox);

        // Assert.All passes on an empty list, so the test first waits until there are two uploads
        // to check.
        Assert.True(run.RunUntil(() => run.Peer.Arrivals.Count >= 2));
        Assert.All(run.Peer.Arrivals, a => Assert.Equal(query, a.Query));
        // Max is an exclusive end marker, not a strategy to look up.
        for (var s = LogSendStrategy.DeviceInit; s < LogSendStrategy.Max; s++)
        {
            Assert.EndsWith(query, run.Client.GetStrategy(s).Url);
        }

        Assert.Contains(run.Peer.Journal.Entries, e => e.Path == filterPath);
    }

    [Fact]
    public void Reports_before_Init_are_stored_at_once_but_sent_only_after_the_filter_request_has_ended()
    {
        using var run = new LogClientHarness();
        // The 400 ms delay keeps the filter request open past the 200 ms wait below, which is what
        // makes the "not yet sent" check meaningful.
        run.Peer.SetFilter(AnalyticsIngestPeer.FilterDevPath, new FilterFileOptions { Body = "{}", Delay = TimeSpan.FromMilliseconds(400) });
        run.Client.DoReportError("Early", "n", "before");
        Assert.True(run.WaitSpooled());
        Assert.Equal(1, run.Count("Send"));

        var task = run.Client.Init(LogClientHarness.GameCd, LogClientHarness.BundleId, "3.2.1", "ch", true, LogClientHarness.Device(), null);
        // A second call while the first is pending must hand back the very same task, not start
        // another start-up.
        Assert.Same(task, run.Client.Init(LogClientHarness.GameCd, LogClientHarness.BundleId, "3.2.1", "ch", true, LogClientHarness.Device(), null));
        // The result is ignored because this wait is meant to run out: after 200 ms the filter
        // answer is still outstanding, so neither completion nor an upload may be seen.
        run.RunUntil(() => task.IsCompleted, TimeSpan.FromMilliseconds(200));
        Assert.False(task.IsCompleted);
        Assert.Empty(run.Peer.Arrivals);

        Assert.True(run.RunUntil(() => task.IsCompleted));
        var early = WaitFor(run, a => a.Field("event_code") == "2100410009");
        Assert.Equal("before", EventInfo(early).GetProperty("extra").GetString());
        // The row was stored before Init was given a game code, yet its upload must carry that
        // code.
        Assert.Equal(LogClientHarness.GameCd, early.Field("game_cd"));
    }

    [Fact]
    public void A_filter_host_that_never_answers_is_given_up_after_its_time_out_and_uploads_then_run_unfiltered()
    {
        using var run = new LogClientHarness();
        run.Peer.SetFilter(AnalyticsIngestPeer.FilterDevPath, new FilterFileOptions { Hang = true });
        var task = run.Client.Init(LogClientHarness.GameCd, LogClientHarness.BundleId, "3.2.1", "ch", true, LogClientHarness.Device(), null);
        Assert.True(run.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)));
        // A filter failure is logged as an error but does not fail the Init task.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(run.Log.Contains("event filter", LogLevel.Error));

        run.Client.DoReportInfo("After", "n", "x");
        // The type is checked as well because the client's own sdk_info report uses the same event
        // code.
        Assert.True(run.RunUntil(() => run.Peer.Arrivals.Any(a => a.Field("event_code") == "2101110001" && EventInfo(a).GetProperty("type").GetString() == "After")));
    }

    /// <summary>
    /// The file maps a game code to event codes, and each of those to an array of bundle ids. Only
    /// an array under the right game holding "*" or this bundle id excludes the event. Another
    /// bundle, another game, a bare string instead of an array, a root that is not an object and
    /// text that is not JSON all leave it unfiltered.
    /// </summary>
    public static TheoryData<string, bool> Filters => new()
    {
        { "{\"" + LogClientHarness.GameCd + "\":{\"2101110001\":[\"*\"]}}", true },
        { "{\"" + LogClientHarness.GameCd + "\":{\"2101110001\":[\"com.other\",\"" + LogClientHarness.BundleId + "\"]}}", true },
        { "{\"" + LogClientHarness.GameCd + "\":{\"2101110001\":[\"com.other\"]}}", false },
        { "{\"9999\":{\"2101110001\":[\"*\"]}}", false },
        { "{\"" + LogClientHarness.GameCd + "\":{\"2101110001\":\"*\",\"x\":[1,\"*\"]}}", false },
        { "[1,2]", false },
        { "not json", false },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void The_event_filter_stops_storing_an_event_code_listed_with_a_star_or_the_bundle_id(string file, bool excluded)
    {
        using var run = new LogClientHarness();
        run.Peer.SetFilter(AnalyticsIngestPeer.FilterDevPath, new FilterFileOptions { Body = file });
        // Offline, rows stay in their tables, so the counts below are not disturbed by uploads.
        run.Host.App.Reachability = NetworkReachability.None;
        run.Init();
        Assert.True(run.WaitSpooled());
        // Init may already have stored rows here, so the check is made against this baseline and
        // not against zero.
        var before = run.Count("Flexible");

        run.Client.DoReportInfo("Filtered", "n", "x");
        run.Client.DoReportWarning("Filtered", "n", "x");
        Assert.True(run.WaitSpooled());

        Assert.Equal(excluded, run.Client.IsIgnored("2101110001"));
        Assert.Equal(excluded ? before : before + 1, run.Count("Flexible"));
        // The warning goes to another table under a code the filter does not list, so it is stored
        // whether or not the info event is excluded.
        Assert.Equal(1, run.Count("CacheSend"));
    }

    [Fact]
    public void Init_reports_the_previous_runs_statistics_once_and_a_second_Init_changes_nothing()
    {
        LogClientHarness.InFolder("qvlog-stats-", (folder, peer) =>
        {
            using (var first = new LogClientHarness(folder, peer: peer))
            {
                first.Init();
                // Scripts a server error for an upload, to give the first run a failure to count.
                peer.Script(IngestAnswer.ServerError);
                var stats = first.Client.Statistics;
                // Either strategy may meet the scripted error, so the two counters are added up
                // and must come to 1.
                Assert.True(first.RunUntil(() => stats.deviceInfo.sendFailed + stats.flexibleInfo.sendFailed == 1 && first.Client.IsUploadSettled));

                // Saved by the main tick every 10 s of frame time.
                first.Frame(10.5f);
                // An extra tick of zero length after the 10.5 s frame, before the saved text is
                // read.
                first.Frame(0f);
                Assert.Contains("\"sendFailed\":1", first.Host.Preferences.GetString("ULogClient"));
            }

            var second = new LogClientHarness(folder, peer: peer);
            using (second)
            {
                second.Init();
                var session = second.Client.ClientSessionID;
                // Both runs share one peer, so the session id is needed to tell this run's report
                // from one sent by the first run.
                var report = WaitFor(second, a => a.Field("event_code") == "2101110001" && EventInfo(a).GetProperty("type").GetString() == "sdk_info"
                                                  && a.EventValue!.Value.GetProperty("user_info").GetProperty("session_id").GetString() == session);
                var info = EventInfo(report);
                Assert.Equal("", info.GetProperty("name").GetString());
                // The counters travel as JSON text inside the extra string and need a parse of
                // their own.
                using var counters = JsonDocument.Parse(info.GetProperty("extra").GetString()!);
                Assert.Equal(["deviceInfo", "sendInfo", "cacheSendInfo", "flexibleInfo"], counters.RootElement.EnumerateObject().Select(p => p.Name));
                // Summing over all four groups finds the single failure of the first run,
                // whichever strategy it was booked on.
                Assert.Equal(1, counters.RootElement.EnumerateObject().Sum(p => p.Value.GetProperty("sendFailed").GetInt32()));
                // The old failure belongs to the report only; the new run's live counters start
                // without it.
                Assert.Equal(0, second.Client.Statistics.deviceInfo.sendFailed + second.Client.Statistics.flexibleInfo.sendFailed);

                // The arguments differ on purpose: the game code checked below shows that they
                // were ignored.
                var again = second.Client.Init("other", "other", "1", "c", false, LogClientHarness.Device(), null);
                Assert.True(again.IsCompleted);
                // The condition is never true, so this just lets 300 ms pass, time in which a
                // wrongly repeated start-up could show itself.
                second.RunUntil(() => false, Short);
                Assert.True(second.RunUntil(() => second.Client.SendingQueue.Count == 0 && second.Client.IsUploadSettled
                                                  && second.Client.GetStrategy(LogSendStrategy.DeviceInit).DBDataCount == 0));
                Assert.Equal(LogClientHarness.GameCd, second.Client.Info.GameCd);
                // A second start-up would send this event again for the same session, and
                // Assert.Single would fail.
                Assert.Single(second.Peer.Arrivals, a => a.Field("event_code") == "2100210045"
                                                        && a.EventValue!.Value.GetProperty("user_info").GetProperty("session_id").GetString() == session);
            }
        });
    }

    [Fact]
    public void Init_without_device_data_fails_its_task_and_leaves_the_client_uninitialised()
    {
        using var run = new LogClientHarness();
        // The call stands outside Assert.Throws, so the error has to arrive through the task; an
        // exception thrown directly by Init would fail the test.
        var task = run.Client.Init(LogClientHarness.GameCd, LogClientHarness.BundleId, "3.2.1", "ch", true, null!, null);

        // GetResult rethrows the exception itself, where Wait would wrap it in an
        // AggregateException.
        var error = Assert.Throws<ArgumentNullException>(() => task.GetAwaiter().GetResult());
        Assert.Equal("deviceInfo", error.ParamName);
        Assert.False(run.Client.IsInitialized);
        Assert.Equal("1001", run.Client.Info.GameCd);
        // The failed attempt must not be remembered as a started one: a later call with device
        // data still initialises the client.
        run.Init();
        Assert.True(run.Client.IsInitialized);
    }

    [Fact]
    public void The_native_hook_gives_channel_and_emulator_and_the_signal_is_polled_at_once_then_every_5_seconds()
    {
        using var run = new LogClientHarness();
        var calls = new List<(string Name, string Arg, double At)>();
        string? Hook(string name, string arg)
        {
            // The harness clock is noted with each call so that the gaps between polls can be
            // measured in frame time.
            calls.Add((name, arg, run.Clock));
            return name switch
            {
                "Event_getChannelId" => "chan-9",
                "Utils_isEmulator" => "true",
                "Utils_netSignal" => "{\"signalStrength\":3,\"downBandWith\":40,\"upBandWith\":7}",
                _ => null,
            };
        }

        run.Init(hook: Hook);
        Assert.Equal("chan-9", run.Client.Info.UserInfo.sub_package);
        Assert.Equal(1, run.Client.Info.SessionDeviceInfo.is_pc_emulator);
        Assert.Equal(1, run.Client.Info.ExtraDeviceInfo.is_pc_emulator);

        var start = run.Clock;
        // 45 frames of 0.25 s make 11.25 s, which covers polls at about 0, 5 and 10 s but not a
        // fourth at 15 s.
        for (var i = 0; i < 45; i++)
        {
            run.Frame(0.25f);
        }

        var polls = calls.Where(c => c.Name == "Utils_netSignal").Select(c => c.At - start).ToList();
        Assert.All(calls, c => Assert.Equal("", c.Arg));
        Assert.Equal(3, polls.Count);
        // Polls can only happen on a frame, so the upper limits allow a little more than one 0.25
        // s step.
        Assert.InRange(polls[0], 0, 0.3);
        Assert.InRange(polls[1] - polls[0], 5.0, 5.3);
        var device = run.Client.Info.ExtraDeviceInfo;
        // The order is strength, sent, received: upBandWith 7 becomes tx_bandwidth and
        // downBandWith 40 becomes rx_bandwidth. The unequal numbers would expose a swap.
        Assert.Equal((3, 7, 40), (device.net_strength, device.tx_bandwidth, device.rx_bandwidth));
        Assert.Equal((3, 7, 40), (run.Client.Info.SessionDeviceInfo.net_strength, run.Client.Info.SessionDeviceInfo.tx_bandwidth, run.Client.Info.SessionDeviceInfo.rx_bandwidth));
    }

    [Fact]
    public void The_native_call_hook_answers_the_app_version_itself_and_passes_the_rest_to_the_sdk()
    {
        using var run = new LogClientHarness();
        var sdk = NativeSdk.For(run.Host);
        // Drops calls journalled during set-up, so the list at the end holds only those made by
        // this test.
        sdk.ClearJournal();
        sdk.Scenario.SetSync("Echo_test", arg => "echo:" + arg);
        Assert.Equal("3.2.1", QV.Oskel.CallFunction("AppVersion", ""));
        Assert.Equal("echo:x", QV.Oskel.CallFunction("Echo_test", "x"));
        Assert.Null(QV.Oskel.CallFunction("No_such_function", ""));
        // AppVersion is missing because it was answered before reaching the SDK, while the unknown
        // function is journalled even though it gave null.
        Assert.Equal(["Echo_test", "No_such_function"], sdk.Journal.Where(c => c.Method == "callFunc").Select(c => c.Function));
    }

    [Fact]
    public void The_session_id_is_32_upper_hex_digits_kept_for_the_run_and_stored_by_Init_for_the_next_run()
    {
        LogClientHarness.InFolder("qvlog-session-", (folder, peer) =>
        {
            string firstId;
            using (var first = new LogClientHarness(folder, peer: peer))
            {
                firstId = first.Client.ClientSessionID;
                Assert.Matches("^[0-9A-F]{32}$", firstId);
                Assert.Equal(firstId, first.Client.ClientSessionID);
                // The static method reads the stored id, not the running client's, so it stays
                // empty until Init has saved one.
                Assert.Equal("", ULogClient.GetClientSessionID());
                first.Init();
                Assert.Equal(firstId, ULogClient.GetClientSessionID());
            }

            using var second = new LogClientHarness(folder, peer: peer);
            // The second client has not run Init, so the stored id is still the first run's
            // although the client already has a new one of its own.
            Assert.Equal(firstId, ULogClient.GetClientSessionID());
            Assert.NotEqual(firstId, second.Client.ClientSessionID);
        });
    }

    [Fact]
    public void User_records_keep_platform_sub_package_and_session_and_a_saved_record_restores_only_four_fields()
    {
        LogClientHarness.InFolder("qvlog-user-", (folder, peer) =>
        {
            using (var first = new LogClientHarness(folder, peer: peer))
            {
                first.Init();
                var session = first.Client.ClientSessionID;
                // The last three fields are values the client must replace with its own; the rest
                // are taken from the caller.
                first.Client.SetUserInfo(new UserInfo
                {
                    user_id = "u1", account = "acc", lv = "3", vip = "1", server_id = "s9", user_name = "name",
                    platform = "iOS", sub_package = "other", session_id = "caller's",
                });
                var user = first.Client.Info.UserInfo;
                Assert.Equal(("Android", "desktop", session), (user.platform, user.sub_package, user.session_id));

                first.Client.UpdateUserInfo("7", "2", "ignored");
                // The third argument must not end up in session_id, which stays that of the run.
                Assert.Equal(("7", "2", session), (user.lv, user.vip, user.session_id));
                first.Client.UpdateExtendJson("{\"a\":1,\"b\":{\"c\":\"d\"}}");
                Assert.Equal("{\"a\":1,\"b\":{\"c\":\"d\"}}", first.Client.GetExtendDataJson());
                // The root must be a JSON object. The refused array leaves the earlier map in
                // place, as the restored copy in the second run shows.
                Assert.Throws<GameFrameworkException>(() => first.Client.UpdateExtendJson("[1]"));
            }

            using var second = new LogClientHarness(folder, peer: peer);
            var restored = second.Client.Info.UserInfo;
            // Level and vip come back as 7 and 2, the values of the later update, not the 3 and 1
            // first set.
            Assert.Equal(("u1", "acc", "7", "2"), (restored.user_id, restored.account, restored.lv, restored.vip));
            // Server id and user name were set in the first run but come back empty, as they are
            // not among the restored fields.
            Assert.Equal(("", "", "Android"), (restored.server_id, restored.user_name, restored.platform));
            Assert.Equal(second.Client.ClientSessionID, restored.session_id);
            Assert.Equal("{\"a\":1,\"b\":{\"c\":\"d\"}}", second.Client.GetExtendDataJson());
        });
    }

    [Fact]
    public void Engine_exceptions_and_asserts_become_fatal_reports_and_the_clients_own_lines_never_do()
    {
        using var run = new LogClientHarness();
        // Keeps the reports in the Send table, where they are read back below.
        run.Host.App.Reachability = NetworkReachability.None;
        Assert.True(run.WaitSpooled());

        StageLog.Exception(new InvalidOperationException("boom"));
        StageLog.Assert(false, "must hold");
        StageLog.Error("plain error");
        StageLog.Warning("plain warning");
        Assert.True(run.WaitSpooled());

        var fatal = run.Rows("Send").Select(r => JsonDocument.Parse(r.Row).RootElement).ToList();
        // Four lines were logged but only the exception and the assert may become rows; the plain
        // error and warning add none.
        Assert.Equal(2, fatal.Count);
        Assert.All(fatal, f => Assert.Equal("2100310004", f.GetProperty("event_code").GetString()));
        // Rows are expected in the order logged, so index 0 is the exception and index 1 the
        // assert.
        var infos = fatal.Select(f => JsonDocument.Parse(f.GetProperty("event_value").GetString()!).RootElement.GetProperty("event_info")).ToList();
        Assert.All(infos, i => Assert.Equal("engine_exception", i.GetProperty("type").GetString()));
        using var first = JsonDocument.Parse(infos[0].GetProperty("extra").GetString()!);
        Assert.Equal(["Condition", "StackTrace", "Type"], first.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Contains("boom", first.RootElement.GetProperty("Condition").GetString());
        // Type is a number in the report: 4 for an exception, and 1 for the assert below.
        Assert.Equal(4, first.RootElement.GetProperty("Type").GetInt32());
        using var second = JsonDocument.Parse(infos[1].GetProperty("extra").GetString()!);
        Assert.Equal(1, second.RootElement.GetProperty("Type").GetInt32());
    }

    [Fact]
    public void A_native_hook_that_raises_counts_as_no_answer_and_Init_and_the_main_tick_go_on()
    {
        using var run = new LogClientHarness();
        string? Hook(string name, string arg) => throw new InvalidOperationException("native call failed");

        var task = run.Client.Init(LogClientHarness.GameCd, LogClientHarness.BundleId, "3.2.1", "ch", true, LogClientHarness.Device(), Hook);
        Assert.True(run.RunUntil(() => task.IsCompleted));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.True(run.Client.IsInitialized);
        // With no usable answer the channel is left empty and the emulator flag stays 0.
        Assert.Equal("", run.Client.Info.UserInfo.sub_package);
        Assert.Equal(0, run.Client.Info.SessionDeviceInfo.is_pc_emulator);

        // The signal poll runs on the first tick and again after 5 s.
        for (var i = 0; i < 25; i++)
        {
            // 25 frames of 0.25 s make 6.25 s, enough to reach the second poll, so the hook raises
            // in a repeated tick as well as in the first.
            run.Frame(0.25f);
        }

        // An upload arriving after those ticks shows that the client still works and did not
        // merely swallow the error.
        Assert.True(run.RunUntil(() => run.Peer.Arrivals.Any(a => a.Field("event_code") == "2100210045")));
    }

    [Fact]
    public void An_unreadable_saved_user_record_still_lets_the_saved_extend_map_be_restored_and_kept()
    {
        LogClientHarness.InFolder("qvlog-extend-", (folder, peer) =>
        {
            using (var first = new LogClientHarness(folder, peer: peer))
            {
                first.Client.UpdateExtendJson("{\"a\":1}");
                // Spoils only the user record; the extend map has a key of its own and was written
                // by the call above.
                first.Host.Preferences.SetString("ULogClient_UserInfoKey", "not json");
                first.Host.Preferences.Save();
            }

            using var second = new LogClientHarness(folder, peer: peer);
            // The map is back as soon as the client is built, without Init.
            Assert.Equal("{\"a\":1}", second.Client.GetExtendDataJson());
            second.Client.UpdateExtendJson("{\"b\":2}");
            // An update adds its keys to the map instead of replacing it, so the restored "a" must
            // still be there.
            Assert.Equal("{\"a\":1,\"b\":2}", second.Client.GetExtendDataJson());
            // The merged map is already in the preferences, with no separate save call by the
            // test.
            Assert.Equal("{\"a\":1,\"b\":2}", second.Host.Preferences.GetString("ULogClient_ExtendInfoKey"));
        });
    }

    [Fact]
    public void Counters_reported_by_Init_are_stored_as_zero_so_an_offline_run_does_not_report_them_again()
    {
        LogClientHarness.InFolder("qvlog-restats-", (folder, peer) =>
        {
            using (var first = new LogClientHarness(folder, peer: peer))
            {
                // Books three failures directly and saves them, so the first run needs neither
                // Init nor a failing upload.
                first.Client.Statistics.IncreaseSendFailedCount(LogSendStrategy.Send, 3);
                first.Client.OnSaveStatisticData();
            }

            using (var second = new LogClientHarness(folder, peer: peer))
            {
                // Must come before Init, so that the report is stored and stays in its table
                // instead of being sent.
                second.Host.App.Reachability = NetworkReachability.None;
                second.Init();
                Assert.True(second.WaitSpooled());
                var report = second.Rows("Flexible").Select(r => JsonDocument.Parse(r.Row).RootElement)
                    .Select(r => JsonDocument.Parse(r.GetProperty("event_value").GetString()!).RootElement.GetProperty("event_info"))
                    .Single(i => i.GetProperty("type").GetString() == "sdk_info");
                Assert.Contains("\"sendFailed\":3", report.GetProperty("extra").GetString());
            }

            using var third = new LogClientHarness(folder, peer: peer);
            // This client only loads what was saved. Zero shows that the second run had
            // overwritten the stored 3 when it made its report, even though that report was never
            // uploaded.
            Assert.Equal(0, third.Client.Statistics.sendInfo.sendFailed);
        });
    }

    /// <summary>
    /// Runs the client until an upload matches and returns the earliest match. The arrivals are
    /// searched afresh on each check, and the match is kept in a captured variable so that it
    /// outlives the condition. If the harness gives up first, the assertion fails and no null is
    /// returned.
    /// </summary>
    private static IngestArrival WaitFor(LogClientHarness run, Func<IngestArrival, bool> match)
    {
        IngestArrival? found = null;
        Assert.True(run.RunUntil(() => (found = run.Peer.Arrivals.FirstOrDefault(match)) != null), "no such upload arrived");
        return found!;
    }
}
