namespace QV.Foundations.Event;

/// <summary>A replaceable platform hook; only the start-up and the mini-game pay service consult it.</summary>
public interface INativeHelper
{
    void CallNativeInit(string args, string callbackObjectName, string callbackMethodName);

    void CallNativeUpdateInitData(string args);

    void NativeSetConfigUrl(string config);

    void NativeCreateRole(string roleInfo);

    void NativeEnterGame(string roleInfo);

    void NativeLevelUp(string roleInfo);

    void CallFuncWithCallback(string funcName, string args, string callbackObjectName, string callbackMethodName);

    string CallNativeMethodWithReturn(string funcName, string args);

    void SetupParams(INativePlatformChannel channelInfo, QV.OskelConfig config);

    void SetupCommonHandler(Func<Dictionary<string, string>> clientInfo, Func<Dictionary<string, string>> gameInfo);

    /// <summary>The store of a mini-game platform; typed by the pay service.</summary>
    object CreatePayController();
}
