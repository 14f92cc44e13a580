using System.Text.Json;
using LocalServices.Peers;
using QV.NativeCore;
using QV.NativeCore.Windows;
using QV.QQGames.Manager;
using Stage;

namespace Client.Tests.Sdk.Login;

/// <summary>
/// The PC build started by the hall logs in with the hall's account: the channel is the hall's when the
/// hall's command line started the game, and the login centre takes only the login key the hall issued.
/// </summary>
public class HallLoginTests
{
    /// <summary>
    /// The platform is set before the caller's settings, so a caller can still override it.
    /// </summary>
    private static LoginCentreHarness PcBuild(Action<HostOptions>? configure = null) => new(configure: o =>
    {
        o.SettingsValues["app.platform"] = WindowsChannelManager.StandalonePlatformName;
        configure?.Invoke(o);
    });

    // What the hall does when it starts the game, then what the SDK start does with the channel.
    private static RecordingLoginListener StartedByTheHall(LoginCentreHarness lc)
    {
        // ReadyToLogin must come first, because it stores the OskelInfo that InitChannel is given.
        // The command line must be set before InitChannel, which chooses the channel.
        var listener = lc.ReadyToLogin();
        lc.Run.Host.App.SetCommandLine(StoreStandIns.For(lc.Run.Host).Hall.LaunchArguments());
        WindowsChannelManager.Instance.InitChannel(QV.Oskel.OskelInfo!);
        return listener;
    }

    [Fact]
    public void The_hall_login_sends_the_halls_user_and_key_and_saves_the_answer_as_every_login()
    {
        using var lc = PcBuild();
        var listener = StartedByTheHall(lc);
        var hall = StoreStandIns.For(lc.Run.Host).Hall;

        ULogin.Login(LoginType.QQGmaes);
        lc.WaitFor(listener);

        Assert.Equal((WindowsChannelManager.Channel.qqGames, hall.OpenId), (WindowsChannelManager.Instance.channel, QQGamesManager.Instance!.Id));
        Assert.Equal(("login", LoginType.QQGmaes, ULoginResult.Success), (listener.Last.Kind, listener.Last.Type, listener.Last.Result));
        var sent = Assert.Single(lc.Peer.ReceivedOn("/login/third"));
        // The keys are compared in order. The request is shorter than a native outside login's: it
        // has no third_name, extra or bundle_id, and adds access_token and sub_plat.
        Assert.Equal(["third_plat", "third_uid", "third_token", "access_token", "client", "game", "sub_plat"], SdkHost.Keys(sent.Body));
        var body = JsonDocument.Parse(sent.Body).RootElement;
        Assert.Equal(("qqlobby", hall.OpenId, hall.OpenKey, "0", "qqgame"), (body.GetProperty("third_plat").GetString(), body.GetProperty("third_uid").GetString(),
            body.GetProperty("third_token").GetString(), body.GetProperty("access_token").GetString(), body.GetProperty("sub_plat").GetString()));
        var report = Assert.Single(lc.Reports.Records, r => r.Name == "QQGamesLogin");
        // The report may hold neither the member that carries the key nor the key's value under
        // another name.
        Assert.DoesNotContain("third_token", report.Extra, StringComparison.Ordinal);
        Assert.DoesNotContain(hall.OpenKey, report.Extra, StringComparison.Ordinal);
        Assert.Equal((long)LoginType.QQGmaes, lc.SavedLogin().Type);
        Assert.Equal("1", lc.Saved("AccountID"));
        // The hall login must replace the native login, not run beside it.
        Assert.DoesNotContain(lc.Run.Calls("callFuncWithCallback"), c => c.Function == "Login_login");
    }

    [Theory]
    [InlineData("absent")]
    [InlineData("made up")]
    [InlineData("another hall user's")]
    [InlineData("signed by another key")]
    public void A_login_key_the_hall_did_not_issue_to_its_user_is_refused(string kind)
    {
        using var lc = PcBuild();
        var listener = StartedByTheHall(lc);
        string user = StoreStandIns.For(lc.Run.Host).Hall.OpenId;
        // The key is swapped after the channel is set up, when the manager holds the hall's own,
        // and before the login reads it. The last two kinds part the two checks: one has the right
        // signing key but another openid, the other has the right openid but a foreign signing
        // key.
        QQGamesManager.Instance!.Key = kind switch
        {
            "absent" => "",
            "made up" => "eyJzdG9yZSI6ImhhbGwifQ.AAAA",
            "another hall user's" => Signed(lc.KeyFile, """{"store":"hall","openid":"SOMEONE"}"""),
            _ => Signed(lc.KeyFile + ".other", $$"""{"store":"hall","openid":"{{user}}"}"""),
        };

        ULogin.Login(LoginType.QQGmaes);
        lc.WaitFor(listener);

        // The reason is the login centre's own, passed on to the listener unchanged.
        Assert.Equal(("login", LoginType.QQGmaes, ULoginResult.Failed, "hall login key not valid"), listener.Last);
        Assert.Equal("<none>", lc.Saved(ULogin.AutoLoginKey));
    }

    [Fact]
    public void A_hall_login_left_unanswered_ends_with_the_visitor_time_out()
    {
        using var lc = PcBuild(o => o.SettingsValues["login.httpTimeoutSeconds"] = "1");
        var listener = StartedByTheHall(lc);
        // The answer is held for 30 seconds, far beyond the limit of 1 second, so the time-out
        // ends the login.
        lc.Peer.Faults.Set("/login/third", FaultPlan.DelayBy(TimeSpan.FromSeconds(30)));

        ULogin.Login(LoginType.QQGmaes);
        lc.WaitFor(listener, seconds: 0.25f);

        Assert.Equal(("login", LoginType.QQGmaes, ULoginResult.Failed, "Request visitor login timeout."), listener.Last);
    }

    /// <summary>
    /// Each row lacks one of the two conditions for a hall login: the first has the platform but
    /// not the arguments, the second the arguments but not the platform.
    /// </summary>
    public static TheoryData<string, string, bool> NotTheHall => new()
    {
        // case, platform, the hall's arguments on the command line
        { "the PC build started by hand", WindowsChannelManager.StandalonePlatformName, false },
        { "the Android build", "Android", true },
    };

    [Theory]
    [MemberData(nameof(NotTheHall))]
    public void A_game_the_hall_did_not_start_sends_no_hall_login(string kind, string platform, bool hallArguments)
    {
        using var lc = new LoginCentreHarness(configure: o => o.SettingsValues["app.platform"] = platform);
        var listener = lc.ReadyToLogin();
        // The native login's own answer would trade its account at "/login/third": it is held back here.
        lc.Run.Sdk.Scenario.SetAsync("Login_login", NativeAnswer.Dropped);
        lc.Run.Host.App.SetCommandLine(hallArguments ? StoreStandIns.For(lc.Run.Host).Hall.LaunchArguments() : ["game.exe"]);
        WindowsChannelManager.Instance.InitChannel(QV.Oskel.OskelInfo!);

        // A false result hands the login on to the native route, which the call below then takes.
        Assert.False(ULogin.TryWindowsLogin(), kind);
        ULogin.Login(LoginType.QQGmaes);

        Assert.NotEqual(WindowsChannelManager.Channel.qqGames, WindowsChannelManager.Instance.channel);
        // The native answer is dropped, so the login stays open with its type selected and the
        // listener hears nothing.
        Assert.Equal(LoginType.QQGmaes, ULogin.Instance.selectedLoginType);
        Assert.Single(lc.Run.Calls("callFuncWithCallback"), c => c.Function == "Login_login" && (c.Argument ?? "").Contains("qQGmaes", StringComparison.Ordinal));
        // These frames give a wrongly started request the time to reach the peer before its
        // absence is checked.
        lc.Run.Host.RunFrames(5);
        Assert.Empty(lc.Peer.ReceivedOn("/login/third"));
        Assert.Empty(listener.Calls);
    }

    private static string Signed(string keyFile, string payload)
    {
        // With the run's key file this loads the pair whose public half the login centre checks
        // against. With a path that does not exist yet it creates a new pair, whose signatures the
        // centre must refuse.
        using var key = StoreSigningKey.LoadOrCreate(keyFile);
        return StoreReceipt.Sign(key, payload);
    }
}
