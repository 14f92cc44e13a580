/*
 * Drives the login-centre side of the SDK against a loopback HTTP peer and checks what is sent,
 * stored, reported and passed on to the native SDK. A test builds a LoginCentreHarness, whose
 * callbacks shape the address book and the settings, then starts a request and pumps the run until
 * the task completes or the callback has fired. Outcomes are read from static state on Oskel,
 * ULogin and PayService, and from the harness's records of native calls, reports and received
 * requests. Order matters: the address map must be published, or the full configuration fetched,
 * before the requests that build on it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalServices.Login;
using QV;
using QV.NativeCore;
using QVFramework;
using Stage;

namespace Client.Tests.Sdk.Login;

/// <summary>
/// The state under test is static, so each test keeps its harness or host in a using and makes its
/// assertions before that is disposed.
/// </summary>
public class LoginCentreTests
{
    [Fact]
    public void The_published_map_is_the_book_without_domain_then_cluster_type_and_reaches_the_sdk_and_the_pay_address()
    {
        using var lc = new LoginCentreHarness(peer => new JsonObject
        {
            ["vsn_addr"] = "http://127.0.0.1:" + peer.Port,
            ["domain"] = "127.0.0.1",
            ["upay_addr"] = "http://{0}:7/pay/",
            ["uchat_addr"] = "ws://fixed:1/{{x}}",
            ["ugate_addr"] = "{0}:1",
        });
        lc.Ready();

        var (success, json) = lc.Publish()!.Value;

        Assert.True(success);
        // Five book entries go in and five keys come out: domain is used up by the formatting, and
        // cluster_type is appended at the end.
        Assert.Equal(["vsn_addr", "upay_addr", "uchat_addr", "ugate_addr", "cluster_type"], SdkHost.Keys(json));
        var map = JsonDocument.Parse(json).RootElement;
        Assert.Equal(1, map.GetProperty("cluster_type").GetInt32());
        Assert.Equal("ws://fixed:1/{x}", map.GetProperty("uchat_addr").GetString());
        Assert.Equal("127.0.0.1:1", map.GetProperty("ugate_addr").GetString());
        // The text given to the SDK and the text read back from Oskel must equal the published one
        // exactly, so key order counts as well as content.
        Assert.Equal(json, Assert.Single(lc.ConfigUrlCalls).Argument);
        Assert.Equal(json, Oskel.LoginCenterConfig);
        Assert.Equal(1L, Oskel.LoginCenterConfigDic!["cluster_type"]);
        Assert.Equal("http://127.0.0.1:7/pay", PayService.Instance.PayServerUrl);
        Assert.Equal(lc.LoginCentreUrl, ULogin.Instance.baseUrl);
        Assert.Empty(lc.Reports.Records);
    }

    /// <summary>
    /// With no domain the placeholder is replaced by nothing, so "/{0}" shrinks to "/". The missing
    /// upay_addr doesn't fail the publication: the map is still stored, but the native SDK isn't
    /// called and the pay service reports the problem.
    /// </summary>
    [Fact]
    public void A_book_without_domain_formats_the_empty_text_and_a_map_without_pay_address_is_not_told_to_the_sdk()
    {
        using var lc = new LoginCentreHarness(peer => new JsonObject { ["vsn_addr"] = "http://127.0.0.1:" + peer.Port + "/{0}" });
        lc.Ready();

        var (success, json) = lc.Publish()!.Value;

        Assert.True(success);
        Assert.Equal(lc.LoginCentreUrl + "/", ULogin.GetLoginCenterUrl());
        Assert.Empty(lc.ConfigUrlCalls);
        // Without a usable address the pay service answers with its setting's default value.
        Assert.Equal(PayService.ServerUrlKey.DefaultValue, PayService.Instance.PayServerUrl);
        var report = Assert.Single(lc.Reports.OfType("login_configure_fail"));
        Assert.Contains("Invalid pay server url", report.Extra);
        Assert.Equal(json, Oskel.LoginCenterConfig);
    }

    /// <summary>
    /// The version check belongs to the sandbox and runs before the map is written, so a refusal
    /// leaves the dictionary empty and the SDK uncalled.
    /// </summary>
    [Fact]
    public void A_sandbox_configuration_without_version_is_refused_before_anything_changes()
    {
        using var lc = new LoginCentreHarness(configure: o => o.SettingsValues[Oskel.ReferenceDocSetting] = "http://127.0.0.1/docs/reference");
        // The addresses are loaded first, so the exception below can only be about the missing
        // version and not about an unread book.
        Assert.True(lc.Await(ULogin.InitUrlsIfNeeded()));
        lc.Configure(OskelEnvironment.Sandbox, vsn: "");

        var error = Assert.Throws<GameFrameworkException>(() => lc.Publish());

        Assert.Equal("需要先调用Oskel初始化,无法正常请求LoginCenter配置数据；参考文档:http://127.0.0.1/docs/reference", error.Message);
        Assert.Empty(lc.ConfigUrlCalls);
        Assert.Empty(Oskel.LoginCenterConfigDic!);
        // The same empty version passes in production, which shows that the environment alone
        // decides whether the check applies.
        lc.Configure(OskelEnvironment.Production, vsn: "");
        Assert.True(lc.Publish()!.Value.Success);
    }

    /// <summary>
    /// Follows one full-configuration answer through everything that depends on it: the stored
    /// object, the login-centre domain, the published map, the pay address, the version record and
    /// the body of the next notice request.
    /// </summary>
    [Fact]
    public void A_full_configuration_is_posted_as_json_then_stored_published_with_its_cluster_and_addresses_and_turned_into_a_version_record()
    {
        using var lc = new LoginCentreHarness(peer =>
        {
            var book = LoginCentreHarness.DefaultBook(peer);
            book["domain"] = "localhost";
            return book;
        });
        lc.Ready();
        // vsn and full_vsn hold different values on purpose: the version record below must show
        // 2.0.1 and ABC, so reading the wrong object would give 9.
        lc.Peer.FullConfig = new JsonObject
        {
            ["errno"] = 0,
            ["errmsg"] = "ok",
            ["vsn"] = new JsonObject { ["vsn"] = "2.0.1", ["md5"] = "ABC" },
            ["full_vsn"] = new JsonObject { ["vsn"] = "9", ["md5"] = "9" },
            ["cdnUrl"] = new JsonArray("http://cdn-a/", "http://cdn-b/"),
            ["storeUrl"] = "http://store/",
            ["disableApkDownload"] = true,
            ["cluster_type"] = 2,
            ["cluster_addr"] = "127.0.0.1",
            ["speedCheckFile"] = "speed.bin",
            ["upay_addr"] = "http://127.0.0.1:5/pay2/",
            ["aics_ws_addr"] = "ws://127.0.0.1:6/aics",
        };

        var cfg = lc.Await(Oskel.GetLoginCenterFullConfig(7));

        var sent = Assert.Single(lc.Peer.ReceivedOn("/full_cfg"));
        Assert.Equal("POST", sent.Method);
        Assert.Equal("application/json;charset=utf-8", sent.ContentType);
        // The body is compared as text, which fixes the key order. The sid is the argument 7; the
        // other values come from the harness's configuration.
        Assert.Equal("""{"vsn":"2.0.0","appVsn":"1.0.0","sid":7,"appName":"com.qv.client","fullPack":0}""", sent.Body);
        Assert.Equal((0, 2, "127.0.0.1"), (cfg.errno, cfg.cluster_type, cfg.cluster_addr));
        // The caller receives the very object that is stored, so changing the result would also
        // change what later requests read.
        Assert.Same(cfg, Oskel.RspFullCfg);
        Assert.Equal(lc.LoginCentreUrl, ULogin.GetLoginCenterUrl());

        var published = JsonDocument.Parse(Assert.Single(lc.ConfigUrlCalls).Argument!).RootElement;
        Assert.Equal(2, published.GetProperty("cluster_type").GetInt32());
        // An address in the answer replaces the book's and keeps its trailing slash in the map;
        // only the pay service trims it.
        Assert.Equal("http://127.0.0.1:5/pay2/", published.GetProperty("upay_addr").GetString());
        Assert.Equal("ws://127.0.0.1:6/aics", published.GetProperty("aics_ws_addr").GetString());
        // An address the answer adds is written after the book's entries and after cluster_type,
        // so it is the last key.
        Assert.Equal("aics_ws_addr", SdkHost.Keys(published.GetRawText()).Last());
        Assert.Equal("http://127.0.0.1:5/pay2", PayService.Instance.PayServerUrl);

        // With null the record is built from the stored answer: vsn and md5 are lifted out of the
        // nested vsn object, and errmsg becomes errorMsg.
        var vsn = Oskel.GetVsnConfig(null);
        Assert.Equal(
            """{"isSuccess":true,"errorMsg":"ok","vsn":"2.0.1","cdnUrl":["http://cdn-a/","http://cdn-b/"],"md5":"ABC","storeUrl":"http://store/","disableApkDownload":true,"speedCheckFile":"speed.bin"}""",
            QVUtility.Json.ToJson(vsn));

        // The notice goes to the cluster's domain with the stored cluster type.
        var notice = lc.Await(Oskel.GetNotice(3, "old"));
        Assert.Equal((0, "Welcome to the loopback login centre."), (notice.errno, notice.notice));
        Assert.Equal("""{"language":3,"md5":"old","appName":"com.qv.client","cluster_type":2}""", Assert.Single(lc.Peer.ReceivedOn("/get_notice")).Body);

        // A later answer without domain or cluster type keeps the domain and publishes cluster type 1.
        lc.Peer.FullConfig = new JsonObject { ["errno"] = 0 };
        lc.Await(Oskel.GetLoginCenterFullConfig(7));
        var again = JsonDocument.Parse(lc.ConfigUrlCalls.Last().Argument!).RootElement;
        Assert.Equal(1, again.GetProperty("cluster_type").GetInt32());
        Assert.Equal("http://127.0.0.1:" + lc.Peer.Port + "/pay/", again.GetProperty("upay_addr").GetString());
        Assert.Equal(lc.LoginCentreUrl, ULogin.GetLoginCenterUrl());
    }

    /// <summary>
    /// The columns are a label, a script for the peer, whether to use a closed port, and the
    /// expected report type, name and code. The code is the HTTP status, or 0 when no connection
    /// was made; an unreadable body therefore still shows 200. An empty body takes another route,
    /// with its own report type and no name.
    /// </summary>
    public static TheoryData<string, Action<LoginCentrePeer>, bool, string, string, string> FullConfigFailures => new()
    {
        { "status 500", p => p.SetAnswer("/full_cfg", new LoginCentreAnswer(500, "")), false, "login_config_error", "protocol error", "500" },
        { "closed port", _ => { }, true, "login_config_error", "connection error", "0" },
        { "cluster type not a number", p => p.SetAnswer("/full_cfg", LoginCentreAnswer.Json("""{"errno":0,"cluster_type":"x"}""")), false, "login_config_error", "data error", "200" },
        { "not JSON", p => p.SetAnswer("/full_cfg", LoginCentreAnswer.Json("<html>")), false, "login_config_error", "data error", "200" },
        { "empty body", p => p.SetAnswer("/full_cfg", LoginCentreAnswer.Json("")), false, "login_configure_fail", "", "" },
    };

    /// <summary>
    /// Failures come back as an answer with errno -1 and never as an exception. The stored
    /// configuration stays null and no map reaches the SDK, so a caller can simply ask again.
    /// </summary>
    [Theory]
    [MemberData(nameof(FullConfigFailures))]
    public void A_failed_full_configuration_answers_errno_minus_one_reports_it_and_keeps_nothing(
        string fault, Action<LoginCentrePeer> script, bool closedPort, string type, string name, string code)
    {
        using var lc = new LoginCentreHarness(peer =>
        {
            var book = LoginCentreHarness.DefaultBook(peer);
            // The script can only change what the peer answers, so a refused connection has to be
            // arranged in the book, before Ready.
            if (closedPort)
            {
                book["vsn_addr"] = "http://127.0.0.1:9";
            }

            return book;
        });
        lc.Ready();
        script(lc.Peer);

        var cfg = lc.Await(Oskel.GetLoginCenterFullConfig(1));

        // The label is passed as the assertion message so that a failing row names its fault.
        Assert.True(cfg.errno == -1, fault);
        Assert.False(string.IsNullOrEmpty(cfg.errmsg));
        Assert.Null(Oskel.RspFullCfg);
        Assert.Empty(lc.ConfigUrlCalls);
        var report = Assert.Single(lc.Reports.Records);
        Assert.Equal(("error", type, name), (report.Level, report.Type, report.Name));
        // For an empty body the report's Extra is plain text and not JSON, so the test has to stop
        // before the parsing below.
        if (type == "login_configure_fail")
        {
            Assert.Equal("domain is empty", report.Extra);
            return;
        }

        var extra = JsonDocument.Parse(report.Extra).RootElement;
        Assert.Equal(["path", "domain", "code", "extra"], SdkHost.Keys(report.Extra));
        Assert.Equal(("/full_cfg", ULogin.GetLoginCenterUrl(), code), (extra.GetProperty("path").GetString(), extra.GetProperty("domain").GetString(), extra.GetProperty("code").GetString()));
        // Transport failures build their message from the code, as in "code:500,error:". Data
        // errors carry other text, so only their being non-empty is checked, above.
        if (name is "protocol error" or "connection error")
        {
            Assert.StartsWith("code:" + code + ",error:", cfg.errmsg);
        }
    }

    /// <summary>
    /// The two guards answer differently: the server list returns errno -100 as a normal result,
    /// while the notice fails its task with an exception.
    /// </summary>
    [Fact]
    public void The_server_list_needs_a_login_and_the_notice_a_stored_configuration_before_anything_is_sent()
    {
        using var lc = new LoginCentreHarness();
        lc.Ready();

        var servers = lc.Await(Oskel.GetServerList());
        Assert.Equal((-100, "Need login first"), (servers.errno, servers.errmsg));

        var notice = Oskel.GetNotice(1, "");
        // The task is pumped but not awaited so that its failure can be inspected. Task.Exception
        // wraps the error in an AggregateException, hence InnerException.
        Assert.True(lc.Run.RunUntil(() => notice.IsCompleted));
        Assert.IsType<GameFrameworkException>(notice.Exception!.InnerException);
        // One empty check at the end covers both calls: neither guard may let a request out.
        Assert.Empty(lc.Peer.Received);
    }

    /// <summary>
    /// The account is set directly in place of a login, after the full configuration is fetched.
    /// The request then carries that account and the configuration's cluster type.
    /// </summary>
    [Fact]
    public void The_server_list_of_a_logged_in_account_carries_the_account_and_reads_the_servers()
    {
        using var lc = new LoginCentreHarness();
        lc.Ready();
        lc.Await(Oskel.GetLoginCenterFullConfig(1));
        ULogin.Instance.runtimeQvAccount = 42;

        var servers = lc.Await(Oskel.GetServerList());

        Assert.Equal("""{"appName":"com.qv.client","account":42,"cluster_type":1}""", Assert.Single(lc.Peer.ReceivedOn("/role_server_list")).Body);
        Assert.Equal(0, servers.errno);
        Assert.Equal(["Loopback 1", "Loopback 2"], servers.servers!.Select(s => s.name));
        Assert.Equal((1, 1u, 1), (servers.servers![0].sid, servers.servers[0].status, servers.servers[0].recommend));
    }

    /// <summary>
    /// The columns are the request path, the report type, and the fixed text that stands before the
    /// error message in the report's Extra.
    /// </summary>
    public static TheoryData<string, string, string> ListFailures => new()
    {
        { "/role_server_list", "server_list_fail", "request server list error," },
        { "/get_notice", "notice_fail", "request notice error," },
    };

    /// <summary>
    /// Both faults, a 503 and a 200 with an unreadable body, are played in one run. Reports
    /// accumulate, so Last is the current fault inside the loop and First is the 503 after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListFailures))]
    public void A_failed_server_list_or_notice_answers_errno_minus_one_with_its_report(string path, string type, string prefix)
    {
        using var lc = new LoginCentreHarness();
        lc.Ready();
        lc.Await(Oskel.GetLoginCenterFullConfig(1));
        // Without an account the server list would answer -100 before sending anything, and the
        // scripted fault would never be reached.
        ULogin.Instance.runtimeQvAccount = 1;

        foreach (var answer in new[] { new LoginCentreAnswer(503, "busy"), LoginCentreAnswer.Json("not json") })
        {
            lc.Peer.SetAnswer(path, answer);
            (int Errno, string? Message) result = path == "/get_notice"
                ? Pick(lc.Await(Oskel.GetNotice(1, "")))
                : Pick(lc.Await(Oskel.GetServerList()));

            Assert.Equal(-1, result.Errno);
            var report = lc.Reports.Records.Last();
            // The report repeats the caller's message after the prefix, so the two can be matched
            // in a log.
            Assert.Equal((type, "", prefix + result.Message), (report.Type, report.Name, report.Extra));
        }

        // Cutting off the prefix leaves the message itself: code and status line first, then the
        // response body on a new line, here "busy".
        Assert.StartsWith("code:503,error:HTTP/1.1 503", lc.Reports.OfType(type).First().Extra[prefix.Length..]);
        Assert.Contains("\nbusy", lc.Reports.OfType(type).First().Extra);
    }

    /// <summary>
    /// Pumps a start that runs on a plain SdkHost, without the harness. GetAwaiter().GetResult()
    /// rethrows a failure as it was thrown, where Result would wrap it.
    /// </summary>
    private static bool Finish(SdkHost run, Task<bool> task)
    {
        Assert.True(run.RunUntil(() => task.IsCompleted));
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The two reply types are reduced to one tuple shape so that the theory above can treat notice
    /// and server list alike.
    /// </summary>
    private static (int, string?) Pick(RspNotice r) => (r.errno, r.errmsg);

    private static (int, string?) Pick(RspServers r) => (r.errno, r.errmsg);

    /// <summary>
    /// Each row breaks at a different step. Null means no address at all, "h" has one part and
    /// "h:1:2" has three, so both fail the two-part check. "h:x" passes that check and fails when
    /// the port is parsed, so its message is the .NET parser's.
    /// </summary>
    public static TheoryData<string?, string> Gateways => new()
    {
        { null, "request login center config first,no valid ugate address " },
        { "h", "Not a valid ugate address h,contact with vxk server" },
        { "h:1:2", "Not a valid ugate address h:1:2,contact with vxk server" },
        { "h:x", "The input string 'x' was not in a correct format." },
    };

    /// <summary>
    /// A bad gateway is answered through the callback with isSuccess false; RequestVsn itself
    /// doesn't throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gateways))]
    public void A_version_query_without_a_usable_gateway_answers_at_once_with_the_reason(string? gateway, string message)
    {
        using var lc = new LoginCentreHarness(peer =>
        {
            var book = LoginCentreHarness.DefaultBook(peer);
            // The default book has a gateway of its own, which would hide the null row if it
            // stayed.
            book.Remove("ugate_addr");
            if (gateway != null)
            {
                book["ugate_addr"] = gateway;
            }

            return book;
        });
        lc.Ready();
        // The null row also skips the publication, so the query runs with no map, the case its
        // message describes.
        if (gateway != null)
        {
            lc.Publish();
        }

        var replies = new List<QV.UNet.Utility.UNetUtility.RspVsn>();
        Oskel.RequestVsn(1, replies.Add, 0, 1);

        // The run isn't pumped between the call and this check, so the callback must have fired
        // inside RequestVsn, and just once.
        var reply = Assert.Single(replies);
        Assert.False(reply.isSuccess);
        Assert.Equal(message, reply.errorMsg);
        // Only the port that can't be parsed is reported; a missing or misshapen address is told
        // to the caller alone.
        Assert.Equal(gateway == "h:x" ? 1 : 0, lc.Reports.OfType("update_configure_fail").Count());
    }

    /// <summary>
    /// Runs the query against a real loopback game server and checks both callback forms, the
    /// request frame and the stored reply.
    /// </summary>
    [Fact]
    public async Task The_version_query_asks_the_gateway_of_the_published_map_and_keeps_a_successful_reply()
    {
        // Both ends need the same key: the server takes it as an option and the client reads it
        // from the net.exchangeKey setting.
        const string key = "Ab3dEf6hJk9mNp2qRs5tUv8w";
        await using var gateway = new LocalServices.GameServer.GameServer(new LocalServices.GameServer.GameServerOptions { ExchangeKey = key, Addresses = [System.Net.IPAddress.Loopback] });
        gateway.VersionReply = """{"vsn":"3.0.0","cdnUrl":["http://127.0.0.1:1/"],"md5":"M","storeUrl":"","disableApkDownload":false,"speedCheckFile":""}""";
        await gateway.StartAsync();
        // The run lives on this thread from here to its end, without awaiting.
        {
            using var lc = new LoginCentreHarness(
                peer =>
                {
                    var book = LoginCentreHarness.DefaultBook(peer);
                    // The port is read from the running server, so StartAsync has to come before
                    // the harness is built. The host part is filled in from the book's domain.
                    book["ugate_addr"] = "{0}:" + gateway.PortOf(System.Net.IPAddress.Loopback);
                    return book;
                },
                o => o.SettingsValues["net.exchangeKey"] = key);
            lc.Ready();
            // The version query takes its gateway from the published map, so this must come before
            // RequestVsn.
            lc.Publish();
            QV.UNet.Utility.UNetUtility.RspVsn? reply = null;
            string? luaReply = null;

            Oskel.RequestVsn(5, r => reply = r, 0, 30);
            Assert.True(lc.Run.Host.RunUntil(() => reply != null, SdkHost.Bound, 0.004f));
            // The Lua form hands its callback the reply as JSON text and not as an object, which
            // is why it is parsed below.
            Oskel.RequestVsnForLua(5, r => luaReply = r, 0, 30);
            Assert.True(lc.Run.Host.RunUntil(() => luaReply != null, SdkHost.Bound, 0.004f));

            Assert.True(reply!.isSuccess, reply.errorMsg);
            Assert.Equal(("3.0.0", "M"), (reply.vsn, reply.md5));
            Assert.Equal("3.0.0", JsonDocument.Parse(luaReply!).RootElement.GetProperty("vsn").GetString());
            // Group 3, command 2 selects the version query among the recorded frames; its payload
            // is JSON text, so the sid can be found in it directly.
            var request = gateway.Journal.Entries.First(e => e.Kind == LocalServices.GameServer.GameEventKind.Frame && e.Frame is { Group: 3, Cmd: 2 });
            Assert.Contains("\"sid\":5", System.Text.Encoding.UTF8.GetString(request.Frame!.Payload));
            Assert.Empty(lc.Reports.OfType("update_configure_fail"));
            Assert.Equal("3.0.0", OskelRun.Current.VsnData?.vsn);
        }
    }

    /// <summary>
    /// Calls the request directly, without the book: first retries on a failing peer, then a clean
    /// answer, then an empty body.
    /// </summary>
    [Fact]
    public void The_cfg_request_tries_retry_count_plus_one_times_back_to_back_then_answers_the_last_error_once()
    {
        using var lc = new LoginCentreHarness();
        lc.Ready();
        lc.Peer.SetAnswer("/cfg", new LoginCentreAnswer(500, ""));
        var answers = new List<(bool, string)>();

        // The 2 is the number of retries, so one first attempt plus two more gives the three
        // requests counted below.
        ULogin.RequestLoginCenterConfigInternal(lc.LoginCentreUrl, "com.qv.client", "2.0.0", (s, d) => answers.Add((s, d)), 2, 5);

        Assert.True(lc.Run.RunUntil(() => answers.Count > 0));
        // Extra steps after the first answer give a wrongly repeated callback the chance to show
        // before Assert.Single.
        lc.Run.Step(3);
        Assert.Equal((false, "HTTP/1.1 500 Internal Server Error"), Assert.Single(answers));
        var sent = lc.Peer.ReceivedOn("/cfg");
        Assert.Equal(3, sent.Count);
        Assert.All(sent, r => Assert.Equal("""{"app_name":"com.qv.client","vsn":"2.0.0"}""", r.Body));
        Assert.All(sent, r => Assert.Equal("chunked", r.TransferEncoding));
        // A finished request must not stay in the shared field, even when every attempt failed.
        Assert.Null(ULogin.Instance.httpRequest);
        Assert.Empty(lc.ConfigUrlCalls);

        // A clean answer is published as the map; an empty one is a failure.
        lc.Peer.SetAnswer("/cfg", LoginCentreAnswer.Json("""{"vsn_addr":"http://x","upay_addr":"http://p"}"""));
        // The base address may end in a slash. The answer is passed on and published exactly as
        // received: no cluster_type is added here.
        ULogin.RequestLoginCenterConfigInternal(lc.LoginCentreUrl + "/", "id", "v", (s, d) => answers.Add((s, d)), 0, 5);
        Assert.True(lc.Run.RunUntil(() => answers.Count > 1));
        Assert.Equal((true, """{"vsn_addr":"http://x","upay_addr":"http://p"}"""), answers[1]);
        Assert.Equal(answers[1].Item2, Assert.Single(lc.ConfigUrlCalls).Argument);
        lc.Peer.SetAnswer("/cfg", LoginCentreAnswer.Json(""));
        // A retry count of -1 still produces an answer, so the caller is not left waiting.
        ULogin.RequestLoginCenterConfigInternal(lc.LoginCentreUrl, "id", "v", (s, d) => answers.Add((s, d)), -1, 5);
        Assert.True(lc.Run.RunUntil(() => answers.Count > 2));
        Assert.Equal((false, "Login Center config is empty."), answers[2]);
    }

    /// <summary>
    /// The callback forms give their caller no task to inspect, so errors can only show in the log:
    /// a failed request never reaches the callback, and an exception thrown by the callback is
    /// caught and logged.
    /// </summary>
    [Fact]
    public void The_callback_forms_log_a_failing_callback_and_skip_the_callback_of_a_failed_request()
    {
        using var lc = new LoginCentreHarness();
        lc.Ready();
        int called = 0;

        Oskel.GetNoticeCallback(1, "", _ => called++);
        // The result isn't asserted here; if no error ever appears, the Contains check below
        // fails.
        lc.Run.RunUntil(() => lc.Run.Errors.Any());
        Assert.Equal(0, called);
        Assert.Contains(lc.Run.Errors, e => e.Message.Contains("No full configuration", StringComparison.Ordinal));

        RspFullCfg? received = null;
        Oskel.GetLoginCenterFullConfigCallback(1, cfg =>
        {
            received = cfg;
            // Thrown after the value is kept, so the test can tell that the callback ran with a
            // good answer and that the logged error is the callback's own.
            throw new InvalidOperationException("callback broke");
        });
        Assert.True(lc.Run.RunUntil(() => received != null));
        Assert.Equal(0, received!.errno);
        Assert.Contains(lc.Run.Errors, e => e.Message.Contains("callback broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Assigning LoginCenterConfigDic merges into what is there: after "a" and then "b", both are
    /// present.
    /// </summary>
    [Fact]
    public void Writing_the_map_adds_to_a_non_empty_one_and_a_repeated_key_leaves_it_as_it_was()
    {
        using var lc = new LoginCentreHarness();
        Oskel.LoginCenterConfigDic = new Dictionary<string, object?> { ["a"] = "1" };
        Oskel.LoginCenterConfigDic = new Dictionary<string, object?> { ["b"] = 2L };
        Assert.Equal("""{"a":"1","b":2}""", Oskel.LoginCenterConfig);
        // The new key "c" stands before the repeated "a", so adding entries one by one would leave
        // "c" behind. The unchanged text below shows that the write is all or nothing.
        Assert.Throws<ArgumentException>(() => Oskel.LoginCenterConfigDic = new Dictionary<string, object?> { ["c"] = 3L, ["a"] = "x" });
        Assert.Equal("""{"a":"1","b":2}""", Oskel.LoginCenterConfig);
    }

    /// <summary>
    /// Covers the start through Oskel.Init: with a book, whose environment and login centre
    /// overwrite the caller's, and with the book deleted.
    /// </summary>
    [Fact]
    public void The_sdk_start_reads_the_book_takes_its_environment_and_login_centre_and_fails_without_a_book()
    {
        using (var lc = new LoginCentreHarness(peer =>
        {
            var book = LoginCentreHarness.DefaultBook(peer);
            // This value makes the start a production one although the caller asks for the
            // sandbox; the config object itself is changed, as asserted below.
            book["env"] = "3";
            return book;
        }))
        {
            // Production by the book: the sandbox checks do not run on the missing game name.
            var config = new OskelConfig { environment = OskelEnvironment.Sandbox, gameCode = "1001", language = "en" };
            Assert.True(lc.Await(Oskel.Init(config)));
            Assert.Equal(OskelEnvironment.Production, config.environment);
            Assert.Equal(lc.LoginCentreUrl, config.loginCenterUrl);
            Assert.Equal(lc.LoginCentreUrl, JsonDocument.Parse(Assert.Single(lc.Run.Calls("init")).Argument!).RootElement.GetProperty("loginCenterUrl").GetString());
            Assert.NotNull(SceneObject.Find(ULogin.ObjectName));

            // The agreement page gets the login centre's address in place of the caller's.
            Oskel.CallService("Agreement_open", """{"a":1,"url":"x"}""");
            // Other calls may go through the same native function, so the one wanted is picked by
            // its service name. Only url is replaced; "a" passes through.
            var agreement = JsonDocument.Parse(lc.Run.Calls("callFuncWithCallback").Last(c => c.Function == "Agreement_open").Argument!).RootElement;
            Assert.Equal((1, lc.LoginCentreUrl), (agreement.GetProperty("a").GetInt32(), agreement.GetProperty("url").GetString()));
        }

        // The book is deleted while the host is being set up, before Init can read it.
        using var bookless = new SdkHost(o => File.Delete(Path.Combine(o.ReadOnlyDataPath, SdkHost.BookFileName)));
        bookless.Sdk.Scenario.SetAsync("init", NativeAnswer.Dropped);
        // A missing book makes Init return false and log an error; it doesn't throw, and the
        // native init is never called.
        Assert.False(Finish(bookless, Oskel.Init(new OskelConfig { environment = OskelEnvironment.Production })));
        Assert.True(bookless.Log.Contains("域名配置文件读取出错：请参考文档进行配置：", LogLevel.Error));
        Assert.Empty(bookless.Calls("init"));
    }
}
