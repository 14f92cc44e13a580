using System.Text;
using System.Text.Json;
using LocalServices.Login;
using LocalServices.Peers;
using QV;
using QV.NativeCore;
using Stage;

namespace Client.Tests.Sdk.Login;

public class AccountLoginTests
{
    /// <summary>
    /// Compared with the keys of the sent JSON in this order and spelling, so adding, moving or
    /// renaming a member fails the test.
    /// </summary>
    private static readonly string[] ClientKeys = ["imei", "android_id", "qvid", "mac_address", "device_model", "dvice_name", "os_version", "network_type", "session_id", "hotupdate_version", "extend"];
    private static readonly string[] GameKeys = ["adid", "idfv", "appsflyer_id", "advertising_id", "device_token", "reserved_2", "bundle_id", "app_version", "platform", "sub_package", "language", "channel", "game_cd"];

    [Fact]
    public void A_guest_login_saves_token_account_and_fingerprint_an_automatic_login_reuses_the_token_and_logout_forgets_both()
    {
        using var lc = new LoginCentreHarness();
        var listener = lc.ReadyToLogin();
        const string answer = """{"code":0,"qv_token":"T","qv_account":7,"sm_id":"2abc","nick":"x"}""";
        lc.Peer.SetAnswer("/login/visitor", LoginCentreAnswer.Json(answer));

        ULogin.Login(LoginType.Guest);
        lc.WaitFor(listener);

        Assert.Equal(("login", LoginType.Guest, ULoginResult.Success, answer), listener.Last);
        // SavedLogin also asserts that the stored token starts with "v1:" and deciphers it. 2 is
        // the type number that a guest login stores.
        Assert.Equal((2L, "T"), lc.SavedLogin());
        string persistent = lc.Run.Host.App.PersistentDataPath;
        // The search includes the quotes, because a bare T could occur elsewhere in the file.
        Assert.DoesNotContain("\"T\"", File.ReadAllText(Path.Combine(persistent, "preferences.json")));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the comparison is exact, so
        // one added group or other permission on the key file fails.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(persistent, LoginTokenVault.KeyFileName)));
        }
        Assert.Equal(("7", "2abc"), (lc.Saved("AccountID"), lc.Saved("ShuMeiID")));
        Assert.Equal("7", Oskel.GetAccountID());
        var sent = Assert.Single(lc.Peer.ReceivedOn("/login/visitor"));
        Assert.Equal(("application/json;charset=utf-8", "chunked"), (sent.ContentType, sent.TransferEncoding));
        var body = JsonDocument.Parse(sent.Body).RootElement;
        Assert.Equal(["qvid", "client", "game"], SdkHost.Keys(sent.Body));
        Assert.Equal(ClientKeys, SdkHost.Keys(body.GetProperty("client").GetRawText()));
        Assert.Equal(GameKeys, SdkHost.Keys(body.GetProperty("game").GetRawText()));
        Assert.Equal(("Desktop Stand-in", "1", "1001"), (body.GetProperty("client").GetProperty("device_model").GetString(),
            body.GetProperty("client").GetProperty("network_type").GetString(), body.GetProperty("game").GetProperty("game_cd").GetString()));
        // The report must carry the very text that was sent, not a rebuilt copy.
        Assert.Contains(lc.Reports.Records, r => r.Name == "VisitorLogin" && r.Extra == sent.Body);

        // The account of this run reaches the server list.
        lc.Await(Oskel.GetLoginCenterFullConfig(1));
        lc.Await(Oskel.GetServerList());
        Assert.Contains("\"account\":7", Assert.Single(lc.Peer.ReceivedOn("/role_server_list")).Body);

        lc.Peer.SetAnswer("/login/fast", LoginCentreAnswer.Json("""{"code":0,"qv_token":"T2","qv_account":7}"""));
        ULogin.Login(LoginType.AutoLogin);
        // The guest login was the first outcome, so this one is the second.
        lc.WaitFor(listener, 2);
        Assert.Equal((LoginType.AutoLogin, ULoginResult.Success), (listener.Last.Type, listener.Last.Result));
        // The request must carry the first token in clear, which shows that the sealed one could
        // be read back. The answer then replaces it with T2.
        Assert.Equal("T", JsonDocument.Parse(Assert.Single(lc.Peer.ReceivedOn("/login/fast")).Body).RootElement.GetProperty("qv_token").GetString());
        Assert.Equal((2L, "T2"), lc.SavedLogin());
        // An automatic login renews the token but keeps the type of the login it repeats: the
        // saved number is still 2.
        Assert.Equal(LoginType.Guest, ULogin.GetLoginType());

        ULogin.Logout();
        // Read without stepping a frame: logging out a guest ends inside the call, and the native
        // SDK is not asked.
        Assert.Equal(("logout", ULoginResult.Success, "LoginType is other."), (listener.Last.Kind, listener.Last.Result, listener.Last.Message));
        Assert.DoesNotContain(lc.Run.Calls("callFuncWithCallback"), c => c.Function == "Login_logout");
        Assert.Equal(("", ""), (lc.Saved("ULogin_Auto_Login_Key"), lc.Saved("AccountID")));
        Assert.Equal((-100, "Need login first"), (lc.Await(Oskel.GetServerList()).errno, "Need login first"));
    }

    /// <summary>
    /// The last column is the beginning of the expected message. For the rows whose JSON cannot be
    /// read as expected, the fixed beginning is stated and the rest of the text is left open. A bad
    /// HTTP status gives ServerResponseError, while an answer with status 200 but unusable content
    /// gives Failed.
    /// </summary>
    public static TheoryData<string, LoginCentreAnswer, ULoginResult, string> Answers => new()
    {
        { "status 500", new LoginCentreAnswer(500, ""), ULoginResult.ServerResponseError, "Server rspCode error: code not 0. code is->500,msg->HTTP/1.1 500 Internal Server Error" },
        { "code 3", LoginCentreAnswer.Json("""{"code":3,"errmsg":"banned"}"""), ULoginResult.Failed, "banned" },
        { "code 3 without errmsg", LoginCentreAnswer.Json("""{"code":3}"""), ULoginResult.Failed, "Not have errormsg" },
        { "no code", LoginCentreAnswer.Json("""{"qv_token":"T"}"""), ULoginResult.Failed, "Server response data error: no code." },
        { "no token", LoginCentreAnswer.Json("""{"code":0,"qv_account":1}"""), ULoginResult.Failed, "Server response data error: no qv_token." },
        { "not JSON", LoginCentreAnswer.Json("<html>"), ULoginResult.Failed, "Server response data error: " },
        { "code not a number", LoginCentreAnswer.Json("""{"code":"0","qv_token":"T"}"""), ULoginResult.Failed, "Server response data error: " },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_login_centre_answer_that_is_no_login_ends_the_login_with_its_reason_saves_nothing_and_frees_the_slot(
        string answerKind, LoginCentreAnswer answer, ULoginResult result, string message)
    {
        using var lc = new LoginCentreHarness();
        var listener = lc.ReadyToLogin();
        lc.Peer.SetAnswer("/login/visitor", answer);

        ULogin.Login(LoginType.Guest);
        lc.WaitFor(listener);

        var (kind, type, got, text) = listener.Last;
        Assert.Equal(("login", LoginType.Guest, result), (kind, type, got));
        Assert.True(text.StartsWith(message, StringComparison.Ordinal), answerKind + ": " + text);
        Assert.Equal("<none>", lc.Saved("ULogin_Auto_Login_Key"));
        // The listener may hear the outcome before the request slot is cleared, so frames are
        // stepped until it is empty.
        Assert.True(lc.Run.RunUntil(() => ULogin.Instance.httpRequest == null));
        Assert.Equal(LoginType.None, ULogin.Instance.selectedLoginType);

        // A second login on the same harness proves that the slot is free: had the first one still
        // held it, this call would end as a refused second login.
        lc.Peer.SetAnswer("/login/visitor", LoginCentreAnswer.Json("""{"code":0,"qv_token":"T","sm_id":"1abc"}"""));
        ULogin.Login(LoginType.Guest);
        lc.WaitFor(listener, 2);
        Assert.Equal(ULoginResult.Success, listener.Last.Result);
        // This answer's sm_id is "1abc" and is not saved, although the login succeeds. In the
        // guest login test "2abc" is saved.
        Assert.Equal("<none>", lc.Saved("ShuMeiID"));
    }

    [Fact]
    public void A_login_past_its_time_out_fails_and_its_late_answer_is_saved_without_a_second_call()
    {
        // The limit of 1 second lies below the peer's delay of 1.5 seconds, so the time-out is
        // heard first and the answer still arrives while the test runs.
        using var lc = new LoginCentreHarness(configure: o => o.SettingsValues["login.httpTimeoutSeconds"] = "1");
        var listener = lc.ReadyToLogin();
        lc.Peer.Faults.Set("/login/visitor", FaultPlan.DelayBy(TimeSpan.FromSeconds(1.5)));
        lc.Peer.SetAnswer("/login/visitor", LoginCentreAnswer.Json("""{"code":0,"qv_token":"LATE","qv_account":3}"""));

        ULogin.Login(LoginType.Guest);
        lc.WaitFor(listener, seconds: 0.25f);

        Assert.Equal(("login", LoginType.Guest, ULoginResult.Failed, "Request visitor login timeout."), listener.Last);
        // The late answer is taken in while frames are stepped. Counting the outcomes after its
        // account is saved makes sure that it was handled without telling the listener again.
        Assert.True(lc.Run.RunUntil(() => lc.Saved("AccountID") == "3"));
        Assert.Single(listener.Calls);
        Assert.Equal("LATE", lc.SavedLogin().Token);
    }

    [Fact]
    public void A_second_login_while_one_runs_ends_the_running_one_and_starts_nothing()
    {
        using var lc = new LoginCentreHarness();
        var listener = lc.ReadyToLogin();
        // The delay keeps the guest request open while the second login is called.
        lc.Peer.Faults.Set("/login/visitor", FaultPlan.DelayBy(TimeSpan.FromMilliseconds(300)), times: 1);

        ULogin.Login(LoginType.Guest);
        ULogin.Login(LoginType.Facebook);

        // The failure names Guest, the login that was running, and not Facebook. It is heard
        // before a frame is stepped.
        Assert.Equal(("login", LoginType.Guest, ULoginResult.Failed, "Last login type did not clean"), Assert.Single(listener.Calls));
        Assert.DoesNotContain(lc.Run.Calls("callFuncWithCallback"), c => c.Function == "Login_login");
        Assert.Contains(lc.Reports.Records, r => r.Level == "warning" && r.Extra == "LoginFailed, selectedLoginType is not null");
        // The ended login's request still occupies the slot until its delayed answer is dealt
        // with. The next login must wait for that, or it would meet the same refusal.
        Assert.True(lc.Run.RunUntil(() => ULogin.Instance.httpRequest == null));

        ULogin.Login(LoginType.Facebook);
        lc.WaitFor(listener, 2);
        Assert.Equal((LoginType.Facebook, ULoginResult.Success), (listener.Last.Type, listener.Last.Result));
    }

    [Fact]
    public void An_automatic_login_needs_a_saved_token()
    {
        using var lc = new LoginCentreHarness();
        var listener = lc.ReadyToLogin();

        ULogin.Login(LoginType.AutoLogin);
        Assert.Equal(("login", LoginType.AutoLogin, ULoginResult.Failed, "Last login data is empty."), listener.Last);

        // An entry with a type but no token fails with another message than a missing entry, so
        // the two checks can be told apart.
        lc.Run.Host.Preferences.SetString("ULogin_Auto_Login_Key", """{"QVLoginType":2}""");
        ULogin.Login(LoginType.AutoLogin);
        Assert.Equal(("login", LoginType.AutoLogin, ULoginResult.Failed, "Invalid QVToken"), listener.Last);
        // Both refusals come before a request is sent.
        Assert.DoesNotContain(lc.Peer.Received, r => r.Path.StartsWith("/login", StringComparison.Ordinal));
    }

    public static TheoryData<LoginType, NativeAnswer?, string, ULoginResult, string?> NativeAnswers => new()
    {
        { LoginType.Google, null, """{"loginType":"google","showLogin":true}""", ULoginResult.Success, null },
        { LoginType.AppleId, new NativeAnswer(1, "", "closed by the player"), """{"loginType":"appleId","showLogin":true}""", ULoginResult.Cancel, "closed by the player" },
        { LoginType.QQ, new NativeAnswer(-100, "", "no plug-in"), """{"loginType":"qQ","showLogin":true}""", ULoginResult.NativeFailed, "no plug-in" },
        { LoginType.Facebook, new NativeAnswer(-1, "", "broken"), """{"loginType":"facebook","showLogin":true}""", ULoginResult.Failed, "broken" },
        { LoginType.Domestic, new NativeAnswer(0, """{"qv_account":"9","qv_token":"N"}"""), """{"showLogin":true}""", ULoginResult.Success, """{"qv_account":"9","qv_token":"N"}""" },
        { LoginType.WeChat, new NativeAnswer(0, """{"qv_token":""}"""), """{"loginType":"weChat","showLogin":true}""", ULoginResult.Failed, "Native not have qv_token" },
        { LoginType.Google, new NativeAnswer(0, "[1]"), """{"loginType":"google","showLogin":true}""", ULoginResult.Failed, "Native login data is not a JSON object." },
    };

    [Theory]
    [MemberData(nameof(NativeAnswers))]
    public void A_native_login_ends_by_the_native_answer_or_trades_the_outside_account_at_the_login_centre(
        LoginType type, NativeAnswer? native, string argument, ULoginResult result, string? message)
    {
        using var lc = new LoginCentreHarness();
        var listener = lc.ReadyToLogin();
        if (native != null)
        {
            lc.Run.Sdk.Scenario.SetAsync("Login_login", native);
        }

        ULogin.Login(type);
        lc.WaitFor(listener);

        var call = Assert.Single(lc.Run.Calls("callFuncWithCallback"), c => c.Function == "Login_login");
        Assert.Equal((argument, "Login_loginCallback"), (call.Argument, call.CallbackMethod));
        Assert.Equal(("login", type, result), (listener.Last.Kind, listener.Last.Type, listener.Last.Result));
        var third = lc.Peer.ReceivedOn("/login/third");
        if (native == null)
        {
            // The stand-in's outside account, completed for the login centre, whose answer is the login information.
            var body = Assert.Single(third).Body;
            Assert.Equal(["third_plat", "third_name", "third_uid", "third_token", "extra", "bundle_id", "client", "game"], SdkHost.Keys(body));
            Assert.StartsWith("{\"code\":0,", listener.Last.Message);
            Assert.DoesNotContain(lc.Reports.Records, r => r.Extra.Contains("desktop-fake-third-token", StringComparison.Ordinal));
            return;
        }

        Assert.Empty(third);
        Assert.Equal(message, listener.Last.Message);
        // A domestic login keeps its account in memory, turned from the text "9" into a number,
        // and leaves the saved automatic login unwritten.
        if (type == LoginType.Domestic)
        {
            Assert.Equal(9, ULogin.Instance.runtimeQvAccount);
            Assert.Equal("<none>", lc.Saved("ULogin_Auto_Login_Key"));
        }
    }

    [Fact]
    public void Bind_needs_an_outside_type_and_a_saved_guest_login_and_records_the_bound_platform()
    {
        using var lc = new LoginCentreHarness();
        var listener = lc.ReadyToLogin();

        // The type is checked before the saved login: nothing is saved yet, and still the message
        // is about the type.
        ULogin.Bind(LoginType.Guest);
        Assert.Equal(("bind", ULoginResult.BindInvalidThirdType, "Invalid ThirdType : Guest"), (listener.Last.Kind, listener.Last.Result, listener.Last.Message));

        // A saved login with a token is not enough. Its type here is 3, while a guest login is
        // saved as 2.
        lc.Run.Host.Preferences.SetString("ULogin_Auto_Login_Key", """{"QVLoginType":3,"QVToken":"F"}""");
        ULogin.Bind(LoginType.Google);
        Assert.Equal(("bind", ULoginResult.Failed, "Must Guest Login firstly, ThirdType : Google"), (listener.Last.Kind, listener.Last.Result, listener.Last.Message));
        // Both refusals must come before the native SDK is asked for an outside account.
        Assert.Empty(lc.Run.Calls("callFuncWithCallback"));

        // This token is stored in clear, without the "v1:" mark, and bind sends it on as "G". The
        // token from the answer is then stored sealed, as SavedLogin asserts.
        lc.Run.Host.Preferences.SetString("ULogin_Auto_Login_Key", """{"QVLoginType":2,"QVToken":"G"}""");
        ULogin.Bind(LoginType.Google);
        // Two refusals were heard before, so the bind's own outcome is the third.
        lc.WaitFor(listener, 3);
        Assert.Equal(("bind", ULoginResult.Success, "loopback-token-1"), (listener.Last.Kind, listener.Last.Result, listener.Last.Message));
        var body = Assert.Single(lc.Peer.ReceivedOn("/bind/third")).Body;
        Assert.Equal(["qvid", "qv_token", "third_plat", "third_name", "third_uid", "third_token", "extra", "bundle_id"], SdkHost.Keys(body));
        Assert.Equal("G", JsonDocument.Parse(body).RootElement.GetProperty("qv_token").GetString());
        Assert.Equal(LoginType.Google, ULogin.VisitorBindPlat());
        // The bind replaces the token but leaves the type at 2, so the account still counts as a
        // guest login that has a bound platform.
        Assert.Equal((2L, "loopback-token-1"), lc.SavedLogin());
    }

    /// <summary>
    /// The first column is the listener method that hears the failure. It is "login" in both rows,
    /// so these failures come through LoginComplete although the call was Bind. An answer with code
    /// 0 and a token still fails when third_plat is missing or unknown.
    /// </summary>
    public static TheoryData<string, string, ULoginResult, string> BindAnswers => new()
    {
        { "login", """{"code":0,"qv_token":"B"}""", ULoginResult.ServerResponseError, "Server Not have param Third_Plat,Bind failed." },
        { "login", """{"code":0,"qv_token":"B","third_plat":"xyz"}""", ULoginResult.ServerResponseError, "Invalid bind result : xyz" },
    };

    [Theory]
    [MemberData(nameof(BindAnswers))]
    public void A_bind_answer_without_a_known_platform_fails_as_a_bind_answer_does(string kind, string answer, ULoginResult result, string message)
    {
        using var lc = new LoginCentreHarness();
        var listener = lc.ReadyToLogin();
        lc.Run.Host.Preferences.SetString("ULogin_Auto_Login_Key", """{"QVLoginType":2,"QVToken":"G"}""");
        lc.Peer.SetAnswer("/bind/third", LoginCentreAnswer.Json(answer));

        ULogin.Bind(LoginType.Facebook);
        lc.WaitFor(listener);

        Assert.Equal((kind, result, message), (listener.Last.Kind, listener.Last.Result, listener.Last.Message));
        Assert.Equal(LoginType.None, ULogin.VisitorBindPlat());
        // A failed bind must also reset the context.
        Assert.Equal(ULoginContext.Invalid, ULogin.Instance.currentContext);
    }

    [Fact]
    public void Sms_codes_check_the_number_and_the_cool_down_and_a_code_login_reports_its_success()
    {
        using var lc = new LoginCentreHarness();
        var listener = lc.ReadyToLogin();

        // The number and the code are checked before anything is sent. These two refusals are
        // outcomes 1 and 2.
        ULogin.GetMobileVerifyCode("123");
        Assert.Equal((ULoginResult.Failed, "无效的手机号码"), (listener.Last.Result, listener.Last.Message));
        ULogin.MobileVerifyCodeLogin("13800000000", "", 60);
        Assert.Equal((ULoginResult.Failed, "请输入验证码"), (listener.Last.Result, listener.Last.Message));

        lc.Peer.SetAnswer("/login/sms", LoginCentreAnswer.Json("""{"code":0}"""));
        ULogin.GetMobileVerifyCode("13800000000");
        // The slot is also empty before a request starts, so the peer's count is needed to know
        // that the request was made and is over.
        Assert.True(lc.Run.RunUntil(() => ULogin.Instance.httpRequest == null && lc.Peer.ReceivedOn("/login/sms").Count == 1));
        // The extra frames give an unwanted outcome time to appear. The count stays at 2, because
        // a code sent with success is not reported to the listener.
        lc.Run.Step(2);
        Assert.Equal(2, listener.Calls.Count);
        Assert.Equal("verify", JsonDocument.Parse(lc.Peer.ReceivedOn("/login/sms")[0].Body).RootElement.GetProperty("step").GetString());

        // The same number again, inside the cool-down: this refusal is outcome 3.
        ULogin.GetMobileVerifyCode("13800000000");
        Assert.Equal((ULoginResult.Failed, "获取验证码过于频繁"), (listener.Last.Result, listener.Last.Message));
        // A range, since some seconds may have passed since the code was requested.
        Assert.InRange(ULogin.GetNextVerifyCodeTime(), 50, 60);

        lc.Peer.SetAnswer("/login/sms", LoginCentreAnswer.Json("""{"code":0,"qv_token":"S","qv_account":5}"""));
        ULogin.MobileVerifyCodeLogin("13800000000", "1234", 30);
        // Three refusals came before, so the login is the fourth outcome.
        lc.WaitFor(listener, 4);
        Assert.Equal(("login", LoginType.MobileCode, ULoginResult.Success), (listener.Last.Kind, listener.Last.Type, listener.Last.Result));
        // Index 1 is the second request the peer received. Had the call inside the cool-down been
        // sent, it would stand here with the step "verify".
        var login = JsonDocument.Parse(lc.Peer.ReceivedOn("/login/sms")[1].Body).RootElement;
        Assert.Equal(("login", "1234"), (login.GetProperty("step").GetString(), login.GetProperty("verifycode").GetString()));
        // The third argument of the code login becomes the new cool-down.
        Assert.Equal(30, ULogin.VerifyCodeCd);
    }

    [Fact]
    public void A_native_logout_clears_the_saved_login_and_passes_the_native_answer_on()
    {
        using var lc = new LoginCentreHarness();
        var listener = lc.ReadyToLogin();
        // Type 4 is not the guest's 2, so this logout goes through the native SDK, unlike the one
        // in the guest login test.
        lc.Run.Host.Preferences.SetString("ULogin_Auto_Login_Key", """{"QVLoginType":4,"QVToken":"G"}""");
        lc.Run.Host.Preferences.SetString("AccountID", "8");

        ULogin.Logout();
        lc.WaitFor(listener);

        Assert.Single(lc.Run.Calls("callFuncWithCallback"), c => c.Function == "Login_logout");
        Assert.Equal(("logout", ULoginResult.Success), (listener.Last.Kind, listener.Last.Result));
        // The listener gets the native answer as JSON text, with its status inside.
        Assert.Contains("\"statusCode\":0", listener.Last.Message);
        Assert.Equal(("", ""), (lc.Saved("ULogin_Auto_Login_Key"), lc.Saved("AccountID")));
    }

    [Fact]
    public void A_local_token_is_an_hs256_token_of_the_account_and_expiry_and_the_call_then_raises()
    {
        using var lc = new LoginCentreHarness(configure: o => o.SettingsValues["login.debugSigningKey"] = "abcdefghijklmnopqrstuvwxyz");
        var listener = lc.ReadyToLogin();
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // The call throws after it has done its work: the listener has heard a success and the
        // token is saved, as the checks below show.
        var error = Assert.Throws<InvalidOperationException>(() => ULogin.LocalTokenLogin(42, 3600));

        Assert.Equal("Don't use this API in release mode", error.Message);
        Assert.Equal(ULoginResult.Success, listener.Last.Result);
        var info = JsonDocument.Parse(listener.Last.Message).RootElement;
        // The account is text in the login information but a number in the token's payload.
        Assert.Equal("42", info.GetProperty("qv_account").GetString());
        string token = info.GetProperty("qv_token").GetString()!;
        string[] parts = token.Split('.');
        var payload = JsonDocument.Parse(System.Buffers.Text.Base64Url.DecodeFromChars(parts[1])).RootElement;
        Assert.Equal(42, payload.GetProperty("qvAccountId").GetInt32());
        // The clock may move on between the reading above and the signing, so the expiry may be up
        // to two seconds later than before + 3600.
        Assert.InRange(payload.GetProperty("expire").GetInt64(), before + 3600, before + 3602);

        // openssl judges the signature.
        byte[] mac = TestSupport.ExternalTool.Run("openssl", ["dgst", "-sha256", "-hmac", "abcdefghijklmnopqrstuvwxyz", "-binary"], Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        Assert.Equal(System.Buffers.Text.Base64Url.EncodeToString(mac), parts[2]);
        Assert.Equal(token, lc.SavedLogin().Token);
    }

    [Fact]
    public void The_token_signature_matches_the_published_hs256_example()
    {
        byte[] key = System.Buffers.Text.Base64Url.DecodeFromChars("AyM1SysPpbyDfgZld3umj1qzKObwVMkoqQ-EstJQLr_T-1qS0gZH75aKtMN3Yj0iPS4hcgUuTwjAzZr1Z9CAow");
        // The line breaks and spaces inside both texts are part of the signed bytes. Tidying the
        // JSON would change the signature and fail the test.
        string token = LocalLoginToken.Sign("{\"typ\":\"JWT\",\r\n \"alg\":\"HS256\"}", "{\"iss\":\"joe\",\r\n \"exp\":1300819380,\r\n \"http://example.com/is_root\":true}", key);
        Assert.Equal("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk", token.Split('.')[2]);
    }

    [Fact]
    public void The_platform_name_is_the_type_name_with_a_lower_case_first_letter()
    {
        // Enum.GetValues sorts by numeric value, so the list fixes the order of the types as well
        // as their names. Just the first letter is lowered: QQ becomes qQ, not qq.
        Assert.Equal(["none", "autoLogin", "guest", "facebook", "google", "qQ", "weChat", "appleId", "mobileAuto", "mobileCode", "domestic", "qQGmaes", "weChatMiniGame", "miniProgram"],
            Enum.GetValues<LoginType>().Select(t => t.ToPlatform()));
        // This is the number the game sees. The native status that leads to it in the native login
        // test is -100, so the two must not be mixed.
        Assert.Equal(-103, (int)ULoginResult.NativeFailed);
    }
}
