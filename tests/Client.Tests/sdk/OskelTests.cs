/*
 * Checks the Oskel facade itself: the start, the configuration and role data sent to the native
 * SDK, the application's identity, and release. Each test runs on its own SdkHost, which records
 * native calls and log lines and can script native answers. Starting is asynchronous, so Init is
 * pumped through Finish, while the role, service and function calls are checked straight after
 * they return. Oskel keeps its state in statics for the length of a run, which is why a second
 * Init in the same run is refused.
 */
using System.Text.Json;
using QV;
using QV.NativeCore;
using QVFramework;
using Stage;

namespace Client.Tests.Sdk;

public class OskelTests
{
    /// <summary>
    /// The keys are compared in this order, so moving a field in the written configuration breaks
    /// the test even if the values stay right.
    /// </summary>
    private static readonly string[] ConfigKeys = ["environment", "loginCenterUrl", "gameCode", "gameName", "language", "area", "vsn", "channel", "sessionId"];

    /// <summary>
    /// A configuration that passes the sandbox checks as well. vsn is left unset so that tests can
    /// see the application's version filled in.
    /// </summary>
    private static OskelConfig Config(OskelEnvironment environment = OskelEnvironment.Production) => new()
    {
        environment = environment,
        gameCode = "1001",
        gameName = "Sample",
        language = "en",
        channel = "desktop",
    };

    /// <summary>
    /// Pumps the run until the start completes. GetAwaiter().GetResult() rethrows a failure
    /// unwrapped, so a test sees the framework's own exception type.
    /// </summary>
    private static bool Finish(SdkHost run, Task<bool> init)
    {
        Assert.True(run.RunUntil(() => init.IsCompleted));
        return init.GetAwaiter().GetResult();
    }

    /// <summary>
    /// No explicit start is needed: any first facade call builds the object that native callbacks
    /// are addressed to. It must survive scene changes, or later answers would have no receiver.
    /// </summary>
    [Fact]
    public void The_first_facade_call_builds_the_receiving_object_under_the_framework_object_and_asks_the_sdk_for_its_id()
    {
        using var run = new SdkHost();
        run.Sdk.Scenario.SetSync("Utils_getOskelId", "com.qv.from.sdk");
        Oskel.UpdateULogBundleId();
        var receiver = SceneObject.Find("EventServiceCallback");
        Assert.NotNull(receiver);
        Assert.Equal("GameFramework", receiver!.Parent?.Name);
        Assert.NotNull(receiver.GetComponent<QV.Foundations.Event.EventServiceCallback>());
        Assert.True(receiver.KeptAcrossScenes);
        Assert.Equal("Utils_getOskelId", Assert.Single(run.Calls("callFunc")).Function);

        Oskel.CallFunction("AppVersion", "");
        // The second facade call must reuse the framework object, so exactly one root may carry
        // that name.
        Assert.Single(run.Host.Scenes.KeepScene.RootObjects, o => o.Name == "GameFramework");
    }

    // The native start answer starts the log client and its uploads: these runs leave the answer out, and
    // the runs of the Player in their own process (PlayerRunTests) take it, against an ingest peer of the test.
    private static SdkHost WithoutStartAnswer(Action<Stage.HostOptions>? configure = null)
    {
        var run = new SdkHost(configure);
        // Only the answer is dropped; the init call itself is still recorded, so tests can inspect
        // its argument.
        run.Sdk.Scenario.SetAsync("init", NativeAnswer.Dropped);
        return run;
    }

    /// <summary>
    /// Init completes with true although the native answer never comes, so its result doesn't
    /// depend on that answer.
    /// </summary>
    [Fact]
    public void Init_sends_the_nine_keys_in_order_with_the_application_version_and_a_second_Init_only_warns()
    {
        using var run = WithoutStartAnswer();
        Assert.True(Finish(run, Oskel.Init(Config())));

        var init = Assert.Single(run.Calls("init"));
        // The SDK addresses its answer by object and method name, so these texts must match the
        // receiving object built by the facade.
        Assert.Equal(("EventServiceCallback", "initCallback"), (init.CallbackObject, init.CallbackMethod));
        Assert.Equal(ConfigKeys, SdkHost.Keys(init.Argument!));
        var sent = JsonDocument.Parse(init.Argument!).RootElement;
        Assert.Equal("1.0.0", sent.GetProperty("vsn").GetString());
        Assert.Equal(1, sent.GetProperty("environment").GetInt32());
        Assert.Equal(0, sent.GetProperty("area").GetInt32());
        // The session id isn't set by the caller; it is taken from the log client, so both sides
        // carry the same one.
        Assert.Equal(QV.Log.ULogClient.Instance.ClientSessionID, sent.GetProperty("sessionId").GetString());
        Assert.Equal(init.Argument, Oskel.OskelInfoJson);

        // A repeated Init returns false with a warning and does not throw, and the native side
        // still sees one call.
        Assert.False(Finish(run, Oskel.Init(Config())));
        Assert.True(run.Log.Contains("Oskel already initialized", LogLevel.Warning));
        Assert.Single(run.Calls("init"));
    }

    /// <summary>
    /// The sandbox adds a toast, the document lines and a note that the missing vsn was replaced by
    /// the application's version.
    /// </summary>
    [Fact]
    public void A_sandbox_start_shows_its_toast_and_writes_the_two_document_lines()
    {
        using var run = WithoutStartAnswer(o =>
        {
            o.SettingsValues[Oskel.ModuleDocsSetting] = "http://127.0.0.1/m";
            o.SettingsValues[Oskel.AccessDocSetting] = "http://127.0.0.1/a";
        });
        Assert.True(Finish(run, Oskel.Init(Config(OskelEnvironment.Sandbox))));
        Assert.Equal(("Oskel使用沙盒环境启动，初始化完成", 3), (run.Sdk.Toasts.Single().Message, run.Sdk.Toasts.Single().Duration));
        Assert.True(run.Log.Contains("Oskel子模块接入文档目录：http://127.0.0.1/m"));
        Assert.True(run.Log.Contains("Oskel接入文档：http://127.0.0.1/a"));
        Assert.True(run.Log.Contains("Oskel初始化参数未设置vsn,默认使用Application.version请求vsn数据"));
    }

    /// <summary>
    /// Each row names the field to blank and the message expected for it; the address at the end
    /// comes from the ReferenceDocSetting value set in the test.
    /// </summary>
    public static TheoryData<string, string> SandboxGaps => new()
    {
        { "gameCode", "Oskel初始化参数未设置gameCode,无法完成初始化；参考文档:http://127.0.0.1/docs/reference" },
        { "gameName", "Oskel初始化参数未设置gameName,无法完成初始化；参考文档:http://127.0.0.1/docs/reference" },
        { "language", "Oskel初始化参数未设置language,无法完成初始化；参考文档:http://127.0.0.1/docs/reference" },
    };

    [Theory]
    [MemberData(nameof(SandboxGaps))]
    public void A_sandbox_start_without_a_required_parameter_raises_keeps_the_configuration_and_makes_no_init_call(string member, string text)
    {
        using var run = WithoutStartAnswer(o => o.SettingsValues[Oskel.ReferenceDocSetting] = "http://127.0.0.1/docs/reference");
        var config = Config(OskelEnvironment.Sandbox);
        // The row gives the field by name, so it is blanked through reflection; renaming the field
        // in OskelConfig makes GetField return null here.
        typeof(OskelConfig).GetField(member)!.SetValue(config, "");
        var init = Oskel.Init(config);
        Assert.True(run.RunUntil(() => init.IsCompleted));
        var error = Assert.Throws<GameFrameworkException>(() => init.GetAwaiter().GetResult());
        Assert.Equal(text, error.Message);
        // The configuration is stored before the checks run, so it stays after the exception. The
        // last assertion shows the effect: even a valid Init in the same run then returns false.
        Assert.Same(config, Oskel.OskelInfo);
        Assert.Empty(run.Calls("init"));
        Assert.False(Finish(run, Oskel.Init(Config())));
    }

    /// <summary>
    /// The null gameName would stop a sandbox start. The given 9.9.9 must win over the
    /// application's version, which only fills a gap.
    /// </summary>
    [Fact]
    public void In_production_the_checks_do_not_run_and_a_given_version_is_kept()
    {
        using var run = WithoutStartAnswer();
        var config = Config();
        config.gameName = null;
        config.vsn = "9.9.9";
        Assert.True(Finish(run, Oskel.Init(config)));
        Assert.Equal("9.9.9", JsonDocument.Parse(Assert.Single(run.Calls("init")).Argument!).RootElement.GetProperty("vsn").GetString());
        Assert.Empty(run.Sdk.Toasts);
    }

    /// <summary>
    /// Unset role fields are written as empty texts, so the ten keys are always there, and optional
    /// pairs follow as plain top-level keys.
    /// </summary>
    [Fact]
    public void The_role_is_written_as_ten_texts_then_its_optional_pairs_and_script_texts_pass_byte_for_byte()
    {
        using var run = new SdkHost();
        var role = new RoleInfo { accountId = "a1", sid = "7", userId = "u1", level = "3", vip = "0", sessionId = "s" };
        role.optional[RoleInfoDefine.ROLE_BALANCE] = "100";
        Oskel.RoleEnterGame(role);
        var sent = Assert.Single(run.Calls("enterGame")).Argument!;
        Assert.Equal(["accountId", "sid", "serverName", "userId", "userName", "level", "vip", "token", "avatar", "sessionId", "role_balance"], SdkHost.Keys(sent));
        Assert.Contains("\"avatar\":\"\"", sent);
        Assert.Contains("\"sessionId\":\"s\",\"role_balance\":\"100\"", sent);
        Assert.Equal(sent, Oskel.RoleInfoJson);

        // The uneven spacing and the nested extra object would not survive parsing and rewriting,
        // so equal text proves that the script's string is forwarded untouched. It is still
        // parsed, to fill RoleInfo.
        const string script = """{ "accountId":"a2", "sid":"8", "userId":"u2", "extra":{"x":[1,2]} }""";
        Oskel.RoleEnterGameForLua(script);
        Assert.Equal(script, run.Calls("enterGame").Last().Argument);
        Assert.Equal("a2", Oskel.RoleInfo!.accountId);

        // Reading differs from writing: optional pairs are read from a nested "optional" object,
        // not from the top level.
        var read = QVUtility.Json.ToObject<RoleInfo>("""{"userName":"n","optional":{"k":"v"}}""");
        Assert.Equal(("n", "v"), (read.userName, read.optional["k"]));
    }

    /// <summary>
    /// Each role lacks just the value its message names. The created rows check account, role and
    /// server; the level rows check level, vip and session.
    /// </summary>
    public static TheoryData<string, string, string> RoleGaps => new()
    {
        // report, role JSON, message
        { "created", """{"sid":"1","userId":"u"}""", "Oskel角色信息未设置AccountId,将影响Oskel中其他模块运行；参考文档:doc" },
        { "created", """{"accountId":"a","sid":"1"}""", "Oskel角色信息未设置RoleId,将影响Oskel中其他模块运行；参考文档:doc" },
        { "created", """{"accountId":"a","userId":"u"}""", "Oskel角色信息未设置ServerId,将影响Oskel中其他模块运行；参考文档:doc" },
        { "level", """{"vip":"1","sessionId":"s"}""", "Oskel角色信息未设置level,将影响ULog日志上报" },
        { "level", """{"level":"1","sessionId":"s"}""", "Oskel角色信息未设置vip,将影响ULog日志上报" },
        { "level", """{"level":"1","vip":"1"}""", "Oskel角色信息未设置sessionId,将影响ULog日志上报" },
    };

    /// <summary>
    /// Each gap is tried through the typed form and the Lua form, and both must throw before any
    /// native call.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoleGaps))]
    public void Sandbox_role_checks_stop_a_report_before_the_native_call(string report, string json, string message)
    {
        using var run = new SdkHost(o => o.SettingsValues[Oskel.ReferenceDocSetting] = "doc");
        // Sets the environment without a start, so the role checks can be tested alone.
        Oskel.UpdateOskelInfo("""{"environment":0}""");
        var role = QVUtility.Json.ToObject<RoleInfo>(json);
        Action[] calls = report == "created"
            ? [() => Oskel.RoleCreated(role), () => Oskel.RoleCreatedForLua(json)]
            : [() => Oskel.RoleLevelUp(role), () => Oskel.RoleLevelUpForLua(json)];
        foreach (var call in calls)
        {
            Assert.Equal(message, Assert.Throws<GameFrameworkException>(call).Message);
        }

        Assert.Empty(run.Calls("createRole").Concat(run.Calls("levelUp")));

        Oskel.UpdateOskelInfo("""{"environment":1}""");
        // The same incomplete role passes in production. The Lua form is used because its argument
        // can be compared with the JSON text as it stands.
        calls[1]();
        Assert.Equal(json, Assert.Single(run.Calls(report == "created" ? "createRole" : "levelUp")).Argument);
    }

    /// <summary>
    /// With an empty engine identifier the facade falls back to the file; without the file the
    /// result is an empty text and not an error.
    /// </summary>
    [Fact]
    public void Without_an_engine_identifier_the_identity_comes_from_ApplicationData_json_read_on_demand_and_is_empty_without_it()
    {
        using (var bare = new SdkHost(o => o.SettingsValues["app.identifier"] = ""))
        {
            Assert.Equal("", Oskel.GetApplicationIdentifier());
            bare.Sdk.Scenario.SetSync("Utils_getOskelId", "");
            Assert.Equal("", QV.NativeCore.Platform.DeviceUtility.GetBundleId());
        }

        using var run = new SdkHost(o =>
        {
            o.SettingsValues["app.identifier"] = "";
            o.SettingsValues["app.version"] = "";
            // The file starts with a byte order mark, which the reader has to tolerate before
            // parsing the JSON.
            File.WriteAllText(Path.Combine(o.ReadOnlyDataPath, "ApplicationData.json"), "\uFEFF{\"identifier\":\"com.qv.data\",\"version\":\"4.5.6\"}");
        });
        Assert.Equal("com.qv.data", Oskel.GetApplicationIdentifier());
        Assert.Equal("4.5.6", Oskel.CallFunction("AppVersion", ""));
    }

    /// <summary>
    /// During a start the unreadable file is fatal: Init logs the path and returns false before the
    /// native call.
    /// </summary>
    [Fact]
    public void Init_without_an_engine_identifier_reads_ApplicationData_json_and_an_empty_one_fails_the_start()
    {
        using var run = WithoutStartAnswer(o =>
        {
            o.SettingsValues["app.identifier"] = "";
            File.WriteAllText(Path.Combine(o.ReadOnlyDataPath, "ApplicationData.json"), "");
        });
        Assert.False(Finish(run, Oskel.Init(Config())));
        // The logged path is in regular form, so the expected one goes through the same helper;
        // raw separators could differ by platform.
        var path = QVUtility.Path.GetRegularPath(Path.Combine(run.ReadOnlyPath, "ApplicationData.json"));
        Assert.True(run.Log.Contains("读取ApplicationData.json文件失败，请检查此路径：" + path, LogLevel.Error));
        Assert.Empty(run.Calls("init"));
    }

    /// <summary>
    /// An empty language counts as not given: the first update still sends the configuration, but
    /// with "en" unchanged. Only the second one replaces it.
    /// </summary>
    [Fact]
    public void UpdateInitData_replaces_a_given_language_and_sends_the_stored_configuration_again()
    {
        using var run = WithoutStartAnswer();
        Assert.True(Finish(run, Oskel.Init(Config())));
        Oskel.UpdateInitData(new OskelUpdatedConfig { language = "" });
        Oskel.UpdateInitData(new OskelUpdatedConfig { language = "zh-CN" });
        var sent = run.Calls("updateInitData").Select(c => JsonDocument.Parse(c.Argument!).RootElement.GetProperty("language").GetString());
        Assert.Equal(["en", "zh-CN"], sent);
        Assert.Equal(run.Calls("updateInitData").Last().Argument, Oskel.OskelInfoJson);
    }

    /// <summary>
    /// While bound, RequestAtt doesn't reach the native SDK. After Release it does, both times, so
    /// the AppVersion call in between must not bring the bindings back; only a new run does.
    /// </summary>
    [Fact]
    public void After_Release_the_bindings_are_gone_for_the_rest_of_the_run_and_a_new_run_binds_again()
    {
        using (var run = new SdkHost())
        {
            Oskel.CallService("RequestAtt", "x");
            Assert.Empty(run.Calls("callFuncWithCallback"));
            Oskel.Release();
            Oskel.CallService("RequestAtt", "x");
            Oskel.CallFunction("AppVersion", "");
            Oskel.CallService("RequestAtt", "y");
            Assert.Equal(["x", "y"], run.Calls("callFuncWithCallback").Select(c => c.Argument));
        }

        using var next = new SdkHost();
        Oskel.CallService("RequestAtt", "z");
        Assert.Empty(next.Calls("callFuncWithCallback"));
    }
}
