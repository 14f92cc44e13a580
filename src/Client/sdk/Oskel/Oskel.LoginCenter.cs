using System.Globalization;
using QV.Foundations.Event;
using QV.NativeCore;
using QV.UNet.Utility;
using QVFramework;
using Stage;

namespace QV;

public static partial class Oskel
{
    /// <summary>JSON text of the last published service-address map.</summary>
    public static string LoginCenterConfig => QVUtility.Json.ToJson((object?)OskelRun.Current.LoginCenterConfig ?? new Dictionary<string, object?>());

    /// <summary>The last published service-address map; a write adds its entries to a non-empty map (a repeated key raises).</summary>
    public static Dictionary<string, object?>? LoginCenterConfigDic
    {
        get => OskelRun.Current.LoginCenterConfig;
        internal set
        {
            OskelRun run = OskelRun.Current;
            if (run.LoginCenterConfig is not { Count: > 0 } current || value == null)
            {
                run.LoginCenterConfig = value;
                return;
            }

            Dictionary<string, object?> merged = new(current);
            foreach ((string key, object? item) in value)
            {
                merged.Add(key, item);
            }

            run.LoginCenterConfig = merged;
        }
    }

    /// <summary>The last full-configuration answer that could be read.</summary>
    public static RspFullCfg? RspFullCfg
    {
        get => OskelRun.Current.RspFullCfg;
        internal set => OskelRun.Current.RspFullCfg = value;
    }

    /// <summary>Publishes the service-address map; <paramref name="response"/> receives (success, map JSON). The retry count and time-out are not used.</summary>
    public static void RequestLoginCenter(Action<bool, string>? response, int retryCount = 0, float timeout = 0)
    {
        Config.ValidateLoginCenter();
        ULogin.RequestDomain(GetOskelId(), OskelInfo!.vsn, response, retryCount, timeout);
    }

    public static Task<RspFullCfg> GetLoginCenterFullConfig(int serverId) =>
        ULogin.GetFullLoginCenterConfig(serverId, OskelInfo?.vsn);

    public static void GetLoginCenterFullConfigCallback(int serverId, Action<RspFullCfg>? response) =>
        Deliver(GetLoginCenterFullConfig(serverId), response);

    public static Task<RspServers> GetServerList() => ULogin.GetServerList();

    public static void GetServerListCallback(Action<RspServers>? response) => Deliver(GetServerList(), response);

    public static Task<RspNotice> GetNotice(int language, string? md5) => ULogin.GetNotice(language, md5);

    public static void GetNoticeCallback(int language, string? md5, Action<RspNotice>? response) =>
        Deliver(GetNotice(language, md5), response);

    /// <summary>The version record of a full-configuration answer (none: the stored one) for the download facade.</summary>
    public static UNetUtility.RspVsn GetVsnConfig(RspFullCfg? cfg = null)
    {
        cfg ??= RspFullCfg ?? throw new GameFrameworkException("No full configuration of the login centre is stored.");
        return new UNetUtility.RspVsn
        {
            isSuccess = cfg.errno == 0,
            errorMsg = cfg.errmsg,
            cdnUrl = cfg.cdnUrl == null ? new List<string>() : new List<string>(cfg.cdnUrl),
            vsn = cfg.vsn?.vsn,
            md5 = cfg.vsn?.md5,
            storeUrl = cfg.storeUrl,
            disableApkDownload = cfg.disableApkDownload,
            speedCheckFile = cfg.speedCheckFile,
        };
    }

    /// <summary>Asks the gateway of the published map ("ugate_addr", host:port) for the version configuration.</summary>
    public static void RequestVsn(int serverId, Action<UNetUtility.RspVsn>? rspVsnCallback, int retryCount, float timeout)
    {
        UNetUtility.RspVsn? refusal;
        try
        {
            refusal = StartVsnRequest(serverId, rspVsnCallback, retryCount, timeout);
        }
        catch (Exception exception)
        {
            LoginReports.Error("update_configure_fail", string.Empty, exception.ToString());
            refusal = new UNetUtility.RspVsn { isSuccess = false, errorMsg = exception.Message };
        }

        if (refusal != null)
        {
            rspVsnCallback?.Invoke(refusal);
        }
    }

    /// <summary>As <see cref="RequestVsn"/>; the callback receives the record's JSON text.</summary>
    public static void RequestVsnForLua(int serverId, Action<string>? rspVsnCallback, int retryCount, float timeout) =>
        RequestVsn(serverId, rspVsnCallback == null ? null : reply => rspVsnCallback(QVUtility.Json.ToJson(reply)), retryCount, timeout);

    // None when the query started; else the record that refuses it.
    private static UNetUtility.RspVsn? StartVsnRequest(int serverId, Action<UNetUtility.RspVsn>? callback, int retryCount, float timeout)
    {
        OskelConfig info = OskelInfo ?? throw new GameFrameworkException("Oskel is not initialized.");
        UNetUtility.ReqVsn request = new() { sid = serverId, appName = GetOskelId(), vsn = info.vsn ?? string.Empty };
        Dictionary<string, object?> map = LoginCenterConfigDic ?? throw new GameFrameworkException("No service-address map is published.");
        string? gateway = map.TryGetValue(LoginCenterDefine.UgateAddr, out object? value) ? value?.ToString() : null;
        if (string.IsNullOrEmpty(gateway))
        {
            return new UNetUtility.RspVsn { isSuccess = false, errorMsg = "request login center config first,no valid ugate address " + gateway };
        }

        string[] parts = gateway.Split(':');
        if (parts.Length != 2)
        {
            return new UNetUtility.RspVsn { isSuccess = false, errorMsg = "Not a valid ugate address " + gateway + ",contact with vxk server" };
        }

        int port = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        UNetUtility.RequestVsnInternal(parts[0], port, request, reply =>
        {
            Config.OnRequestVsnCompleted(reply);
            callback?.Invoke(reply);
        }, retryCount, timeout);
        return null;
    }

    // The callback form: the callback runs once the awaitable has finished; its own error is logged and goes
    // no further; an error of the awaitable is logged as unobserved and the callback is not called.
    private static async void Deliver<T>(Task<T> task, Action<T>? response)
    {
        T result;
        try
        {
            result = await task;
        }
        catch (Exception exception)
        {
            UnobservedErrors.Report(exception);
            return;
        }

        try
        {
            response?.Invoke(result);
        }
        catch (Exception exception)
        {
            StageLog.Exception(exception);
        }
    }

    public static partial class Config
    {
        /// <summary>A start is needed first; in Sandbox it must have a version.</summary>
        internal static void ValidateLoginCenter()
        {
            OskelConfig? info = OskelInfo;
            if (info == null || (info.environment == OskelEnvironment.Sandbox && string.IsNullOrEmpty(info.vsn)))
            {
                throw new GameFrameworkException("需要先调用Oskel初始化,无法正常请求LoginCenter配置数据；参考文档:"
                    + Engine.Settings.GetString(ReferenceDocSetting, string.Empty));
            }
        }

        /// <summary>Applies a published map: parsed copy, pay server address, then the native SDK's copy; the first error stops the rest.</summary>
        internal static void OnRequestLoginCenterCompleted(bool success, string json)
        {
            if (!success)
            {
                LoginReports.Error("login_configure_fail", string.Empty, json);
                return;
            }

            try
            {
                Dictionary<string, object?>? map = ParseObject(json);
                OskelRun.Current.LoginCenterConfig = map;
                if (map == null)
                {
                    throw new GameFrameworkException("The service-address map is not a JSON object.");
                }

                // The pay service refuses an absent or empty address, which stops the native SDK's copy too.
                map.TryGetValue(LoginCenterDefine.UpayAddr, out object? pay);
                PayService.Instance.PayServerUrl = (string?)pay!;
                EventServiceCall.NativeSetConfigUrl(json);
            }
            catch (Exception exception)
            {
                LoginReports.Error("login_configure_fail", string.Empty, exception.ToString());
            }
        }

        internal static void OnRequestVsnCompleted(UNetUtility.RspVsn vsn)
        {
            if (!vsn.isSuccess)
            {
                LoginReports.Error("update_configure_fail", string.Empty, vsn.errorMsg ?? string.Empty);
                return;
            }

            OskelRun.Current.VsnData = vsn;
        }

        private static Dictionary<string, object?>? ParseObject(string json)
        {
            try
            {
                return JsonMiniParser.Parse(json) as Dictionary<string, object?>;
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        }
    }
}
