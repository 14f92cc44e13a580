/*
 * Runs two hosts on two threads of one process and checks that settings, paths, download limits,
 * preferences, log lines and HTTP callbacks do not leak between them. Each thread runs the local
 * function `Run`, which builds a host, writes its own values, sends one delayed request and
 * collects what it reads back into a `Seen` record. Two barriers keep the threads in step: one
 * holds them until both hosts exist, the other until both have written. The test thread joins both
 * before it asserts, and stops the shared peer last.
 */
using Client.Tests.Analytics;
using LocalServices.Analytics;
using QV.Log;
using QVFramework;
using Stage;

namespace Client.Tests.Core;

/// <summary>Two hosts with different settings live in one process at once; each subsystem sees its own.</summary>
public sealed class HostIsolationTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Values are gathered on the host's thread while that host is alive, and are asserted on the
    /// test thread after the host is gone.
    /// </summary>
    private sealed record Seen(
        string Version,
        string PersistentPath,
        string SpoolPath,
        string IngestUrl,
        int MaxWorkerCount,
        string Preference,
        bool OwnLineOnly,
        int CallbackCode,
        string CallbackError,
        int CallbackThread,
        int MainThread);

    [Fact]
    public void Two_hosts_with_different_settings_each_see_their_own_values_in_every_subsystem()
    {
        AnalyticsIngestPeer peer = LogClientHarness.StartPeer();
        try
        {
            // The filter answers after two seconds: within one host's time-out, past the other's.
            peer.SetFilter(AnalyticsIngestPeer.FilterDevPath, new FilterFileOptions { Delay = TimeSpan.FromSeconds(2) });
            string url = peer.FilterBaseUrl + AnalyticsIngestPeer.FilterDevPath;
            using Barrier bothUp = new(2);
            using Barrier bothChecked = new(2);

            Seen? first = null;
            Seen? second = null;
            // Shared by both threads. It is checked before the records are used, because a thread
            // that failed may have left its record null.
            Exception? failure = null;
            Thread a = new(() => Run("A", "2.0.0", timeout: 1, workers: 4, ref first));
            Thread b = new(() => Run("B", "3.0.0", timeout: 10, workers: 32, ref second));
            a.Start();
            b.Start();
            // Joining comes before any read of `first`, `second` or `failure`, so the writes of
            // both threads are finished and visible.
            Assert.True(a.Join(Bound) && b.Join(Bound), "the hosts did not finish");
            Assert.Null(failure);

            Assert.Equal("2.0.0", first!.Version);
            Assert.Equal("3.0.0", second!.Version);
            Assert.NotEqual(first.PersistentPath, second.PersistentPath);
            Assert.StartsWith(first.PersistentPath, first.SpoolPath, StringComparison.Ordinal);
            Assert.StartsWith(second.PersistentPath, second.SpoolPath, StringComparison.Ordinal);
            // Both hosts use the same peer, so only the `env` query tells their ingest URLs apart.
            Assert.Equal(peer.IngestUrl + "?env=A", first.IngestUrl);
            Assert.Equal(peer.IngestUrl + "?env=B", second.IngestUrl);
            Assert.Equal((4, 32), (first.MaxWorkerCount, second.MaxWorkerCount));
            Assert.Equal(("A", "B"), (first.Preference, second.Preference));
            Assert.True(first.OwnLineOnly && second.OwnLineOnly);

            // http.timeoutSeconds: 1 s ends the first host's request, 10 s lets the second's answer arrive.
            Assert.NotEqual(0, first.CallbackCode);
            Assert.NotEqual("", first.CallbackError);
            Assert.Equal((0, ""), (second.CallbackCode, second.CallbackError));
            Assert.Equal(first.MainThread, first.CallbackThread);
            Assert.Equal(second.MainThread, second.CallbackThread);

            void Run(string name, string version, int timeout, int workers, ref Seen? seen)
            {
                try
                {
                    using TemporaryHost test = new(options =>
                    {
                        options.SettingsValues["app.version"] = version;
                        options.SettingsValues["analytics.ingest.testUrl"] = peer.IngestUrl + "?env=" + name;
                        options.SettingsValues["http.timeoutSeconds"] = timeout.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    });
                    FrameHost host = test.Host;
                    using CaptureSink log = new();
                    // Neither host goes on until both are built, so the settings of the later host
                    // have had their chance to disturb the earlier one.
                    bothUp.SignalAndWait(Bound);

                    QVUtility.Http.SetHttpHelper(new EngineHttpHelper());
                    UDownload.MaxWorkerCount = workers;
                    QVEngineUtil.Preferences.SetString("who", name);
                    StageLog.Info("line of " + name);
                    ULogClient client = ULogClient.Instance;
                    (int Code, string Error, int Thread)? answer = null;
                    QVUtility.Http.SendRequest(HTTPMethods.Get, url, (code, _, error) => answer = (code, error, Environment.CurrentManagedThreadId));
                    // The callback arrives while this thread steps the host, which is why
                    // `CallbackThread` must equal `MainThread`.
                    host.RunUntil(() => answer != null, Bound, 0f);

                    // Both hosts have set their values before either reads them back.
                    bothChecked.SignalAndWait(Bound);
                    // If no answer came, the code and error fallbacks alone would still satisfy
                    // the checks on host A, which expect a failure. The thread fallback of -1
                    // matches no real thread and makes that case fail as well.
                    seen = new Seen(
                        Engine.App.Version,
                        host.App.PersistentDataPath,
                        client.Database.DbPath,
                        client.GetStrategy(LogSendStrategy.Send).Url,
                        UDownload.MaxWorkerCount,
                        QVEngineUtil.Preferences.GetString("who"),
                        log.Lines.Any(l => l.Message == "line of " + name) && !log.Lines.Any(l => l.Message.StartsWith("line of ", StringComparison.Ordinal) && l.Message != "line of " + name),
                        answer?.Code ?? int.MinValue,
                        answer?.Error ?? "no answer",
                        answer?.Thread ?? -1,
                        host.MainThreadId);
                    client.Shutdown();
                }
                catch (Exception e)
                {
                    // An exception that escaped a thread would end the test process, so it is kept
                    // for the test thread. Leaving both barriers lets the other host carry on
                    // without waiting for this one.
                    failure = e;
                    bothUp.RemoveParticipant();
                    bothChecked.RemoveParticipant();
                }
            }
        }
        finally
        {
            LogClientHarness.StopPeer(peer);
        }
    }
}
