using QVFramework;
using Stage;

namespace QV.Foundations.Event;

/// <summary>The bridge's operations: router events for local services, and the activity's string methods.</summary>
internal static class EventServiceCall
{
    public const string CallbackObjectName = "EventServiceCallback";
    public const string InitCallbackName = "initCallback";
    public const string CallbackSuffix = "Callback";
    public const string AgreementOpen = "Agreement_open";

    public static bool ContainsService(string eventName) => EventDispatcher.ContainsEvent(eventName);

    public static void CallService(string eventName, string? arg) => EventDispatcher.TriggerEvent(eventName, arg);

    public static void CallService(string eventName, string? arg1, string? arg2) => EventDispatcher.TriggerEvent(eventName, arg1, arg2);

    public static void RegisterEvent<T>(string eventName, Action<T> handler) => EventDispatcher.RegEventListener(eventName, handler);

    public static void UnRegisterEvent<T>(string eventName, Action<T> handler) => EventDispatcher.UnRegEventListener(eventName, handler);

    public static void NativeCallInit(string? paramJson) => EventNativeHelper.Activity.Init(paramJson, CallbackObjectName, InitCallbackName);

    public static void NativeCallUpdateInitData(string? paramJson) => EventNativeHelper.Activity.UpdateInitData(paramJson);

    public static void NativeSetConfigUrl(string? configJson) => EventNativeHelper.Activity.SetConfigUrl(configJson);

    public static void NativeCreateRole(string? roleInfo) => EventNativeHelper.Activity.CreateRole(roleInfo);

    public static void NativeEnterGame(string? roleInfo) => EventNativeHelper.Activity.EnterGame(roleInfo);

    public static void NativeLevelUp(string? roleInfo) => EventNativeHelper.Activity.LevelUp(roleInfo);

    /// <summary>Asks the native side and returns at once; the answer is the router event <paramref name="funName"/> + "Callback".</summary>
    public static void NativeCallFuncWithCallback(string funName, string? paramJson)
    {
        if (funName == AgreementOpen)
        {
            paramJson = WithLoginCenterUrl(paramJson);
        }

        EventNativeHelper.Activity.CallFuncWithCallback(funName, paramJson, CallbackObjectName, funName + CallbackSuffix);
    }

    // The agreement page is told where the login centre is; the book is read from a local file, so its load
    // has finished before the address is asked for.
    private static string WithLoginCenterUrl(string? paramJson)
    {
        Dictionary<string, object?> map;
        try
        {
            map = (string.IsNullOrEmpty(paramJson) ? null : JsonMiniParser.Parse(paramJson) as Dictionary<string, object?>) ?? new();
        }
        catch (System.Text.Json.JsonException)
        {
            // Arguments that are no JSON object carry nothing the page could use besides the address.
            map = new();
        }

        Task<bool> load = NativeCore.ULogin.InitUrlsIfNeeded();
        if (!load.IsCompleted)
        {
            load.ContinueWith(static t => UnobservedErrors.Report(t.Exception!), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }

        map["url"] = NativeCore.ULogin.GetLoginCenterUrl();
        return QVFramework.QVUtility.Json.ToJson(map);
    }

    public static void NativeCallFuncWithCallback(string funName) => NativeCallFuncWithCallback(funName, string.Empty);

    /// <summary>The native text unchanged, none included; the caller waits for the native method.</summary>
    public static string? NativeCallWithReturn(string funName, string? paramJson) => EventNativeHelper.Activity.CallFunc(funName, paramJson);

    public static string? NativeCallWithReturn(string funName) => NativeCallWithReturn(funName, string.Empty);

    public static string? NativeCallFuncReturn(string funName) => NativeCallWithReturn(funName, string.Empty);
}
