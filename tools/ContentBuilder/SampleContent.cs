/*
 * Assembles the sample's start folder from a content folder and a game library. Build packs and
 * signs two start files with the same private key, each under its own password, copies the
 * launcher configuration, and writes the settings last with the matching public key added. Packing
 * and password lookup come from Program, keys and signatures from StartFileSigner.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// Builds the sample game's start content into a player's read-only data folder: "base.bytes",
/// "assetsBundle/Startup.bytes", their signatures, the launcher's configuration asset and the
/// start-up settings with the public key of the signing pair.
/// </summary>
public static class SampleContent
{
    public const string SettingsFileName = "startup.settings.json";
    public const string ConfigAssetFileName = "StartupLauncherConfig.json";
    public const string BaseImagesFileName = "base-images.txt";

    public static void Build(CommandLine options)
    {
        string output = options.Required("out");
        string game = options.Required("game");
        string content = options.Required("content");
        string keyDir = options.Single("key-dir") ?? DefaultKeyFolder();

        string settingsSource = Path.Combine(content, SettingsFileName);
        // Both passwords are looked up before any key or output is made, so a missing one stops
        // the build with nothing written.
        string basePassword = Program.SettingsValue([settingsSource], "startup.basePassword");
        string startPassword = Program.SettingsValue([settingsSource], "startup.startPassword");

        // An existing pair is reused, so repeated builds with one key folder embed the same public
        // key.
        string privateKey = StartFileSigner.EnsureKeyPair(keyDir);
        Directory.CreateDirectory(output);

        Program.WritePacked(Path.Combine(output, "base.bytes"), BaseImages(Path.Combine(content, BaseImagesFileName)), basePassword, privateKey);
        Program.WritePacked(Path.Combine(output, "assetsBundle", "Startup.bytes"),
            [KeyValuePair.Create("Startup", File.ReadAllBytes(game))], startPassword, privateKey);

        string resources = Path.Combine(output, "resources");
        Directory.CreateDirectory(resources);
        File.Copy(Path.Combine(content, ConfigAssetFileName), Path.Combine(resources, ConfigAssetFileName), overwrite: true);

        var settings = JsonNode.Parse(File.ReadAllText(settingsSource),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        // This object is a node inside the settings tree, so the key set on it appears when the
        // whole tree is serialized. A missing "startup", or one of another kind, gives null and
        // throws.
        var startup = settings["startup"] as JsonObject ?? throw new FormatException($"{settingsSource} has no \"startup\" object.");
        startup["signingPublicKey"] = StartFileSigner.PublicKeyPem(privateKey);
        File.WriteAllText(Path.Combine(output, SettingsFileName), settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The key pair of development builds lives outside every repository.</summary>
    public static string DefaultKeyFolder() =>
        Environment.GetEnvironmentVariable("QVCLIENT_DEVKEYS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".qvclient", "devkeys");

    /// <summary>The images of "base.bytes": code libraries of the running runtime, one name per line.</summary>
    private static List<KeyValuePair<string, byte[]>> BaseImages(string listFile)
    {
        // The folder holding the core library is where each listed name is looked up, so a line
        // "System.Linq" loads System.Linq.dll from there and becomes a block "System.Linq". Blocks
        // keep the order of the list, blank lines and "#" lines are dropped, and a repeated name
        // makes BuildTable throw.
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        return File.ReadAllLines(listFile)
            .Select(line => line.Trim())
            .Where(line => line.Length > 0 && !line.StartsWith('#'))
            .Select(name => KeyValuePair.Create(name, File.ReadAllBytes(Path.Combine(runtime, name + ".dll"))))
            .ToList();
    }
}
