/*
 * Checks that answers from the native side reach game code by two routes, the static events of
 * QVGameActivityUtil and the text events heard through SdkHost.Listen, and that calls the other
 * way go out under the expected native names. Deliver plays the native side by sending an envelope
 * to the callback object and stepping the host until it is handled. Listeners must be attached
 * before a delivery. The static events outlive a test's SdkHost, so the handlers added to them are
 * removed in a finally block.
 */
using QV;
using QV.Foundations.Event;
using QV.NativeCore;
using Stage;

namespace Client.Tests.Sdk;

public class ActivityUtilTests
{
    private static void Deliver(SdkHost run, string method, int status, string data)
    {
        run.Host.SendMessage(EventServiceCall.CallbackObjectName, EventCallback.NativeNotifyCallback, NativeSdk.Envelope(method, status, data, ""));
        run.Step(2);
    }

    /// <summary>
    /// The two channels differ when a failed answer still carries true: the customer route raises
    /// False, while the social route raises True although its static listeners get false.
    /// </summary>
    public static TheoryData<string, int, string, bool, string> News => new()
    {
        // answer method, status, data, listeners get, raised text
        { "OnNativeHasCustomerNewsCallback", 0, """{"isRedPoint":true}""", true, "True" },
        { "OnNativeHasCustomerNewsCallback", -1, """{"isRedPoint":true}""", false, "False" },
        { "OnNativeHasCustomerNewsCallback", 0, "", false, "False" },
        { "Social_checkNewsCallback", 0, """{"isRedPoint":true}""", true, "True" },
        { "Social_checkNewsCallback", -1, """{"isRedPoint":true}""", false, "True" },
        { "Social_checkNewsCallback", -1, "", false, "False" },
    };

    [Theory]
    [MemberData(nameof(News))]
    public void News_answers_reach_the_static_event_and_the_router(string method, int status, string data, bool heard, string raised)
    {
        using var run = new SdkHost();
        Oskel.CallFunction("AppVersion", "");
        // The method name decides which pair is watched: names starting with OnNative belong to
        // the customer event, the others to the social one.
        var customer = method.StartsWith("OnNative", StringComparison.Ordinal);
        var texts = run.Listen(customer ? Oskel.CustomerCallback.IsRedPoint : Oskel.SocialCallback.IsRedPoint);
        var flags = new List<bool>();
        Action<bool> listener = flags.Add;
        if (customer) QVGameActivityUtil.OnCustomerHasNewsComplete += listener;
        else QVGameActivityUtil.OnSocialHasNewsComplete += listener;
        try
        {
            Deliver(run, method, status, data);
            // Comparing with a list of one element also proves that the listener ran exactly once.
            Assert.Equal([heard], flags);
            Assert.Equal([raised], texts.Select(t => t.Text));
        }
        finally
        {
            QVGameActivityUtil.OnCustomerHasNewsComplete -= listener;
            QVGameActivityUtil.OnSocialHasNewsComplete -= listener;
        }
    }

    /// <summary>
    /// The -1 arises in two ways. A successful answer without msg is logged as an error, while a
    /// failed status drops even a valid 3 without an error line.
    /// </summary>
    public static TheoryData<int, string, int, int> Tracking => new()
    {
        // status, data, listeners get, error lines
        { 0, """{"msg":3}""", 3, 0 },
        { 0, "{}", -1, 1 },
        { -1, """{"msg":3}""", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Tracking))]
    public void A_tracking_answer_gives_its_msg_or_minus_one(int status, string data, int heard, int errors)
    {
        using var run = new SdkHost();
        Oskel.CallFunction("AppVersion", "");
        var texts = run.Listen(Oskel.Utility.RequestAttCallback);
        var values = new List<int>();
        Action<int> listener = values.Add;
        QVGameActivityUtil.OnRequestIOSAttComplete += listener;
        try
        {
            // Drops what was logged before, so the error count below covers this delivery alone.
            run.Log.Clear();
            Deliver(run, "OnNativeRequestIOSAttCompleteCallback", status, data);
            Assert.Equal([heard], values);
            Assert.Equal([heard.ToString()], texts.Select(t => t.Text));
            Assert.Equal(errors, run.Errors.Count());
            if (errors == 1) Assert.Equal("Invalid att request result,did not contains msg property", run.Errors.Single().Message);
        }
        finally
        {
            QVGameActivityUtil.OnRequestIOSAttComplete -= listener;
        }
    }

    [Fact]
    public void Close_notifications_are_passed_on_and_the_plain_close_name_does_not_reach_the_bound_handler()
    {
        using var run = new SdkHost();
        Oskel.CallFunction("AppVersion", "");
        var social = run.Listen(EventEditorCallback.OnSocialClose);
        var customer = run.Listen(EventEditorCallback.OnCustomerClose);
        var closed = 0;
        Action onClose = () => closed++;
        QVGameActivityUtil.OnSocialCloseComplete += onClose;
        try
        {
            // This name, without the Callback ending, raises the text event but leaves the static
            // one untouched, so closed stays 0.
            Deliver(run, "OnNativeCloseSocial", 0, "");
            Assert.Equal(0, closed);
            Assert.Single(social);

            Deliver(run, "OnNativeCloseSocialCallback", 0, "x");
            Assert.Equal(1, closed);
            // The list still holds the first delivery, so 2 means one more was raised. Its text is
            // the whole envelope, not only the data.
            Assert.Equal(2, social.Count);
            Assert.Equal("""{"statusCode":0,"data":"x","message":""}""", social[1].Text);

            Deliver(run, "OnNativeCloseCustomerCallback", 0, "");
            Assert.Single(customer);
        }
        finally
        {
            QVGameActivityUtil.OnSocialCloseComplete -= onClose;
        }
    }

    [Fact]
    public void The_exit_dialog_question_raises_the_native_answer_and_the_other_calls_go_to_the_native_side()
    {
        using var run = new SdkHost();
        Oskel.UpdateULogBundleId();
        var answers = run.Listen(EventEditorCallback.ConfirmHasExitDialogCallback);
        // The scripted answer is returned synchronously, so the event text can be checked without
        // stepping the host.
        run.Sdk.Scenario.SetSync("Login_hasExitDialog", "true");
        QVGameActivityUtil.ConfirmHasExitDialog();
        Assert.Equal(["true"], answers.Select(a => a.Text));

        var shown = run.Listen(Oskel.Utility.ShowExitDialog);
        QVGameActivityUtil.ShowExitDialog();
        QVGameActivityUtil.ExitSuccess();
        QVGameActivityUtil.OpenCustomerService("{}");
        QVGameActivityUtil.CheckSocialHasNews("{}");
        // ConfirmHasExitDialog is absent from this list because it does not go out through
        // callFuncWithCallback.
        Assert.Equal(["Login_showExitDialog", "Login_exitSuccess", "Customer_open", "Social_checkNews"], run.Calls("callFuncWithCallback").Select(c => c.Function));
        // The answer to the dialog comes later, so the host has to run until the listener hears
        // it.
        Assert.True(run.RunUntil(() => shown.Count > 0));

        QVGameActivityUtil.ShowToast("hi", 1);
        Assert.Equal(("hi", 1), (run.Sdk.Toasts.Single().Message, run.Sdk.Toasts.Single().Duration));
    }
}
