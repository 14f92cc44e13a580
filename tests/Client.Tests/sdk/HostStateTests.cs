/*
 * Checks that the static SDK and payment facades find their state through the host that the
 * calling code runs under. One test builds a host without the SDK and pay modules and expects a
 * facade call to throw. The other runs two hosts on two threads, lets both write through the same
 * static members, and compares what each reads back. In both, the host must be built before the
 * first facade call.
 */
using QV;
using QV.NativeCore;
using QV.NativeCore.Google;
using QV.NativeCore.Platform;
using Stage;

namespace Client.Tests.Sdk;

/// <summary>The SDK's and payments' state belongs to each host; a host without their modules says what is missing.</summary>
public class HostStateTests
{
    /// <summary>
    /// The calls are lambdas, so the facades are not touched until the test has built its host.
    /// </summary>
    public static TheoryData<string, Action, string> Facades => new()
    {
        // facade, a call that needs the host's state, the type the error names
        { "Oskel", () => _ = Oskel.OskelInfo, "QV.OskelRun" },
        { "activity events", () => QVGameActivityUtil.OnSocialCloseComplete += static () => { }, "QV.NativeCore.ActivityEvents" },
        { "activity service", () => _ = QVGameActivityService.Instance, "QV.NativeCore.QVGameActivityService" },
        { "login book", () => _ = ULogin.loginConfigDicTemp, "QV.NativeCore.LoginBook" },
        { "pay service", () => _ = PayService.Instance, "QV.NativeCore.PayService" },
        { "store", () => _ = GooglePayController.Instance, "QV.NativeCore.Google.GooglePayController" },
    };

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_host_without_the_SDK_and_pay_modules_fails_naming_the_missing_state(string facade, Action call, string type)
    {
        using var host = new TemporaryHost(o => o.Modules.RemoveAll(m => m is SdkModule or PayModule));
        var error = Assert.Throws<InvalidOperationException>(call);
        Assert.True(error.Message.Contains(type, StringComparison.Ordinal), facade + ": " + error.Message);
    }

    [Fact]
    public async Task Two_hosts_running_at_once_keep_their_own_SDK_and_pay_state()
    {
        // The two tasks meet twice: after both have written their state, and after both have
        // stepped. The values are read after the second meeting, when the other host has had its
        // chance to overwrite them.
        using var meet = new Barrier(2);
        var seen = new string[2];
        // A long-running task gets its own thread, so the blocking waits at the barrier cannot
        // starve the other participant of a pool thread.
        Task Run(int i) => Task.Factory.StartNew(() =>
        {
            using var run = new SdkHost();
            Oskel.CallFunction("AppVersion", "");
            Oskel.InitCallback = "Init" + i;
            DeviceUtility.EnableOnceQVIdForInstall = i == 1;
            var closed = 0;
            QVGameActivityUtil.OnSocialCloseComplete += () => closed++;
            var activity = QVGameActivityService.Instance;
            var pay = PayService.Instance;
            Assert.True(meet.SignalAndWait(SdkHost.Bound), "the other host did not start");
            // Only the first host gets the native answer; the second one's listener must not hear it.
            if (i == 0)
            {
                run.Host.SendMessage(QV.Foundations.Event.EventServiceCall.CallbackObjectName, QV.Foundations.Event.EventCallback.NativeNotifyCallback,
                    NativeSdk.Envelope("OnNativeCloseSocialCallback", 0, "", ""));
            }

            // Both hosts step, so a message that leaked into the second one would raise its count
            // before it is read.
            run.Step(2);
            Assert.True(meet.SignalAndWait(SdkHost.Bound), "the other host did not finish");
            seen[i] = string.Join(",", Oskel.InitCallback, DeviceUtility.EnableOnceQVIdForInstall, closed,
                ReferenceEquals(activity.Host, run.Host) && ReferenceEquals(QVGameActivityService.Instance, activity),
                ReferenceEquals(pay.Host, run.Host) && ReferenceEquals(PayService.Instance, pay));
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        await Task.WhenAll(Run(0), Run(1));
        // The third value is the event count: 1 for the host that got the message, 0 for the
        // other.
        Assert.Equal(["Init0,False,1,True,True", "Init1,True,0,True,True"], seen);
    }
}
