using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stage;

/// <summary>
/// What the native SDK stand-in answers. Three sections: "device" (the device-utility class's static
/// methods), "sync" (functions of the activity's "callFunc") and "async" (answers to the activity's
/// "callFuncWithCallback" and "init"). The Player's device profile file gives the desktop defaults; a
/// scenario file named by a setting, and tests, lay their own answers over them.
/// </summary>
public sealed class NativeScenario
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> device = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<string, string?>> sync = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<string, NativeAnswer?>> async = new(StringComparer.Ordinal);

    public void SetDevice(string method, object? value) => device[method] = _ => value;

    public void SetDevice(string method, Func<object?[], object?> body) => device[method] = body;

    public void RemoveDevice(string method) => device.TryRemove(method, out _);

    public void SetSync(string function, string? answer) => sync[function] = _ => answer;

    public void SetSync(string function, Func<string, string?> answer) => sync[function] = answer;

    public void RemoveSync(string function) => sync.TryRemove(function, out _);

    public void SetAsync(string function, NativeAnswer answer) => async[function] = _ => answer;

    /// <summary>An answer chosen from the call's argument text; none: the SDK has no plug-in for it.</summary>
    public void SetAsync(string function, Func<string, NativeAnswer?> answer) => async[function] = answer;

    public void RemoveAsync(string function) => async.TryRemove(function, out _);

    public bool HasDevice(string method) => device.ContainsKey(method);

    internal Func<object?[], object?>? FindDevice(string method) => device.TryGetValue(method, out var f) ? f : null;

    internal Func<string, string?>? FindSync(string function) => sync.TryGetValue(function, out var f) ? f : null;

    internal Func<string, NativeAnswer?>? FindAsync(string function) => async.TryGetValue(function, out var f) ? f : null;

    /// <summary>Lays a scenario document over this one, entry by entry.</summary>
    /// <exception cref="FormatException">The text is not a scenario; the message names <paramref name="source"/>.</exception>
    public void Apply(string json, string source)
    {
        JsonObject root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new FormatException($"{source}: a native SDK scenario must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not JSON (line {e.LineNumber + 1})");
        }

        if (root["device"] is JsonObject deviceSection)
            foreach (var (name, value) in deviceSection) SetDevice(name, Scalar(value));
        if (root["sync"] is JsonObject syncSection)
            foreach (var (name, value) in syncSection) SetSync(name, value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToJsonString());
        if (root["async"] is JsonObject asyncSection)
            foreach (var (name, value) in asyncSection)
                SetAsync(name, value is JsonObject answer ? ReadAnswer(answer, source, name) : throw new FormatException($"{source}: async.{name} must be an object"));
    }

    public void ApplyFile(string path) => Apply(File.ReadAllText(path), path);

    private static NativeAnswer ReadAnswer(JsonObject answer, string source, string name)
    {
        try
        {
            var data = answer["data"] switch
            {
                null => null,
                JsonValue v when v.TryGetValue<string>(out var s) => s,
                var node => node.ToJsonString(),
            };
            return new NativeAnswer(
                answer["statusCode"]?.GetValue<int>() ?? 0,
                data,
                answer["message"]?.GetValue<string>() ?? string.Empty)
            {
                DelayFrames = answer["delayFrames"]?.GetValue<int>() ?? 0,
                DelaySeconds = answer["delaySeconds"]?.GetValue<double>() ?? 0,
                Drop = answer["drop"]?.GetValue<bool>() ?? false,
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new FormatException($"{source}: async.{name}: {e.Message}");
        }
    }

    private static object? Scalar(JsonNode? node)
    {
        if (node is not JsonValue value) return node?.ToJsonString();
        if (value.TryGetValue<string>(out var s)) return s;
        if (value.TryGetValue<bool>(out var b)) return b;
        if (value.TryGetValue<long>(out var l)) return l;
        if (value.TryGetValue<double>(out var d)) return d;
        return value.ToJsonString();
    }
}
