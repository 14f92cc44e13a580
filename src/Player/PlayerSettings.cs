using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stage;

namespace Player;

/// <summary>
/// The Player's settings as a user gives them: the shipped file, the start files' settings, the
/// "--settings" files and the "--set" values, checked before anything starts. The shipped files name
/// every setting there is; a value given for another name, or of another kind than the shipped one, or
/// outside what the client can use, is refused with one line naming the key or the file.
/// </summary>
internal static class PlayerSettings
{
    private static readonly JsonDocumentOptions s_documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // Range and form checks for the values the kind alone does not bound.
    private static readonly Dictionary<string, Func<JsonNode, string?>> s_rules = new(StringComparer.Ordinal)
    {
        ["window.width"] = node => WholeNumber(node, 64, 16384),
        ["window.height"] = node => WholeNumber(node, 64, 16384),
        ["window.background"] = node => HexColour(node),
        ["app.frameRate"] = node => WholeNumber(node, 0, 1000),
        ["app.randomSeed"] = node => WholeNumber(node, int.MinValue, int.MaxValue),
        ["app.reachability"] = node => OneOf<NetworkReachability>(node),
        ["log.level"] = node => OneOf<LogLevel>(node),
        ["services.cdnPort"] = node => WholeNumber(node, 0, 65535),
        ["services.analyticsPort"] = node => WholeNumber(node, 0, 65535),
        ["services.dnsPort"] = node => WholeNumber(node, 0, 65535),
        ["services.gamePort"] = node => WholeNumber(node, 0, 65535),
        [CdnPeerSettings.Key] = CdnPeerSettings.Problem,
        ["http.timeoutSeconds"] = node => WholeNumber(node, 1, 3600),
        ["analytics.filter.timeoutSeconds"] = node => Positive(node),
        ["analytics.upload.watchdogSeconds"] = node => Positive(node),
        ["startup.maxUnpackedBytes"] = node => WholeNumber(node, 1, QVBootstrap.Utils.Utility.MaxUnpackedSizeLimit),
    };

    /// <summary>Reads and checks the settings of one run.</summary>
    /// <param name="shippedFiles">The files that name every setting (the shipped defaults first); a missing one is skipped.</param>
    /// <exception cref="PlayerSettingsException">A file cannot be read or is not a JSON object, or a value is refused.</exception>
    public static Settings Load(IReadOnlyList<string> shippedFiles, IReadOnlyList<string> userFiles, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        var known = new JsonObject();
        foreach (var file in shippedFiles)
        {
            if (File.Exists(file)) Settings.MergeInto(known, ReadObject(file));
        }
        var merged = (JsonObject)known.DeepClone();
        foreach (var file in userFiles)
        {
            Settings.MergeInto(merged, ReadObject(file));
        }
        var settings = Settings.FromJson(merged.ToJsonString());
        foreach (var (key, value) in values)
        {
            CheckKnown(known, key);
            settings.Set(key, value);
        }
        foreach (var path in LeafPaths(known, ""))
        {
            CheckValue(settings, known, path);
        }
        return settings;
    }

    /// <summary>
    /// The writable folder named by "app.persistentPath": a leading "~" is the home folder. It is made
    /// when missing and must take a file.
    /// </summary>
    /// <exception cref="PlayerSettingsException">The folder cannot be made or written.</exception>
    public static string PersistentFolder(Settings settings)
    {
        var configured = HostSettings.PersistentPath.Read(settings);
        string path;
        if (configured.Length == 0)
        {
            var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            path = Path.Combine(data.Length > 0 ? data : Path.GetTempPath(), AppInfo.IdentifierSetting.Read(settings));
        }
        else
        {
            path = Path.GetFullPath(ExpandHome(configured));
        }
        string? problem;
        try
        {
            Directory.CreateDirectory(path);
            problem = WriteProblem(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = FolderReason(e, path);
        }
        if (problem is not null) throw new PlayerSettingsException($"app.persistentPath: the folder {path} cannot be written ({problem})");
        return path;
    }

    /// <summary>Why no file can be made in the folder; none when one can. Makes no folder.</summary>
    public static string? WriteProblem(string folder)
    {
        if (File.Exists(folder)) return "it is a file";
        if (!Directory.Exists(folder)) return "it does not exist";
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FolderReason(e, folder);
        }
    }

    // A folder that exists and still answers "no such file" to a new file is on a file system that takes
    // none (/proc, /sys): that is the reason, not that it is missing.
    private static string FolderReason(Exception e, string folder)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException)
        {
            var existing = folder;
            while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } parent) existing = parent;
            if (Directory.Exists(existing))
            {
                string kind;
                try
                {
                    kind = new DriveInfo(existing).DriveFormat;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    kind = "";
                }
                var where = existing == folder ? "it" : existing;
                return kind.Length > 0 ? $"{where} is on a {kind} file system, which takes no new files" : $"{where} takes no new files";
            }
        }
        return Reason(e);
    }

    /// <summary>The file "log.file" names, relative to the persistent folder; none when it is empty. It is made when missing.</summary>
    /// <exception cref="PlayerSettingsException">The file cannot be opened for appending.</exception>
    public static string? LogFile(Settings settings, string persistent)
    {
        var file = HostSettings.LogFile.Read(settings);
        if (file.Length == 0) return null;
        var path = Path.GetFullPath(ExpandHome(file), persistent);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerSettingsException($"log.file: {path} cannot be opened ({Reason(e)})");
        }
        return path;
    }

    /// <summary>"~" alone or at the start of the path is the home folder; a "~" anywhere else is a plain character.</summary>
    public static string ExpandHome(string path)
    {
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        }
        return path;
    }

    private static JsonObject ReadObject(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerSettingsException($"settings file {file} cannot be read ({Reason(e)})");
        }
        try
        {
            return JsonNode.Parse(text, documentOptions: s_documentOptions) as JsonObject
                ?? throw new PlayerSettingsException($"settings file {file} does not hold a JSON object");
        }
        catch (JsonException e)
        {
            // The parser's own message quotes the text, which may be a secret: only the place is told.
            throw new PlayerSettingsException($"settings file {file} is not JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
    }

    private static void CheckKnown(JsonObject known, string key)
    {
        JsonNode? node = known;
        var parts = key.Split('.');
        for (int i = 0; i < parts.Length; i++)
        {
            if (node is not JsonObject group)
            {
                throw new PlayerSettingsException($"--set {key}: {string.Join('.', parts[..i])} is a single value, not a group of settings");
            }
            if (!group.TryGetPropertyValue(parts[i], out node))
            {
                throw new PlayerSettingsException($"--set {key}: there is no setting of that name");
            }
        }
        if (node is JsonObject)
        {
            throw new PlayerSettingsException($"--set {key}: that is a group of settings; set its values one by one");
        }
    }

    private static void CheckValue(Settings settings, JsonObject known, string path)
    {
        var shipped = Find(known, path);
        if (!settings.Has(path))
        {
            if (shipped is null) return;
            throw new PlayerSettingsException($"setting {path}: a value is needed");
        }
        var node = settings.Find(path)!;
        string? problem = KindProblem(shipped, node);
        if (problem is null && s_rules.TryGetValue(path, out var rule)) problem = rule(node);
        if (problem is null) return;
        string given = settings.IsSecret(path) ? "" : $", not {Shown(node)}";
        throw new PlayerSettingsException($"setting {path}: {problem}{given}");
    }

    private static string? KindProblem(JsonNode? shipped, JsonNode node)
    {
        switch (shipped?.GetValueKind())
        {
            case JsonValueKind.Number:
                return node.GetValueKind() == JsonValueKind.Number ? null : "must be a number";
            case JsonValueKind.True or JsonValueKind.False:
                return node.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? null : "must be true or false";
            case JsonValueKind.String:
                return node is JsonValue ? null : "must be a single value";
            case JsonValueKind.Array:
                return node is JsonArray ? null : "must be a list, e.g. [\"a\",\"b\"]";
            case JsonValueKind.Object:
                return node is JsonObject ? null : "must be a group of settings";
            default:
                return null;
        }
    }

    private static string? WholeNumber(JsonNode node, long min, long max)
    {
        if (node is JsonValue value && value.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= min && d <= max) return null;
        return $"must be a whole number from {min} to {max}";
    }

    private static string? Positive(JsonNode node) =>
        node is JsonValue value && value.TryGetValue<double>(out var d) && d > 0 && double.IsFinite(d) ? null : "must be a number above 0";

    private static string? HexColour(JsonNode node)
    {
        if (node is JsonValue value && value.TryGetValue<string>(out var s))
        {
            var digits = s.StartsWith('#') ? s[1..] : s;
            if (digits.Length == 6 && uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) return null;
        }
        return "must be a colour of six hex digits (RRGGBB)";
    }

    private static string? OneOf<T>(JsonNode node) where T : struct, Enum
    {
        var names = Enum.GetNames<T>();
        if (node is JsonValue value && value.TryGetValue<string>(out var s) && names.Contains(s, StringComparer.OrdinalIgnoreCase)) return null;
        return "must be one of " + string.Join(", ", names);
    }

    private static string Shown(JsonNode node)
    {
        var text = node is JsonValue value && value.TryGetValue<string>(out var s) ? "'" + s + "'" : node.ToJsonString();
        return text.Length > 40 ? text[..40] + "…" : text;
    }

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "it does not exist",
        _ => e.Message,
    };

    private static JsonNode? Find(JsonObject root, string path)
    {
        JsonNode? node = root;
        foreach (var part in path.Split('.'))
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(part, out node)) return null;
        }
        return node;
    }

    private static IEnumerable<string> LeafPaths(JsonObject obj, string prefix)
    {
        foreach (var (key, value) in obj)
        {
            var path = prefix.Length == 0 ? key : prefix + "." + key;
            if (value is JsonObject child)
            {
                foreach (var inner in LeafPaths(child, path)) yield return inner;
            }
            else
            {
                yield return path;
            }
        }
    }
}
