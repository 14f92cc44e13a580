/*
 * Compares the setting keys declared in the application's assemblies with the shipped
 * settings.json, in both directions. Leaves flattens the file into dotted paths, to find settings
 * without a key; Holds looks a key's path up in the file, to find keys without a setting. Keys is
 * collected once and shared by the tests. The file is read from the source tree, so the tests must
 * run from a folder below the one that holds src.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Stage;
using Stage.Desktop;

namespace Client.Tests.Core;

/// <summary>The shipped settings file and the code agree: one source of defaults.</summary>
public sealed class ShippedSettingsTests
{
    /// <summary>
    /// A key declared in an assembly outside this list is unknown here, and its setting in the file
    /// would be reported as undeclared.
    /// </summary>
    private static readonly IReadOnlyList<SettingKey> Keys = SettingKey.DeclaredIn(
        typeof(FrameHost).Assembly, typeof(DesktopHost).Assembly, typeof(QVFramework.GameFrameworkEntry).Assembly, typeof(Player.Program).Assembly);

    private static string ShippedFile()
    {
        // Climbs from the output folder towards the root; Parent is null at the root, which ends
        // the search.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Player", "data", "settings.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("src/Player/data/settings.json not found above " + AppContext.BaseDirectory);
    }

    private static JsonObject ShippedJson() => (JsonObject)JsonNode.Parse(File.ReadAllText(ShippedFile()))!;

    /// <summary>
    /// Walks all parts but the last as objects, then asks for the last one:
    /// "analytics.upload.watchdogSeconds" goes through "analytics" and "upload". A key whose value
    /// is null still counts as present.
    /// </summary>
    private static bool Holds(JsonObject root, string path)
    {
        JsonObject obj = root;
        string[] parts = path.Split('.');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            // A part that is missing, null or a plain value ends the walk.
            if (obj[parts[i]] is not JsonObject child)
            {
                return false;
            }

            obj = child;
        }

        return obj.ContainsKey(parts[^1]);
    }

    [Fact]
    public void The_keys_are_found_in_every_part_of_the_application()
    {
        string[] paths = Keys.Select(k => k.Path).ToArray();
        // Guards the other tests too: with an empty key list the comparison of defaults would pass
        // without comparing anything.
        Assert.Contains("app.frameRate", paths);
        Assert.Contains("window.width", paths);
        Assert.Contains("http.timeoutSeconds", paths);
        Assert.Contains("analytics.upload.watchdogSeconds", paths);
        Assert.Contains("startup.maxUnpackedBytes", paths);
        Assert.Contains("services.cdnPort", paths);
    }

    [Fact]
    public void Every_setting_of_the_shipped_file_is_read_through_a_declared_key()
    {
        HashSet<string> declared = Keys.Select(k => k.Path).ToHashSet(StringComparer.Ordinal);
        // "secrets" lists the paths of secret settings and is not itself read through a key.
        string[] undeclared = Leaves(ShippedJson(), "").Where(p => p != "secrets" && !declared.Contains(p)).ToArray();
        Assert.Empty(undeclared);
    }

    private static IEnumerable<string> Leaves(JsonObject obj, string prefix)
    {
        foreach (var (name, value) in obj)
        {
            string path = prefix + name;
            // An object that is itself a declared key is a map value, so it is yielded whole;
            // going inside would report its entries as undeclared.
            if (value is JsonObject child && !Keys.Any(k => k.Path == path))
            {
                // The prefix grows with a dot per level: "cdnPort" inside "services" becomes
                // "services.cdnPort".
                foreach (string leaf in Leaves(child, path + "."))
                {
                    yield return leaf;
                }
            }
            else
            {
                yield return path;
            }
        }
    }

    [Fact]
    public void Every_key_the_code_reads_has_the_same_default_in_the_code_and_in_the_shipped_file()
    {
        JsonObject json = ShippedJson();
        Settings shipped = Settings.Load(ShippedFile());
        HashSet<string> listedSecrets = json["secrets"]!.AsArray().Select(n => n!.GetValue<string>()).ToHashSet(StringComparer.Ordinal);
        // Mismatches are collected, so one run shows them all.
        List<string> wrong = new();
        foreach (SettingKey key in Keys)
        {
            // Presence is looked up in the raw JSON, so a missing setting gets its own message and
            // is not compared.
            if (!Holds(json, key.Path))
            {
                wrong.Add(key.Path + ": not in the shipped file");
                continue;
            }

            object? inFile = key.ReadValue(shipped);
            if (listedSecrets.Contains(key.Path))
            {
                // No secret is built into the code; the shipped file alone holds the development value.
                if (!Equals(key.DefaultValue, ""))
                {
                    wrong.Add(key.Path + ": a secret with a default in the code");
                }

                continue;
            }

            // Lists and maps compare by their JSON text.
            bool same = Equals(inFile, key.DefaultValue) || JsonSerializer.Serialize(inFile) == JsonSerializer.Serialize(key.DefaultValue);
            // Order counts in the JSON text: two maps with the same pairs in a different order are
            // reported as different.
            if (!same)
            {
                wrong.Add($"{key.Path}: code {key.DefaultValue}, shipped {inFile}");
            }
        }

        Assert.Empty(wrong);
    }
}
