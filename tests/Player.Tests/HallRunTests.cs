/*
 * Starts the Player twice with a hall's command line, once through --hall and once with four
 * explicit arguments carrying a forged key, and checks the login line each launch produces. Both
 * launches share the later checks on the argument count, the store warning and the private key
 * file. All of them work on a temporary folder that Dispose removes.
 */
namespace Player.Tests;

/// <summary>The Player started as the PC hall starts the PC build: the sample's Login station logs in with the hall's account.</summary>
public sealed class HallRunTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly string m_root = Directory.CreateTempSubdirectory("qv-player-hall-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    public static TheoryData<string, string[], string> Launches => new()
    {
        // case, the hall's part of the command line, the Login station's line
        { "the hall stand-in's launch", ["--hall"], "[LoginCentreStation] QQGmaes login: account " },
        { "a login key the hall did not issue", ["port=50070", "id=DESKTOPHALLUSER", "key=forged", "pfkey=p"], "[LoginCentreStation] QQGmaes login: Failed hall login key not valid" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void Started_by_the_hall_the_login_is_the_halls_and_the_stand_ins_key_stays_owner_only_outside_the_settings(string kind, string[] hall, string login)
    {
        // The key file lies beside rw, not in it, so its mode is checked apart from the persistent
        // folder.
        string keyFile = Path.Combine(m_root, "keys", "store-receipts.pem");
        using var player = PlayerProcess.Start(["--headless", "--frames", "3000", .. hall, "--set", "app.persistentPath=" + m_root + "/rw", "--set", "stores.keyFile=" + keyFile]);

        Assert.True(player.WaitForOutput(login, Bound), kind + ": " + player.Output + player.Errors);
        // These checks do not wait, so they need lines that were gathered by the time the login
        // line arrived.
        Assert.Contains("started as the PC build by the PC hall (4 arguments)", player.Output, StringComparison.Ordinal);
        Assert.Contains("services.pay.acceptDevelopmentStore is on", player.Output + player.Errors, StringComparison.Ordinal);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.DoesNotContain("PRIVATE KEY", player.Output + player.Errors, StringComparison.Ordinal);
    }
}
