/*
 * Follows reports from the client through the spool and out to a local ingest peer, then back
 * through the peer's answer to the stored row and the statistics. The tests step frames by hand on
 * a test clock and script the peer's answers, so back-off delays can be measured without waiting
 * for them in real time. Init comes before uploads are expected, and start-up sends rows of its
 * own, so tests either match an arrival by its event code or let those rows drain first.
 * WaitSpooled and WaitSettled let background work finish before tables and counters are read.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Client.Tests.Startup;
using LocalServices.Analytics;
using QV.Log;

namespace Client.Tests.Analytics;

public sealed class LogClientUploadTests
{
    /// <summary>
    /// These arrays are compared as sequences, so a changed key order fails just as a missing key
    /// does.
    /// </summary>
    private static readonly string[] UploadKeys = ["event_code", "event_type", "event_name", "game_cd", "create_ts", "event_value"];
    private static readonly string[] ShortDeviceKeys = ["hotupdate_version", "net_type", "net_strength", "tx_bandwidth", "rx_bandwidth", "is_pc_emulator"];
    /// <summary>
    /// Error and fatal reports carry this longer block; info and warning reports carry the short
    /// one.
    /// </summary>
    private static readonly string[] ExtraDeviceKeys =
    [
        "hotupdate_version", "sm_id", "appsflyer_id", "app_version", "device_model", "device_name", "os_version",
        "net_type", "net_strength", "tx_bandwidth", "rx_bandwidth", "is_pc_emulator",
    ];

    private static IngestArrival WaitFor(LogClientHarness run, Func<IngestArrival, bool> match)
    {
        IngestArrival? found = null;
        // The condition stores its match in found while polling, and the assertion fails first if
        // nothing came, so the null-forgiving return is sound.
        Assert.True(run.RunUntil(() => (found = run.Peer.Arrivals.FirstOrDefault(match)) != null), "no such upload arrived");
        return found!;
    }

    /// <summary>
    /// EnumerateObject yields properties in document order, which lets callers check order as well
    /// as presence.
    /// </summary>
    private static string[] Keys(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void ReportErrorWithCode_arrives_signed_dated_now_with_its_keys_in_order_and_a_value_that_decodes_twice()
    {
        using var run = new LogClientHarness();
        run.Init();
        run.Client.DoReportErrorWithCode("Pay", "Verify", "12", "E");

        var arrival = WaitFor(run, a => a.Field("event_code") == "2100410009");
        // The time comes from the system's date command rather than from .NET, giving a second
        // source to compare with. The test therefore needs a date that understands +%s, and allows
        // two seconds either way.
        var now = long.Parse(Encoding.ASCII.GetString(ExternalTool.Run("date", ["+%s"])).Trim(), CultureInfo.InvariantCulture);

        Assert.True(arrival.SignatureValid);
        Assert.InRange(long.Parse(arrival.Date, CultureInfo.InvariantCulture), now - 2, now + 2);
        Assert.StartsWith("application/x-www-form-urlencoded", arrival.ContentType);
        Assert.Equal("?env=test", arrival.Query);
        Assert.Equal(UploadKeys, arrival.Keys);
        Assert.Equal("error", arrival.Field("event_type"));
        Assert.Equal("user_define_error", arrival.Field("event_name"));
        Assert.Equal(LogClientHarness.GameCd, arrival.Field("game_cd"));

        var value = arrival.EventValue!.Value;
        Assert.Equal(["device_info", "user_info", "event_info"], Keys(value));
        Assert.Equal(ExtraDeviceKeys, Keys(value.GetProperty("device_info")));
        Assert.Equal("sm-1", value.GetProperty("device_info").GetProperty("sm_id").GetString());
        var eventInfo = value.GetProperty("event_info");
        Assert.Equal(["type", "name", "extra"], Keys(eventInfo));
        Assert.Equal("Pay", eventInfo.GetProperty("type").GetString());
        Assert.Equal("Verify", eventInfo.GetProperty("name").GetString());
        // The extra field is JSON text inside the already decoded event value, so it takes a
        // second parse to reach the code and message.
        using var extra = JsonDocument.Parse(eventInfo.GetProperty("extra").GetString()!);
        Assert.Equal(["errorCode", "message"], Keys(extra.RootElement));
        Assert.Equal("12", extra.RootElement.GetProperty("errorCode").GetString());
        Assert.Equal("E", extra.RootElement.GetProperty("message").GetString());

        var user = value.GetProperty("user_info");
        Assert.Equal(run.Client.ClientSessionID, user.GetProperty("session_id").GetString());
        Assert.Equal(LogClientHarness.BundleId, user.GetProperty("bundle_id").GetString());
        Assert.Equal("desktop", user.GetProperty("sub_package").GetString());
    }

    /// <summary>
    /// Columns are level, event code, event name, table, and whether the longer device block is
    /// expected. Error and fatal share the Send table.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Levels => new()
    {
        { "info", "2101110001", "user_define_info", "Flexible", false },
        { "warning", "2101010001", "user_define_warning", "CacheSend", false },
        { "error", "2100410009", "user_define_error", "Send", true },
        { "fatal", "2100310004", "user_define_fatal", "Send", true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_report_is_spooled_on_its_strategy_and_uploaded_with_its_device_block(
        string level, string code, string name, string table, bool extraBlock)
    {
        using var run = new LogClientHarness();
        // Offline, the row stays in its table long enough to be inspected. The report is also made
        // before Init, so spooling must not depend on it.
        run.Host.App.Reachability = Stage.NetworkReachability.None;
        Report(run.Client, level, "UNet", "Connect", "ok");
        Assert.True(run.WaitSpooled());
        // Selected by event code because the table may hold other rows; Single also rejects a
        // report that was stored twice.
        var stored = run.Rows(table).Select(r => JsonDocument.Parse(r.Row).RootElement).Single(r => r.GetProperty("event_code").GetString() == code);
        Assert.Equal("1001", stored.GetProperty("game_cd").GetString());

        run.Host.App.Reachability = Stage.NetworkReachability.Lan;
        run.Init();
        var arrival = WaitFor(run, a => a.Field("event_code") == code);

        Assert.Equal(level, arrival.Field("event_type"));
        Assert.Equal(name, arrival.Field("event_name"));
        Assert.Equal(LogClientHarness.GameCd, arrival.Field("game_cd"));
        var value = arrival.EventValue!.Value;
        Assert.Equal(extraBlock ? ExtraDeviceKeys : ShortDeviceKeys, Keys(value.GetProperty("device_info")));
        var info = value.GetProperty("event_info");
        Assert.Equal("UNet", info.GetProperty("type").GetString());
        Assert.Equal("Connect", info.GetProperty("name").GetString());
        Assert.Equal("ok", info.GetProperty("extra").GetString());
        // Arrival alone is not the end: the row must also leave the table once its answer has been
        // handled.
        Assert.True(run.RunUntil(() => run.Count(table) == 0));
    }

    [Fact]
    public void Two_transport_failures_delay_the_next_uploads_by_10_then_15_seconds_and_are_counted()
    {
        using var run = new LogClientHarness();
        run.Init();
        // Answers are used in order, one per upload: two failures to build up the back-off, then a
        // success to end it.
        run.Peer.Script(IngestAnswer.ServerError, IngestAnswer.ServerError, IngestAnswer.Ok);

        // The first upload is the sdk_init row; record the test-clock time of each send.
        var sends = new List<double>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The stopwatch limits real time so that a stalled client cannot hang the test, while the
        // gaps themselves are read from the test clock.
        while (sends.Count < 3 && watch.Elapsed < LogClientHarness.Bound)
        {
            // Looked at before the frame: the first upload may have started in the frame that ended Init, and
            // the next frame would already deliver its answer.
            if (run.Client.IsUploading)
            {
                sends.Add(run.Clock);
                Assert.True(run.RunUntil(() => !run.Client.IsUploading), "no answer");
                Assert.True(run.WaitSettled());
                // A dropped row empties the sending queue; the clock must not run on while the worker refills it.
                Assert.True(run.WaitSpooled());
                continue;
            }

            // Frames of 0.25 s set the precision: a send due at 10 s may be noticed a frame or two
            // late, which the 0.5 s of slack below covers.
            run.Frame(0.25f);
        }

        Assert.Equal(3, sends.Count);
        Assert.InRange(sends[1] - sends[0], 10.0, 10.5);
        Assert.InRange(sends[2] - sends[1], 15.0, 15.5);

        // Counted per strategy of the row that went out (the first may be the Flexible statistics row,
        // which is dropped at its first failure); together 2 failed and 1 sent.
        run.Client.OnSaveStatisticData();
        // Writes the counters to the preferences as JSON with one object per strategy, which is
        // what the sums below read back.
        using (var saved = JsonDocument.Parse(run.Host.Preferences.GetString("ULogClient")))
        {
            var items = saved.RootElement.EnumerateObject().Select(p => p.Value).ToList();
            Assert.Equal(2, items.Sum(i => i.GetProperty("sendFailed").GetInt32()));
            Assert.Equal(1, items.Sum(i => i.GetProperty("sendSuccess").GetInt32()));
        }

        // An answered upload resets the step: the next row goes out without the clock moving.
        run.Client.DoReportError("After", "n", "x");
        var before = run.Peer.Arrivals.Count;
        // Zero-length frames leave the test clock still, so a row held by any remaining delay
        // would never be sent and the wait would fail.
        Assert.True(run.RunUntil(() => run.Peer.Arrivals.Count > before, seconds: 0f));
    }

    /// <summary>A helper that answers inside the send itself, as a failure, and still hands back a handle.</summary>
    private sealed class AnswersAtOnceHelper : QVFramework.IHttpHelper
    {
        public int Sends;

        public object? SendRequest(QVFramework.HTTPMethods method, string url, Dictionary<string, string>? header, string? data,
            Action<int, string, string>? callback, bool urlEncoded)
        {
            Sends++;
            // The callback runs before the caller has received the handle. A caller that stores
            // the handle afterwards without noticing the answer would look busy forever and send
            // nothing more.
            callback?.Invoke(-1, string.Empty, "refused at once");
            return new object();
        }
    }

    [Fact]
    public void A_helper_that_answers_before_it_returns_its_handle_does_not_block_the_later_uploads()
    {
        using var run = new LogClientHarness();
        run.Init();
        var helper = new AnswersAtOnceHelper();
        // Installed after Init, so start-up uses the normal helper; from here requests are counted
        // by this one and never reach the peer.
        QVFramework.QVUtility.Http.SetHttpHelper(helper);
        run.Client.DoReportError("T", "N", "x");
        Assert.True(run.WaitSpooled());

        // First try, then the 10 s and 15 s back-off steps on the test clock.
        Assert.True(run.RunUntil(() => helper.Sends >= 3, seconds: 0.5f), "uploads stopped after an answer given inside the send");
        Assert.True(run.WaitSettled());
    }

    /// <summary>
    /// Maps a level name to its report method. Any name other than info, warning or error is
    /// reported as fatal.
    /// </summary>
    internal static void Report(ULogClient client, string level, string type, string name, string extra)
    {
        switch (level)
        {
            case "info": client.DoReportInfo(type, name, extra); break;
            case "warning": client.DoReportWarning(type, name, extra); break;
            case "error": client.DoReportError(type, name, extra); break;
            default: client.DoReportFatal(type, name, extra); break;
        }
    }

    /// <summary>
    /// Codes 103 and 101 remove the row and count it as dropped, not failed. An unreadable answer,
    /// an unknown code or a reset keeps the row and counts a failure. The info row with a 500 does
    /// both, as a Flexible row is given up at its first failure.
    /// </summary>
    public static TheoryData<string, string, long, int, int> Answers => new()
    {
        // answer, level, rows left, dropData, sendFailed
        { "103", "error", 0, 1, 0 },
        { "101", "warning", 0, 1, 0 },
        { "not json", "error", 1, 0, 1 },
        { "unknown code", "fatal", 1, 0, 1 },
        { "reset", "warning", 1, 0, 1 },
        { "500", "info", 0, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_answer_decides_whether_a_row_is_deleted_dropped_or_kept(string answer, string level, long left, int dropped, int failed)
    {
        using var run = new LogClientHarness();
        run.Init();
        // Start-up rows must be gone before the answer is scripted, or one of them would use it up
        // in place of the row under test.
        Assert.True(run.RunUntil(() => run.Peer.Arrivals.Count >= 2));
        Assert.True(run.RunUntilDrained());

        var strategy = level switch
        {
            "info" => LogSendStrategy.Flexible,
            "warning" => LogSendStrategy.CacheSend,
            _ => LogSendStrategy.Send,
        };
        var item = run.Client.Statistics.ItemOf(strategy);
        // Start-up uploads have already moved these counters, so only the differences are checked.
        var (dropBefore, failBefore, sentBefore) = (item.dropData, item.sendFailed, item.sendSuccess);
        var arrivalsBefore = run.Peer.Arrivals.Count;
        run.Peer.Script(answer switch
        {
            "103" => IngestAnswer.WithCode(103),
            "101" => IngestAnswer.WithCode(101),
            "not json" => IngestAnswer.NotJson,
            "unknown code" => IngestAnswer.WithCode(999),
            "reset" => IngestAnswer.Reset,
            _ => IngestAnswer.ServerError,
        });

        Report(run.Client, level, "T", "N", "x");
        // Waits for the answer as well as the arrival; WaitSettled then lets its effect on the
        // table and counters finish.
        Assert.True(run.RunUntil(() => run.Peer.Arrivals.Count > arrivalsBefore && !run.Client.IsUploading));
        Assert.True(run.WaitSettled());

        Assert.Equal(left, run.Count(strategy.ToString()));
        Assert.Equal(dropped, item.dropData - dropBefore);
        Assert.Equal(failed, item.sendFailed - failBefore);
        // None of the scripted answers counts as a successful send, not even those that remove the
        // row.
        Assert.Equal(sentBefore, item.sendSuccess);
        if (left == 1)
        {
            // A kept row waits for the back-off; it is not sent again at once.
            run.RunUntil(() => run.Peer.Arrivals.Count > arrivalsBefore + 1, TimeSpan.FromMilliseconds(200), seconds: 1f / 60);
            Assert.Equal(arrivalsBefore + 1, run.Peer.Arrivals.Count);
        }
    }
}
