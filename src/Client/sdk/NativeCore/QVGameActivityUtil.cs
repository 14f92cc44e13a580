/*
 * Sends activity requests to the native side and turns its answers into events. Requests go out
 * through EventServiceCall under an EventCall key, and answers come back as JSON to the private
 * methods marked QVServiceCallback. Such a method parses the JSON where it needs a value, raises a
 * typed event on the host's ActivityEvents, then triggers an EventDispatcher event with a text
 * argument. Listeners can therefore use either route, and a change to one answer usually has to be
 * made on both.
 */
using System.Globalization;
using QV.Foundations.Event;
using QV.NativeCore.Config;
using QVFramework;
using Stage;

namespace QV.NativeCore;

/// <summary>Activity services over the bridge: toast, exit dialog, customer-service and social pages, tracking permission.</summary>
[ClassRegist]
public static class QVGameActivityUtil
{
    // Each host has its own listeners: the events forward to the caller's host.
    public static event Action<bool>? OnSocialHasNewsComplete { add => Events.SocialHasNews += value; remove => Events.SocialHasNews -= value; }
    public static event Action? OnSocialCloseComplete { add => Events.SocialClosed += value; remove => Events.SocialClosed -= value; }
    public static event Action<bool>? OnCustomerHasNewsComplete { add => Events.CustomerHasNews += value; remove => Events.CustomerHasNews -= value; }
    public static event Action? OnCustomerCloseComplete { add => Events.CustomerClosed += value; remove => Events.CustomerClosed -= value; }
    /// <summary>
    /// Receives the "msg" number of the answer, or -1 when there is no usable one.
    /// </summary>
    public static event Action<int>? OnRequestIOSAttComplete { add => Events.IosAttAnswered += value; remove => Events.IosAttAnswered -= value; }
    public static event Action<bool>? OnShowNativeExitWindowComplete { add => Events.NativeExitWindowShown += value; remove => Events.NativeExitWindowShown -= value; }

    /// <summary>
    /// Looked up at each use, so a listener must be removed while the host it was added under is
    /// current; under another host the removal finds nothing.
    /// </summary>
    private static ActivityEvents Events => Engine.Host.Get<ActivityEvents>();

    public static void RoleCreated(RoleInfo roleInfo) => Oskel.RoleCreated(roleInfo);

    public static void RoleEnterGame(RoleInfo roleInfo) => Oskel.RoleEnterGame(roleInfo);

    public static void RoleLevelUp(RoleInfo roleInfo) => Oskel.RoleLevelUp(roleInfo);

    /// <summary>
    /// Does nothing with its argument, and OpenCustomerService does not depend on it.
    /// </summary>
    public static void InitCustomerService(string argsJson)
    {
    }

    public static void InitSocial(string argsJson)
    {
    }

    public static void OpenCustomerService(string argsJson) => OskelOpenCustomer(argsJson);

    /// <summary>
    /// Carries the provider mark for CustomerOpen, while OpenCustomerService is the public way in.
    /// </summary>
    [QVServiceProvider(EventCall.CustomerOpen)]
    private static void OskelOpenCustomer(string argsJson) => EventServiceCall.NativeCallFuncWithCallback(EventCall.CustomerOpen, argsJson);

    [QVServiceProvider(EventCall.SocialOpen)]
    public static void OpenSocial(string url) => EventServiceCall.NativeCallFuncWithCallback(EventCall.SocialOpen, url);

    [QVServiceProvider(EventCall.SocialCheckNews)]
    public static void CheckSocialHasNews(string json) => EventServiceCall.NativeCallFuncWithCallback(EventCall.SocialCheckNews, json);

    [QVServiceCallback(EventCall.SocialCheckNews)]
    private static void OnNativeSocialHasNews(string json)
    {
        IsRedPointByData? record = EventNativeHelper.ParseConfig<IsRedPointByData>(json, out int statusCode, out _);
        // An answer without a record counts as no news.
        bool flag = record?.isRedPoint ?? false;
        Events.RaiseSocialHasNews(statusCode == NativeErrorCode.CODE_SUCCEED && flag);
        EventDispatcher.TriggerEvent(Oskel.SocialCallback.IsRedPoint, flag ? "True" : "False");
    }

    [QVServiceCallback(EventCallback.OnNativeCloseSocial)]
    private static void OskelNativeCloseSocial(string json)
    {
        // Typed listeners run first and get no data; the dispatcher event then carries the native
        // JSON unparsed.
        Events.RaiseSocialClosed();
        EventDispatcher.TriggerEvent(EventEditorCallback.OnSocialClose, json);
    }

    [QVServiceCallback(EventCallback.OnNativeHasCustomerNews)]
    private static void OnNativeHasCustomerNews(string json)
    {
        IsRedPointByData? record = EventNativeHelper.ParseConfig<IsRedPointByData>(json, out int statusCode, out _);
        // Status and flag are joined before either event, so both routes agree: status -1 with
        // isRedPoint true gives false and "False".
        bool flag = statusCode == NativeErrorCode.CODE_SUCCEED && (record?.isRedPoint ?? false);
        Events.RaiseCustomerHasNews(flag);
        EventDispatcher.TriggerEvent(Oskel.CustomerCallback.IsRedPoint, flag ? "True" : "False");
    }

    [QVServiceCallback(EventCallback.OnNativeCloseCustomer)]
    private static void OnNativeCloseCustomer(string json)
    {
        Events.RaiseCustomerClosed();
        EventDispatcher.TriggerEvent(EventEditorCallback.OnCustomerClose, json);
    }

    /// <summary>Nothing on Android.</summary>
    [QVServiceProvider(EventCall.RequestAtt)]
    public static void RequestIOSAtt(string args)
    {
    }

    [QVServiceCallback(EventCallback.OnNativeRequestIOSAttComplete)]
    private static void OnNativeRequestIOSAttComplete(string json)
    {
        // The answer is read as a map of whole numbers, of which only "msg" is used.
        Dictionary<string, int>? map = EventNativeHelper.ParseConfig<Dictionary<string, int>>(json, out int statusCode, out _);
        // An answer with status 0 and msg 3 raises 3 and triggers "3". The return below keeps the
        // -1 fallback from following it.
        if (statusCode == NativeErrorCode.CODE_SUCCEED && map != null && map.TryGetValue("msg", out int msg))
        {
            Events.RaiseIosAttAnswered(msg);
            EventDispatcher.TriggerEvent(EventEditorCallback.OnNativeRequestIOSAtt, msg.ToString(CultureInfo.InvariantCulture));
            return;
        }

        // Logged only when the status claims success but "msg" is absent; a failed or cancelled
        // request is not logged as a malformed answer.
        if (statusCode == NativeErrorCode.CODE_SUCCEED)
        {
            QVLog.Error("Invalid att request result,did not contains msg property");
        }

        // Both failure cases end here, so listeners waiting for an answer still get one.
        Events.RaiseIosAttAnswered(-1);
        EventDispatcher.TriggerEvent(EventEditorCallback.OnNativeRequestIOSAtt, "-1");
    }

    public static void ConfirmHasExitDialog()
    {
        // This call answers at once through its return value, which is passed to the dispatcher
        // unchanged and may be null.
        string? answer = EventServiceCall.NativeCallWithReturn(EventCall.HasExitDialog, string.Empty);
        EventDispatcher.TriggerEvent(EventEditorCallback.ConfirmHasExitDialogCallback, answer);
    }

    /// <summary>
    /// Passes empty arguments and returns nothing to the caller, unlike ConfirmHasExitDialog.
    /// </summary>
    public static void ShowExitDialog() => EventServiceCall.NativeCallFuncWithCallback(EventCall.ShowExitDialog, string.Empty);

    public static void ExitSuccess() => EventServiceCall.NativeCallFuncWithCallback(EventCall.ExitSuccess, string.Empty);

    /// <summary>The Android toast; <paramref name="duration"/> is passed on unchanged.</summary>
    public static void ShowToast(string message, int duration)
    {
        // Goes straight to the current host's NativeSdk, not through the EventCall keys.
        NativeSdk.For(Engine.Host).ShowToast(message, duration);
    }

    public static void ShowAlertView(string title, string content, string okText, string cancelText)
    {
    }

    /// <summary>
    /// Has an empty body: despite its name it throws nothing.
    /// </summary>
    public static void MainThrowable()
    {
    }

    // No native answer of the core reaches it yet; a build that dispatches exit-window answers calls this.
    internal static void RaiseShowNativeExitWindowComplete(bool shown) => Events.RaiseNativeExitWindowShown(shown);
}
