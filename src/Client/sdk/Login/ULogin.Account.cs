/*
 * Drives login, guest binding and logout, by JSON posts to the login centre or through the native
 * SDK, whose answers return in two service callbacks. A call records the login type and context,
 * then a post runs beside a time-out routine; ReqComplete checks the answer, saves the token and
 * goes on by the context. The endings clear type and context before they call the listener, so
 * whatever needs either must use or copy it earlier. The saved login, one JSON text in the
 * preferences, decides how a later automatic login, bind or logout proceeds.
 */
using System.Collections;
using System.Globalization;
using QV.Foundations.Event;
using QV.Log;
using QV.NativeCore.Platform;
using QVFramework;
using QVFramework.Json;
using Stage;

namespace QV.NativeCore;

public sealed partial class ULogin
{
    /// <summary>
    /// Preference key of the saved login, a JSON object such as
    /// {"QVLoginType":2,"QVToken":"v1:..."} for a guest; an empty text stands for no saved login.
    /// </summary>
    public const string AutoLoginKey = "ULogin_Auto_Login_Key";
    /// <summary>
    /// Preference key of the account number, kept as culture-independent decimal text.
    /// </summary>
    public const string AccountIdKey = "AccountID";
    public const string LoginTypeMember = "QVLoginType";
    public const string TokenMember = "QVToken";
    /// <summary>
    /// Length in characters that SmsCode demands of a phone number before it sends anything.
    /// </summary>
    public const int PhoneNumberCount = 11;

    private const string ReportType = "Login";
    private const string FastLoginPath = "/login/fast";
    private const string VisitorLoginPath = "/login/visitor";
    private const string ThirdLoginPath = "/login/third";
    private const string SmsLoginPath = "/login/sms";
    private const string BindThirdPath = "/bind/third";
    /// <summary>
    /// Limit handed to the transfer itself; the login has its own limit, HTTPTimeout, which runs as
    /// a separate routine.
    /// </summary>
    private const int LoginTransferSeconds = 30;

    internal IULoginListener? listener;
    /// <summary>
    /// Type of the login in progress and at the same time the busy mark: Login refuses to start
    /// while it is not None. A bind and an SMS code request leave it untouched.
    /// </summary>
    internal LoginType selectedLoginType = LoginType.None;
    /// <summary>
    /// Tells the shared answer handling whether it finishes a login or a bind; ResetState puts it
    /// back to Invalid.
    /// </summary>
    internal ULoginContext currentContext = ULoginContext.Invalid;
    /// <summary>
    /// Set by a successful bind and cleared when a login starts; it lives in memory and is not part
    /// of the saved login.
    /// </summary>
    internal LoginType visitorBindPlat = LoginType.None;
    /// <summary>
    /// Seconds of real time until an unanswered request is ended as failed.
    /// </summary>
    internal float HTTPTimeout = 30;
    internal Routine? httpTimeoutTask;
    /// <summary>
    /// UTC moment before which SmsCode refuses another code request; the minimum value lets the
    /// first one through.
    /// </summary>
    internal DateTime validVerifyTime = DateTime.MinValue;
    internal int verifyCodeCd = 60;

    // Set while an SMS code request runs: its clean answer carries no token and ends it silently.
    private bool verifyCodeRequest;

    /// <summary>The SMS code cool-down in seconds (60 at start); <see cref="MobileVerifyCodeLogin"/> replaces it.</summary>
    public static int VerifyCodeCd
    {
        get => Instance.verifyCodeCd;
        set => Instance.verifyCodeCd = value;
    }

    /// <summary>
    /// Replaces the former listener; with null, the endings still reset the state but report to
    /// nobody.
    /// </summary>
    public static void SetULoginListener(IULoginListener? loginListener) => Instance.listener = loginListener;

    /// <summary>Starts a login of the given type; every outcome reaches the listener.</summary>
    public static void Login(LoginType loginType)
    {
        ULogin login = Instance;
        // A login is still marked as running: EndLogin reports it as failed under its own type and
        // clears the mark, so this call starts nothing, but a later one is accepted.
        if (login.selectedLoginType != LoginType.None)
        {
            LoginReports.Warning(ReportType, "LoginInternal", "LoginFailed, selectedLoginType is not null");
            login.EndLogin(ULoginResult.Failed, "Last login type did not clean");
            return;
        }

        // Set before the switch because the native callback reads the context later, and because a
        // platform bound to an earlier guest must not show up for this login.
        login.currentContext = ULoginContext.Login;
        login.visitorBindPlat = LoginType.None;
        switch (loginType)
        {
            case LoginType.Guest:
                login.selectedLoginType = LoginType.Guest;
                Dictionary<string, object?> body = new() { ["qvid"] = DeviceUtility.GetShuMeiQuenvaleIDInternal(), ["client"] = CreateClientInfo(), ["game"] = CreateGameInfo() };
                string json = QVUtility.Json.ToJson(body);
                LoginReports.Info(ReportType, "VisitorLogin", json);
                login.SendLoginRequest(VisitorLoginPath, json, "Request visitor login timeout.");
                break;
            case LoginType.AutoLogin:
                login.selectedLoginType = LoginType.AutoLogin;
                login.AutoLogin();
                break;
            // The guard itself starts the hall login and sets the selected type. When it returns
            // false nothing has been started, and the type falls through to the default branch as
            // a native login.
            case LoginType.QQGmaes when TryWindowsLogin():
                // The PC build started by the hall: the hall's account, not a native one.
                break;
            default:
                login.selectedLoginType = loginType;
                login.NativeLogin(loginType);
                break;
        }
    }

    /// <summary>Asks the login centre to send an SMS code to the number.</summary>
    public static void GetMobileVerifyCode(string? phoneNumber) => Instance.SmsCode(phoneNumber, null, request: true);

    /// <summary>Logs in with an SMS code; <paramref name="codeCdTime"/> becomes the code cool-down.</summary>
    public static void MobileVerifyCodeLogin(string? phoneNumber, string? verifyCode, int codeCdTime)
    {
        // The new cool-down counts from the next code request; a waiting time already fixed in
        // validVerifyTime stays as it is.
        VerifyCodeCd = codeCdTime;
        Instance.SmsCode(phoneNumber, verifyCode, request: false);
    }

    /// <summary>Whole seconds until another SMS code may be asked for; 0 when it may now.</summary>
    public static int GetNextVerifyCodeTime()
    {
        DateTime now = Engine.TimeProvider.GetUtcNow().UtcDateTime;
        DateTime until = Instance.validVerifyTime;
        // The cast drops the fraction: with 12.9 seconds left the result is 12, and with less than
        // one second left it is 0.
        return now > until ? 0 : (int)(until - now).TotalSeconds;
    }

    /// <summary>Binds the guest account of the saved login to an outside account.</summary>
    public static void Bind(LoginType targetBindType)
    {
        ULogin login = Instance;
        string name = targetBindType.ToString();
        // Neither value names an outside account, so the bind is refused before the saved login is
        // read; the null token tells EndBind to save nothing.
        if (targetBindType is LoginType.None or LoginType.Guest)
        {
            LoginReports.Warning(ReportType, "VisitorBindThirdInternal", "BindFailed Invalid ThirdType : " + name);
            login.EndBind(ULoginResult.BindInvalidThirdType, "Invalid ThirdType : " + name, null);
            return;
        }

        string saved = QVEngineUtil.Preferences.GetString(AutoLoginKey, string.Empty);
        // The checks go from coarse to exact: a text is there, it mentions the type member, the
        // type is a guest's. The exact reason goes to the report, while the listener gets one
        // common message for all three.
        string? refusal = null;
        if (string.IsNullOrEmpty(saved))
        {
            refusal = "BindFailed, lastLoginInfoJson is null";
        }
        else if (!saved.Contains(LoginTypeMember, StringComparison.Ordinal))
        {
            refusal = "BindFailed, lastLoginInfo not mached Local_QVLoginType_Key";
        }
        else if (GetQVLoginTypeInternal() != LoginType.Guest)
        {
            refusal = "BindFailed, lastLoginType is not Guest, ThirdType : " + name;
        }

        if (refusal != null)
        {
            LoginReports.Warning(ReportType, "VisitorBindThirdInternal", refusal);
            login.EndBind(ULoginResult.Failed, "Must Guest Login firstly, ThirdType : " + name, null);
            return;
        }

        // The context must be set before the native call: OnNativeLoginComplete reads it to send
        // the payload to the bind path instead of logging in with it. The selected type is not
        // set, as a bind keeps the saved one.
        login.currentContext = ULoginContext.Bind;
        login.NativeLogin(targetBindType);
    }

    /// <summary>Logs out by the saved login: locally for the login centre's own logins, else through the native SDK.</summary>
    public static void Logout()
    {
        ULogin login = Instance;
        string saved = QVEngineUtil.Preferences.GetString(AutoLoginKey, string.Empty);
        // Without a saved login the logout still goes to the native SDK, and the listener hears of
        // it once OnNativeLogoutComplete runs.
        if (string.IsNullOrEmpty(saved))
        {
            LoginReports.Info(ReportType, "LogoutInternal", "Empty last login info use native logout");
            EventServiceCall.NativeCallFuncWithCallback(EventCall.Logout, string.Empty);
            return;
        }

        // A saved text without the type member does not say which way the player came in, so
        // clearing it locally completes the logout.
        if (!saved.Contains(LoginTypeMember, StringComparison.Ordinal))
        {
            LoginReports.Info(ReportType, "LogoutInternal", "LogoutSuccess, Local_QVLoginType_Key is empty");
            login.EndLogout(ULoginResult.Success, "Last Login info is empty.");
            return;
        }

        LoginType type = GetQVLoginTypeInternal();
        // Guest and SMS logins are made by posts alone, so clearing the saved login is enough for
        // them. The types of the default branch end later, when OnNativeLogoutComplete runs.
        switch (type)
        {
            case LoginType.None:
                LoginReports.Info(ReportType, "LogoutInternal", "LogoutSuccess, loginType is none");
                login.EndLogout(ULoginResult.Success, "LoginType is none.");
                break;
            case LoginType.AutoLogin:
            case LoginType.Guest:
            case LoginType.MobileCode:
                LoginReports.Info(ReportType, "LogoutInternal", "LogoutSuccess, loginType is not matched->" + ((int)type).ToString(CultureInfo.InvariantCulture));
                login.EndLogout(ULoginResult.Success, "LoginType is other.");
                break;
            default:
                EventServiceCall.NativeCallFuncWithCallback(EventCall.Logout, string.Empty);
                break;
        }
    }

    /// <summary>Forgets the saved login and this run's account.</summary>
    public static void ClearLoginInfo()
    {
        Instance.runtimeQvAccount = 0;
        // The keys are emptied, not removed; the readers treat an empty text as no saved login.
        QVEngineUtil.Preferences.SetString(AutoLoginKey, string.Empty);
        QVEngineUtil.Preferences.SetString(AccountIdKey, string.Empty);
        QVEngineUtil.Preferences.Save();
    }

    public static LoginType GetLoginType() => GetQVLoginTypeInternal();

    /// <summary>The platform the guest account was bound to in this run, while the saved login is a guest's.</summary>
    public static LoginType VisitorBindPlat() => GetQVLoginTypeInternal() == LoginType.Guest ? Instance.visitorBindPlat : LoginType.None;

    public static void LoginOpenAntiDialog()
    {
        _ = Instance;
        EventServiceCall.NativeCallFuncWithCallback("Login_openAntiDialog", string.Empty);
    }

    /// <summary>Chooses the install-once device id as "qvid".</summary>
    public static void UseOnceQVIdForInstall(bool useFlag)
    {
        _ = Instance;
        DeviceUtility.EnableOnceQVIdForInstall = useFlag;
    }

    public static void AccountIDLogin(long account)
    {
        _ = Instance;
    }

    /// <summary>
    /// A debug login with a token signed here (HS256 under "login.debugSigningKey"); the login succeeds and the
    /// token is saved, then the call raises, so that no release build relies on it.
    /// </summary>
    public static void LocalTokenLogin(int account, long expireTime)
    {
        ULogin login = Instance;
        // The argument is a span in seconds, turned here into a Unix time: 3600 asked for at
        // 1,700,000,000 gives 1,700,003,600.
        long expire = expireTime + Engine.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
        string key = DebugSigningKeySetting.Read(login.Host.Settings);
        if (key.Length == 0)
        {
            // No key configured: nothing to sign with, and no login.
            throw new InvalidOperationException("Don't use this API in release mode");
        }

        string token = LocalLoginToken.Sign(account, expire, key);
        string info = QVUtility.Json.ToJson(new Dictionary<string, string>
        {
            ["qv_token"] = token,
            ["qv_account"] = account.ToString(CultureInfo.InvariantCulture),
        });
        // By the time the throw below runs, the token is saved and the listener has been told of
        // the success, so a caller that catches the exception has a completed login.
        login.SucceedLogin(token, info, save: true);
        throw new InvalidOperationException("Don't use this API in release mode");
    }

    /// <summary>The login base address without one trailing "/"; the game information is not used.</summary>
    [Obsolete("The login centre's address comes from the service-address book")]
    public static void Initialize(string baseUrl, object? gameInfo)
    {
        // The request paths begin with "/", so the base should not end with one. One is dropped at
        // most: "host//" becomes "host/".
        Instance.baseUrl = baseUrl.EndsWith('/') ? baseUrl[..^1] : baseUrl;
    }

    /// <summary>The "client" map of the login bodies: device facts and the analytics session.</summary>
    internal static Dictionary<string, string> CreateClientInfo()
    {
        // The map is built anew for each body, so facts that can change during a run, such as the
        // network type and the session id, are asked for again each time.
        ULogClient client = ULogClient.Instance;
        return new Dictionary<string, string>
        {
            ["imei"] = DeviceUtility.GetIMEI(),
            ["android_id"] = DeviceUtility.GetAndroidId(),
            ["qvid"] = DeviceUtility.GetShuMeiQuenvaleIDInternal(),
            ["mac_address"] = DeviceUtility.GetMacAddress(),
            ["device_model"] = DeviceUtility.GetDeviceModel(),
            ["dvice_name"] = DeviceUtility.GetDeviceName(),
            ["os_version"] = DeviceUtility.GetOS(),
            ["network_type"] = DeviceUtility.GetNetworkType().ToString(CultureInfo.InvariantCulture),
            ["session_id"] = client.ClientSessionID,
            ["hotupdate_version"] = client.Info.SessionDeviceInfo.hotupdate_version,
            ["extend"] = client.GetExtendDataJson(),
        };
    }

    /// <summary>The "game" map of the login bodies: advertising ids, the application and the SDK configuration.</summary>
    internal static Dictionary<string, string> CreateGameInfo()
    {
        // This may be null; language, channel and game_cd then go out as empty texts instead of
        // stopping the login.
        OskelConfig? info = Oskel.OskelInfo;
        return new Dictionary<string, string>
        {
            ["adid"] = DeviceUtility.GetGoogleAdvertisingID(),
            ["idfv"] = DeviceUtility.GetIDFV(),
            ["appsflyer_id"] = DeviceUtility.GetAppflyerID(),
            ["advertising_id"] = DeviceUtility.GetAppflyerADID(),
            ["device_token"] = DeviceUtility.GetGoogleDeviceToken(),
            ["reserved_2"] = DeviceUtility.GetOAID(),
            ["bundle_id"] = DeviceUtility.GetBundleId(),
            ["app_version"] = DeviceUtility.GetAppVersionName(),
            ["platform"] = DeviceUtility.GetPlatform(),
            ["sub_package"] = Oskel.CallFunction(Oskel.Utility.GetTouTiaoId, """{"plugins":["event_toutiao"]}""") ?? string.Empty,
            ["language"] = info?.language ?? string.Empty,
            ["channel"] = info?.channel ?? string.Empty,
            ["game_cd"] = info?.gameCode ?? string.Empty,
        };
    }

    /// <summary>
    /// The PC build's hall login: when the PC channel is the hall's, the hall user id and login key the hall
    /// started the game with go to "/login/third"; the answer is handled as every login's. False (nothing
    /// started) on any other channel.
    /// </summary>
    internal static bool TryWindowsLogin()
    {
        // The second test also binds the manager to hall, so both the channel and a living manager
        // are certain below. No state is touched before this point, which lets Login fall back to
        // the native way.
        if (Windows.WindowsChannelManager.Instance.channel != Windows.WindowsChannelManager.Channel.qqGames
            || QV.QQGames.Manager.QQGamesManager.Instance is not { } hall)
        {
            return false;
        }

        ULogin login = Instance;
        // The state is set here as well because Login calls this method as a case guard and runs
        // nothing more for the type when it succeeds.
        login.selectedLoginType = LoginType.QQGmaes;
        login.currentContext = ULoginContext.Login;
        login.visitorBindPlat = LoginType.None;
        Dictionary<string, object?> body = new()
        {
            ["third_plat"] = "qqlobby",
            ["third_uid"] = hall.Id,
            ["third_token"] = hall.Key,
            ["access_token"] = Oskel.IsSandbox ? "1" : "0",
            ["client"] = CreateClientInfo(),
            ["game"] = CreateGameInfo(),
            ["sub_plat"] = "qqgame",
        };
        // The text to send is made before the login key is taken out of the map, and the report
        // from the reduced map. The key thus reaches the login centre but not the analytics; in
        // the other order the post would lack third_token.
        string json = QVUtility.Json.ToJson(body);
        body.Remove("third_token");
        LoginReports.Info(ReportType, "QQGamesLogin", QVUtility.Json.ToJson(body));
        login.SendLoginRequest(ThirdLoginPath, json, "Request visitor login timeout.");
        return true;
    }

    /// <summary>
    /// Takes up a login or bind that NativeLogin started, and reports only a masked copy of the
    /// arguments. A success goes on by the context, to a bind post or a third-party login.
    /// Cancellation, a missing plugin and other codes end in EndLogin, so for a bind too they reach
    /// the listener as LoginComplete.
    /// </summary>
    [QVServiceCallback(EventCall.Login)]
    private static void OnNativeLoginComplete(string jsonArgs)
    {
        ULogin login = Instance;
        LoginReports.Info(ReportType, nameof(OnNativeLoginComplete), SecretMask.Mask(jsonArgs));
        if (string.IsNullOrEmpty(jsonArgs))
        {
            login.EndLogin(ULoginResult.Failed, "Json args is empty..");
            return;
        }

        string? payloadText = EventNativeHelper.ParseConfig(jsonArgs, out int statusCode, out string message);
        switch (statusCode)
        {
            case NativeErrorCode.CODE_SUCCEED:
                Dictionary<string, object?>? payload = ParseMap(payloadText);
                if (payload == null)
                {
                    login.EndLogin(ULoginResult.Failed, "Native login data is not a JSON object.");
                }
                else if (login.currentContext == ULoginContext.Bind)
                {
                    login.SendBindThird(payload);
                }
                else
                {
                    login.ThirdLogin(payload);
                }

                break;
            case NativeErrorCode.CODE_CANCEL:
                login.EndLogin(ULoginResult.Cancel, message);
                break;
            case NativeErrorCode.CODE_NOPLUGIN:
                login.EndLogin(ULoginResult.NativeFailed, message);
                break;
            default:
                login.EndLogin(ULoginResult.Failed, message);
                break;
        }
    }

    /// <summary>
    /// A non-empty text counts as success and is handed to the listener unparsed; in both cases
    /// EndLogout clears the saved login.
    /// </summary>
    [QVServiceCallback(EventCall.Logout)]
    private static void OnNativeLogoutComplete(string jsonArgs)
    {
        ULogin login = Instance;
        LoginReports.Info(ReportType, nameof(OnNativeLogoutComplete), SecretMask.Mask(jsonArgs));
        if (string.IsNullOrEmpty(jsonArgs))
        {
            login.EndLogout(ULoginResult.Failed, "JsonArgs is empty...");
            return;
        }

        login.EndLogout(ULoginResult.Success, jsonArgs);
    }

    /// <summary>The saved login's type; none without a saved login.</summary>
    internal static LoginType GetQVLoginTypeInternal() =>
        ReadSaved(LoginTypeMember, nameof(GetQVLoginTypeInternal), LoginReports.Info, "not have mathced Local_QVLoginType_Key") is long number
            ? (LoginType)number
            : LoginType.None;

    /// <summary>The saved login token; the empty text without one.</summary>
    internal static string GetQVTokenInternal() =>
        ReadSaved(TokenMember, nameof(GetQVTokenInternal), LoginReports.Warning, "GetQVTokenInternal: not have matched Local_QVToken_Key") is string text
            ? LoginTokenVault.Unprotect(text) ?? string.Empty
            : string.Empty;

    // A member of the saved login; none (with a report) when there is no saved login or no such member.
    private static object? ReadSaved(string member, string reporter, Action<string, string, string> reportNoLogin, string noMember)
    {
        // ParseMap gives null for an empty, malformed or non-object text alike, so these share one
        // report, whose level the caller chooses. A missing or null member is reported as
        // information.
        Dictionary<string, object?>? saved = ParseMap(QVEngineUtil.Preferences.GetString(AutoLoginKey, string.Empty));
        if (saved == null)
        {
            reportNoLogin(ReportType, reporter, "lastLoginInfo is null");
            return null;
        }

        if (!saved.TryGetValue(member, out object? value) || value == null)
        {
            LoginReports.Info(ReportType, reporter, noMember);
            return null;
        }

        return value;
    }

    /// <summary>Saves the token under the login's type; an automatic login and a bind keep the saved type.</summary>
    internal void LocalSaveQVToken(LoginType loginType, string token)
    {
        // The old type is read before the text is overwritten. A guest (2) who binds a Google
        // account is saved as 2 again, and so VisitorBindPlat still recognises the login as a
        // guest's.
        if (loginType == LoginType.AutoLogin || currentContext == ULoginContext.Bind)
        {
            loginType = GetQVLoginTypeInternal();
        }

        string json = QVUtility.Json.ToJson(new Dictionary<string, object> { [LoginTypeMember] = (int)loginType, [TokenMember] = LoginTokenVault.Protect(token) });
        QVEngineUtil.Preferences.SetString(AutoLoginKey, json);
        QVEngineUtil.Preferences.Save();
    }

    /// <summary>Handles a login-centre answer: (body, HTTP status, transfer error).</summary>
    internal void ReqComplete(string? result, long rspCode, string? httpError)
    {
        // Comes first so that the time-out cannot end a login whose answer is being handled. The
        // SMS mark is copied and cleared at once, so that no exit below leaves it set for the next
        // request.
        StopTimeout();
        bool codeRequest = verifyCodeRequest;
        verifyCodeRequest = false;
        // Only an answer with status 200 is parsed; for another status the listener gets the
        // number and the transfer error, not the body.
        if (rspCode != 200)
        {
            LoginReports.Error(ReportType, nameof(ReqComplete), QVUtility.Format("rsp error {0} msg is.->{1}", rspCode, httpError));
            EndLogin(ULoginResult.ServerResponseError, QVUtility.Format("Server rspCode error: code not 0. code is->{0},msg->{1}", rspCode, httpError));
            return;
        }

        Dictionary<string, object> answer;
        long code;
        try
        {
            // A body that cannot be parsed, or a code of the wrong type, ends the login as failed
            // through the catch below. Exceptions of other kinds pass on to Post, which logs them.
            answer = QVUtility.Json.ToObject<Dictionary<string, object>>(result ?? string.Empty);
            if (!answer.ContainsKey("code"))
            {
                LoginReports.Error(ReportType, nameof(ReqComplete), QVUtility.Format("LoginFailed,responseArgs not have matched {0}.->{1}", "ResponseData_Code", string.Join(",", answer.Keys)));
                EndLogin(ULoginResult.Failed, "Server response data error: no code.");
                return;
            }

            code = answer.ReadValue<long>("code");
        }
        catch (Exception exception) when (exception is GameFrameworkException or InvalidCastException)
        {
            EndLogin(ULoginResult.Failed, "Server response data error: " + exception.Message);
            return;
        }

        // An answer such as {"code":5,"errmsg":"x"} reaches the listener as Failed with "x";
        // without errmsg a fixed text takes its place.
        if (code != 0)
        {
            if (!answer.TryGetValue("errmsg", out object? errmsg))
            {
                EndLogin(ULoginResult.Failed, "Not have errormsg");
                return;
            }

            LoginReports.Error(ReportType, nameof(ReqComplete), QVUtility.Format("LoginFailed, code:{0} errorMsg:{1}", code, errmsg));
            EndLogin(ULoginResult.Failed, Convert.ToString(errmsg, CultureInfo.InvariantCulture) ?? string.Empty);
            return;
        }

        // Stands after the code test, so a refused SMS request still reaches the listener as a
        // failure, and before the token test, which an answer without a token would not pass.
        if (codeRequest)
        {
            // The SMS code is on its way: nothing has logged in yet.
            ResetState();
            return;
        }

        if (!answer.TryGetValue("qv_token", out object? tokenValue) || tokenValue is not string token)
        {
            LoginReports.Error(ReportType, nameof(ReqComplete), QVUtility.Format("LoginFailed,responseArgs not have matched {0}.->{1}", "ResponseData_QVToken", string.Join(",", answer.Keys)));
            EndLogin(ULoginResult.Failed, "Server response data error: no qv_token.");
            return;
        }

        // Saves for login and bind alike while type and context are still set, which is why
        // SucceedLogin is called with save false below.
        LocalSaveQVToken(selectedLoginType, token);
        if (answer.TryGetValue("sm_id", out object? smId))
        {
            string id = Convert.ToString(smId, CultureInfo.InvariantCulture) ?? string.Empty;
            // Only an id that passes the check replaces the stored one; a rejected id is dropped
            // and the login goes on.
            if (QVUtility.CheckShuMeiID(id))
            {
                QVEngineUtil.Preferences.SetString(DeviceUtility.ShuMeiIdKey, id);
                QVEngineUtil.Preferences.Save();
            }
        }
        else
        {
            LoginReports.Info(ReportType, nameof(ReqComplete), "ContainsKeyFailed, Not have Sm_Id");
        }

        // Only a value parsed as an integer counts; without one the account stays as it was and
        // the login still succeeds.
        if (answer.TryGetValue("qv_account", out object? account) && account is long accountId)
        {
            runtimeQvAccount = accountId;
            QVEngineUtil.Preferences.SetString(AccountIdKey, accountId.ToString(CultureInfo.InvariantCulture));
            QVEngineUtil.Preferences.Save();
        }
        else
        {
            LoginReports.Warning(ReportType, nameof(ReqComplete), "ContainsKeyFailed, Not have Qv_Account");
        }

        // The context chooses the ending: a login hands the listener the raw answer text, which
        // cannot be null here since a code was read from it, while a bind still has to find its
        // platform.
        switch (currentContext)
        {
            case ULoginContext.Login:
                SucceedLogin(token, result!, save: false);
                break;
            case ULoginContext.Bind:
                CompleteBind(answer, token);
                break;
        }
    }

    /// <summary>
    /// Turns the answer's third_plat into the login type to remember, so "ios" gives AppleId and
    /// "phone" gives MobileAuto. Failures end in EndLogin and reach the listener as LoginComplete;
    /// success alone arrives as BindComplete. ReqComplete has already saved the token when this
    /// runs.
    /// </summary>
    private void CompleteBind(Dictionary<string, object> answer, string token)
    {
        string platform = answer.TryGetValue("third_plat", out object? value) ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
        if (platform.Length == 0)
        {
            LoginReports.Warning(ReportType, nameof(ReqComplete), "Server Not have param Third_Plat,Bind failed.");
            EndLogin(ULoginResult.ServerResponseError, "Server Not have param Third_Plat,Bind failed.");
            return;
        }

        LoginType? bound = platform switch
        {
            "google" => LoginType.Google,
            "facebook" => LoginType.Facebook,
            "ios" => LoginType.AppleId,
            "phone" => LoginType.MobileAuto,
            _ => null,
        };
        if (bound == null)
        {
            // An answer naming no known platform fails like any bind answer, instead of leaving the game waiting.
            StageLog.Error("Invalid bind result : " + platform);
            EndLogin(ULoginResult.ServerResponseError, "Invalid bind result : " + platform);
            return;
        }

        // Set before the ending, so the listener can already ask for the bound platform inside its
        // callback.
        visitorBindPlat = bound.Value;
        EndBind(ULoginResult.Success, token, token);
    }

    private void AutoLogin()
    {
        string saved = QVEngineUtil.Preferences.GetString(AutoLoginKey, string.Empty);
        if (string.IsNullOrEmpty(saved))
        {
            LoginReports.Warning(ReportType, "LoginInternal", "LoginFailed, Last login data is empty");
            EndLogin(ULoginResult.Failed, "Last login data is empty.");
            return;
        }

        Dictionary<string, object?>? map = ParseMap(saved);
        // Null covers an unreadable text, a missing member and a token sealed under a key that is
        // gone; all end as an invalid token. A token saved in the clear passes through unchanged.
        string? token = map != null && map.TryGetValue(TokenMember, out object? value) && value != null
            ? LoginTokenVault.Unprotect(Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty)
            : null;
        if (token == null)
        {
            LoginReports.Error(ReportType, "AutoLoginInternal", "Invalid QVToken");
            EndLogin(ULoginResult.Failed, "Invalid QVToken");
            return;
        }

        Dictionary<string, object?> body = new()
        {
            ["qv_token"] = token,
            ["client"] = CreateClientInfo(),
            ["game"] = CreateGameInfo(),
        };
        // The selected type stays AutoLogin during the request; when the answer brings a token,
        // LocalSaveQVToken puts the saved type in its place.
        SendLoginRequest(FastLoginPath, QVUtility.Json.ToJson(body), "Request fast login timeout.");
    }

    /// <summary>
    /// Passes the login to the native SDK and returns; the outcome arrives in
    /// OnNativeLoginComplete, and no time-out runs meanwhile. AppleId sends
    /// {"loginType":"appleId","showLogin":true}, whereas Domestic names no platform.
    /// </summary>
    private void NativeLogin(LoginType loginType)
    {
        Dictionary<string, object> argument = loginType == LoginType.Domestic
            ? new() { ["showLogin"] = true }
            : new() { ["loginType"] = loginType.ToPlatform(), ["showLogin"] = true };
        string json = QVUtility.Json.ToJson(argument);
        LoginReports.Info(ReportType, "NativeLogin", QVUtility.Format("BindContext is->{0},json is->{1}", currentContext, json));
        StageLog.Info("OskelNativeLogin has begin!!~~~~~~");
        EventServiceCall.NativeCallFuncWithCallback(EventCall.Login, json);
    }

    /// <summary>
    /// A native payload with a qv_token is a finished login, and its JSON goes straight to the
    /// listener. Without that member the payload holds outside credentials, which the login centre
    /// exchanges for a token.
    /// </summary>
    private void ThirdLogin(Dictionary<string, object?> payload)
    {
        // The value is compared by its text, so 123 and "123" give the same account; one that is
        // no integer leaves the current account alone.
        if (payload.TryGetValue("qv_account", out object? account) && account != null
            && long.TryParse(Convert.ToString(account, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out long accountId))
        {
            runtimeQvAccount = accountId;
        }

        // Tests for the member, not its content: a null or empty token fails the login instead of
        // being sent for exchange.
        if (payload.TryGetValue("qv_token", out object? token))
        {
            string text = Convert.ToString(token, CultureInfo.InvariantCulture) ?? string.Empty;
            if (text.Length == 0)
            {
                EndLogin(ULoginResult.Failed, "Native not have qv_token");
                return;
            }

            SucceedLogin(text, QVUtility.Json.ToJson(payload), save: false);
            return;
        }

        // Starts from a copy of the payload; the four entries set here replace native ones of the
        // same name.
        Dictionary<string, object?> body = new(payload)
        {
            ["extra"] = string.Empty,
            ["bundle_id"] = DeviceUtility.GetBundleId(),
            ["client"] = CreateClientInfo(),
            ["game"] = CreateGameInfo(),
        };
        SendLoginRequest(ThirdLoginPath, QVUtility.Json.ToJson(body), "Request third login timeout.");
    }

    private void SendBindThird(Dictionary<string, object?> payload)
    {
        // These two are defaults that a payload entry of the same name replaces. The entries
        // written after the loop win over the payload instead, so the order of the three steps
        // matters.
        Dictionary<string, object?> body = new()
        {
            ["qvid"] = DeviceUtility.GetShuMeiQuenvaleIDInternal(),
            ["qv_token"] = GetQVTokenInternal(),
        };
        foreach ((string key, object? value) in payload)
        {
            body[key] = value;
        }

        body["extra"] = string.Empty;
        body["bundle_id"] = DeviceUtility.GetBundleId();
        SendLoginRequest(BindThirdPath, QVUtility.Json.ToJson(body), "Request visitor bind timeout.");
    }

    /// <summary>
    /// Serves both SMS steps, asking for a code and logging in with it. A wrong number is refused
    /// before the cool-down is set, so it costs the player no waiting; each refusal goes through
    /// EndLogin.
    /// </summary>
    private void SmsCode(string? phone, string? code, bool request)
    {
        if (!request && string.IsNullOrEmpty(code))
        {
            EndLogin(ULoginResult.Failed, "请输入验证码");
            return;
        }

        DateTime now = Engine.TimeProvider.GetUtcNow().UtcDateTime;
        if (request && now < validVerifyTime)
        {
            EndLogin(ULoginResult.Failed, "获取验证码过于频繁");
            return;
        }

        if (string.IsNullOrEmpty(phone) || phone.Length != PhoneNumberCount)
        {
            EndLogin(ULoginResult.Failed, "无效的手机号码");
            return;
        }

        if (request)
        {
            // Counted from the asking, whatever the answer: with 60 seconds, a request at 12:00:00
            // blocks the next until 12:01:00.
            validVerifyTime = now.AddSeconds(verifyCodeCd);
            verifyCodeRequest = true;
        }
        else
        {
            selectedLoginType = LoginType.MobileCode;
            // A code login is a login: its success reaches the listener like any other.
            currentContext = ULoginContext.Login;
        }

        Dictionary<string, object?> body = new()
        {
            ["step"] = request ? "verify" : "login",
            ["phone"] = phone,
            ["verifycode"] = request ? string.Empty : code,
            ["client"] = CreateClientInfo(),
            ["game"] = CreateGameInfo(),
        };
        SendLoginRequest(SmsLoginPath, QVUtility.Json.ToJson(body), "Request third login timeout.");
    }

    // The time-out runs on real time and ends the login; the post occupies the one request slot.
    private void SendLoginRequest(string path, string body, string timeoutMessage)
    {
        // The former timer is stopped first, so that it cannot end the new request early with its
        // own message.
        StopTimeout();
        httpTimeoutTask = StartRoutine(TimeoutAfter(timeoutMessage));
        if (string.IsNullOrEmpty(body) || httpRequest != null)
        {
            return;
        }

        // The task is not awaited, because Post logs the exceptions of the transfer and of the
        // answer's handling itself.
        _ = Post(baseUrl + path, body);
    }

    private IEnumerator TimeoutAfter(string message)
    {
        yield return Wait.RealSeconds(HTTPTimeout);
        // The reference and the SMS mark are cleared before EndLogin, since the listener may start
        // another request from its callback; clearing them afterwards would wipe that request's
        // timer and mark.
        httpTimeoutTask = null;
        verifyCodeRequest = false;
        EndLogin(ULoginResult.Failed, message);
    }

    private void StopTimeout()
    {
        StopRoutine(httpTimeoutTask);
        httpTimeoutTask = null;
    }

    private async Task Post(string url, string body)
    {
        WebRequest request = LoginCenterPost.Create(url, body, LoginTransferSeconds, chunked: true);
        httpRequest = request;
        try
        {
            await LoginCenterPost.SendAndWait(request);

            // The component may have been destroyed while the frames passed; the answer is then
            // dropped, but the request is still disposed below.
            if (!IsDestroyed)
            {
                ReqComplete(request.Text, request.StatusCode, request.Error);
            }
        }
        catch (Exception exception)
        {
            // The answer is handled inside the try, so an exception thrown by the listener is
            // logged here too.
            StageLog.Exception(exception);
        }
        finally
        {
            request.Dispose();
            // Frees the slot only while it still holds this request, so that another one's entry
            // is not erased.
            if (ReferenceEquals(httpRequest, request))
            {
                httpRequest = null;
            }
        }
    }

    private void SucceedLogin(string token, string loginInfo, bool save)
    {
        if (save)
        {
            LocalSaveQVToken(selectedLoginType, token);
        }

        EndLogin(ULoginResult.Success, loginInfo);
    }

    // Each ending resets the state first, so a listener may start the next login from its callback.
    private void EndLogin(ULoginResult result, string message)
    {
        // Copied before the reset, or the listener would be told None.
        LoginType type = selectedLoginType;
        ResetState();
        listener?.LoginComplete(type, result, message);
    }

    private void EndBind(ULoginResult result, string message, string? token)
    {
        // Must come before the reset: LocalSaveQVToken keeps the guest type only while the context
        // is Bind, and would otherwise write the selected type.
        if (token != null)
        {
            LocalSaveQVToken(selectedLoginType, token);
        }

        ResetState();
        listener?.BindComplete(result, message);
    }

    private void EndLogout(ULoginResult result, string message)
    {
        // The saved login is cleared for a failed logout as well as for a successful one.
        ClearLoginInfo();
        LoginType type = selectedLoginType;
        ResetState();
        listener?.LogoutComplete(type, result, message);
    }

    /// <summary>
    /// Clears just the marks of a running login or bind; visitorBindPlat stays, so the bound
    /// platform can still be asked for afterwards.
    /// </summary>
    private void ResetState()
    {
        selectedLoginType = LoginType.None;
        currentContext = ULoginContext.Invalid;
    }

    /// <summary>
    /// Null stands for no usable object: an empty text, broken JSON, or valid JSON of another kind
    /// such as [1], for which the cast gives null.
    /// </summary>
    private static Dictionary<string, object?>? ParseMap(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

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
