using QVFramework;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using ContentBuilder;
using Stage;
using QVBootstrap.Scripts;
using QVBootstrap.Utils;

namespace Client.Tests.Startup;

/// <summary>
/// A read-only data folder and a persistent data folder for one headless run of the launcher,
/// filled with start files made from the sample game's code package.
/// </summary>
internal sealed class LauncherFixture : IDisposable
{
    public const string BasePassword = "fixturebase";
    public const string StartPassword = "fixturestart";
    public const string AppVersion = "1.2.5";

    private static readonly Lazy<byte[]> SampleGame = new(LoadSampleGame);
    private static readonly ECDsa SigningKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private readonly string root = Directory.CreateTempSubdirectory("qv-launcher-").FullName;

    public LauncherFixture()
    {
        Directory.CreateDirectory(Path.Combine(ReadOnly, "assetsBundle"));
        Directory.CreateDirectory(Path.Combine(ReadOnly, "resources"));
        Directory.CreateDirectory(Path.Combine(Persistent, "assetsBundle"));
        File.WriteAllText(Path.Combine(ReadOnly, "resources", "StartupLauncherConfig.json"), """{ "GameName": "Fixture", "EnableHotUpdateRuntime": true }""");
        File.WriteAllBytes(ReadOnlyBase, Pack(BasePassword, ReadOnlyImages));
        File.WriteAllBytes(ReadOnlyStart, Pack(StartPassword, ("Startup", GameBytes)));
    }

    public static readonly (string, byte[])[] ReadOnlyImages = [("ro-one", [1, 2, 3]), ("ro-two", [4])];
    public static readonly (string, byte[])[] ReadWriteImages = [("rw-image", [9, 9])];

    public static byte[] GameBytes => SampleGame.Value;

    public string ReadOnly => Path.Combine(root, "readonly");
    public string Persistent => Path.Combine(root, "persistent");
    public string ReadOnlyBase => Path.Combine(ReadOnly, "base.bytes");
    public string ReadOnlyStart => Path.Combine(ReadOnly, "assetsBundle", "Startup.bytes");
    public string ReadWriteBase => Path.Combine(Persistent, "assetsBundle", "base.bytes");
    public string ReadWriteStart => Path.Combine(Persistent, "assetsBundle", "Startup.bytes");

    public static byte[] Pack(string password, params (string Name, byte[] Bytes)[] blocks) =>
        StartFilePacker.Pack(blocks.Select(b => KeyValuePair.Create(b.Name, b.Bytes)), password);

    /// <summary>Writes a file and its signature by the fixture's key.</summary>
    public static void WriteSigned(string path, byte[] bytes, ECDsa? key = null)
    {
        File.WriteAllBytes(path, bytes);
        File.WriteAllBytes(path + ".sig", StartFileSigner.Sign(bytes, key ?? SigningKey));
    }

    public void AddReadWriteCopies()
    {
        WriteSigned(ReadWriteBase, Pack(BasePassword, ReadWriteImages));
        WriteSigned(ReadWriteStart, Pack(StartPassword, ("Startup", GameBytes)));
    }

    public FrameHost StartHost(string? recordedVersion, bool withSigningKey = true, string? signingKeyPem = null)
    {
        var settings = Settings.FromJson(new JsonObject
        {
            ["app"] = new JsonObject { ["version"] = AppVersion },
            ["startup"] = new JsonObject
            {
                ["basePassword"] = BasePassword,
                ["startPassword"] = StartPassword,
                ["signingPublicKey"] = withSigningKey ? signingKeyPem ?? SigningKey.ExportSubjectPublicKeyInfoPem() : "",
            },

            // The SDK facade keeps one run per process; its own tests start it, one at a time.
            ["sdk"] = new JsonObject { ["startOnLaunch"] = false },
        }.ToJsonString());
        var host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = ReadOnly, PersistentDataPath = Persistent, Settings = settings }.WithClient());
        if (recordedVersion != null)
        {
            host.Preferences.SetString("hotupdate_version", recordedVersion);
        }
        CodeRuntime.ClearMetadata();
        return host;
    }

    /// <summary>Puts the launcher on a start object and steps frames until the game's screen is up (or a bound passes).</summary>
    public static SceneObject? Launch(FrameHost host)
    {
        new SceneObject("GameRoot").AddComponent<GameRoot>();
        host.RunUntil(() => SceneObject.Find("StartupScreen") != null, TimeSpan.FromSeconds(10));
        return SceneObject.Find("StartupScreen");
    }

    /// <summary>Puts the launcher on a start object and steps frames until its start routine has ended (or a bound passes), for runs that should enter nothing.</summary>
    public static SceneObject? LaunchToEnd(FrameHost host)
    {
        new SceneObject("GameRoot").AddComponent<GameRoot>();
        Assert.True(host.RunUntil(() => host.Routines.Count == 0, TimeSpan.FromSeconds(10)), "the start routine did not end");
        return SceneObject.Find("StartupScreen");
    }

    /// <summary>The text lines the sample game's screen shows.</summary>
    public static IReadOnlyList<string> ScreenLines(SceneObject screen)
    {
        SceneComponent component = screen.Components.Single(c => c.GetType().FullName == "QV.Launch.StartupScreen");
        return (IReadOnlyList<string>)component.GetType().GetProperty("Lines", BindingFlags.Public | BindingFlags.Instance)!.GetValue(component)!;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    // The build packs the sample game into the test output, as it does for the player.
    private static byte[] LoadSampleGame()
    {
        string folder = AppContext.BaseDirectory;
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "startup.settings.json")))!["startup"]!;
        var table = PackedStartFile.Decode(File.ReadAllBytes(Path.Combine(folder, "assetsBundle", "Startup.bytes")),
            settings["startPassword"]!.GetValue<string>())!;
        return table["Startup"];
    }
}
