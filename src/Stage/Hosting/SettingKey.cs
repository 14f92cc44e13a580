using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stage;

/// <summary>
/// One setting the code reads: its dotted path, its default and the rule its value follows. The default is
/// the value the shipped settings file gives it; a value that breaks the rule is a <see cref="SettingException"/>
/// naming the path, never a silent fall-back to the default.
/// </summary>
public abstract class SettingKey
{
    private protected SettingKey(string path) => Path = path;

    public string Path { get; }

    /// <summary>The default as the reader returns it (null: the setting is absent by default).</summary>
    public abstract object? DefaultValue { get; }

    /// <summary>Reads the value from <paramref name="settings"/> as the code does, boxed.</summary>
    public abstract object? ReadValue(Settings settings);

    /// <summary>Every key held in a static field of a type of <paramref name="assemblies"/>, by path.</summary>
    public static IReadOnlyList<SettingKey> DeclaredIn(params Assembly[] assemblies)
    {
        var found = new SortedDictionary<string, SettingKey>(StringComparer.Ordinal);
        foreach (Assembly assembly in assemblies)
        {
            foreach (Type type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (FieldInfo field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (typeof(SettingKey).IsAssignableFrom(field.FieldType) && field.GetValue(null) is SettingKey key)
                        found.TryAdd(key.Path, key);
                }
            }
        }

        return found.Values.ToArray();
    }

    /// <summary>Reads every key once, so that a bad value stops the start with its one-line error.</summary>
    public static void Check(Settings settings, IEnumerable<SettingKey> keys)
    {
        foreach (SettingKey key in keys) key.ReadValue(settings);
    }

    public static SettingKey<string> Text(string path, string defaultValue) => new(path, defaultValue, ReadText);

    public static SettingKey<int> Integer(string path, int defaultValue, int min = int.MinValue, int max = int.MaxValue) =>
        new(path, defaultValue, (key, node, secret) => Range(key, ReadWhole(key, node, secret), min, max, node, secret, v => (int)v));

    public static SettingKey<long> Long(string path, long defaultValue, long min = long.MinValue, long max = long.MaxValue) =>
        new(path, defaultValue, (key, node, secret) => Range(key, ReadWhole(key, node, secret), min, max, node, secret, v => v));

    public static SettingKey<int?> OptionalInteger(string path) =>
        new(path, null, (key, node, secret) => (int)Range(key, ReadWhole(key, node, secret), int.MinValue, int.MaxValue, node, secret, v => v));

    public static SettingKey<double> Number(string path, double defaultValue, double min = double.MinValue, double max = double.MaxValue) =>
        new(path, defaultValue, (key, node, secret) =>
        {
            double value = ReadNumber(key, node, secret);
            if (value < min) throw Bad(key, node, secret, "is less than " + Show(min));
            if (value > max) throw Bad(key, node, secret, "is more than " + Show(max));
            return value;
        });

    public static SettingKey<bool> Flag(string path, bool defaultValue) => new(path, defaultValue, (key, node, secret) =>
    {
        if (node is JsonValue v)
        {
            if (v.TryGetValue<bool>(out bool b)) return b;
            if (v.TryGetValue<string>(out string? s) && bool.TryParse(s, out b)) return b;
        }

        throw Bad(key, node, secret, "is not true or false");
    });

    public static SettingKey<TEnum> Choice<TEnum>(string path, TEnum defaultValue)
        where TEnum : struct, Enum => new(path, defaultValue, (key, node, secret) =>
    {
        // Names only: a number would pick a member by its position, which no reader of the file means.
        if (node is JsonValue v && v.TryGetValue<string>(out string? s) && !string.IsNullOrWhiteSpace(s)
            && !char.IsAsciiDigit(s.TrimStart()[0]) && s.TrimStart()[0] != '-'
            && Enum.TryParse(s, ignoreCase: true, out TEnum parsed) && Enum.IsDefined(parsed))
        {
            return parsed;
        }

        throw Bad(key, node, secret, "is not one of " + string.Join(", ", Enum.GetNames<TEnum>()));
    });

    public static SettingKey<IReadOnlyList<string>> TextList(string path, IReadOnlyList<string> defaultValue) =>
        new(path, defaultValue, (key, node, secret) =>
        {
            if (node is not JsonArray array) throw Bad(key, node, secret, "is not a list of texts");
            var list = new string[array.Count];
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = array[i] is JsonValue item && item.TryGetValue<string>(out string? s)
                    ? s
                    : throw Bad(key, node, secret, "is not a list of texts");
            }

            return list;
        });

    /// <summary>A value of a shape of its own: <paramref name="problem"/> names what is wrong with a node (null: nothing), <paramref name="parse"/> reads a sound one.</summary>
    public static SettingKey<T> Shaped<T>(string path, T defaultValue, Func<JsonNode, string?> problem, Func<JsonNode, T> parse) =>
        new(path, defaultValue, (key, node, secret) => problem(node) is { } wrong ? throw Bad(key, node, secret, wrong) : parse(node));

    /// <summary>Names, each with a list of texts (a JSON object of arrays).</summary>
    public static SettingKey<IReadOnlyDictionary<string, IReadOnlyList<string>>> TextListMap(string path, IReadOnlyDictionary<string, IReadOnlyList<string>> defaultValue) =>
        new(path, defaultValue, (key, node, secret) =>
        {
            if (node is not JsonObject map) throw Bad(key, node, secret, "is not a map of names to lists of texts");
            var result = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
            foreach (var (name, value) in map)
            {
                if (value is not JsonArray array) throw Bad(key, node, secret, "is not a map of names to lists of texts");
                var list = new string[array.Count];
                for (int i = 0; i < list.Length; i++)
                {
                    list[i] = array[i] is JsonValue item && item.TryGetValue<string>(out string? s)
                        ? s
                        : throw Bad(key, node, secret, "is not a map of names to lists of texts");
                }

                result[name] = list;
            }

            return result;
        });

    private static string ReadText(SettingKey key, JsonNode node, bool secret)
    {
        if (node is JsonValue v)
        {
            // A number or flag given where text is expected ("--set app.version=3") is its text.
            return v.TryGetValue<string>(out string? s) ? s : v.ToJsonString();
        }

        throw Bad(key, node, secret, "is not a text");
    }

    private static long ReadWhole(SettingKey key, JsonNode node, bool secret)
    {
        if (node is JsonValue v)
        {
            if (v.TryGetValue<long>(out long l)) return l;
            if (v.TryGetValue<double>(out double d) && Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue) return (long)d;
            if (v.TryGetValue<string>(out string? s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l)) return l;
        }

        throw Bad(key, node, secret, "is not a whole number");
    }

    private static double ReadNumber(SettingKey key, JsonNode node, bool secret)
    {
        if (node is JsonValue v)
        {
            if (v.TryGetValue<double>(out double d) && double.IsFinite(d)) return d;
            if (v.TryGetValue<string>(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d)) return d;
        }

        throw Bad(key, node, secret, "is not a number");
    }

    private static T Range<T>(SettingKey key, long value, long min, long max, JsonNode node, bool secret, Func<long, T> convert)
    {
        if (value < min) throw Bad(key, node, secret, "is less than " + min.ToString(CultureInfo.InvariantCulture));
        if (value > max) throw Bad(key, node, secret, "is more than " + max.ToString(CultureInfo.InvariantCulture));
        return convert(value);
    }

    private static string Show(double value) => value.ToString(CultureInfo.InvariantCulture);

    private protected static SettingException Bad(SettingKey key, JsonNode? node, bool secret, string problem)
    {
        // A secret's value never appears in the message; other values are shown short and on one line.
        string shown = secret ? "the value" : Quote(node);
        return new SettingException(key.Path, $"setting {key.Path}: {shown} {problem}");
    }

    private static string Quote(JsonNode? node)
    {
        string text = node == null ? "null" : node.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        text = text.ReplaceLineEndings(" ");
        return text.Length > 60 ? text[..57] + "..." : text;
    }
}

/// <summary>A setting read as <typeparamref name="T"/>.</summary>
public sealed class SettingKey<T> : SettingKey
{
    private readonly Func<SettingKey, JsonNode, bool, T> read;

    internal SettingKey(string path, T defaultValue, Func<SettingKey, JsonNode, bool, T> read)
        : base(path)
    {
        Default = defaultValue;
        this.read = read;
    }

    public T Default { get; }

    public override object? DefaultValue => Default;

    /// <summary>The value in <paramref name="settings"/>, or the default when the setting is absent or null.</summary>
    public T Read(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        JsonNode? node = settings.Find(Path);
        return node == null ? Default : read(this, node, settings.IsSecret(Path));
    }

    public override object? ReadValue(Settings settings) => Read(settings);
}
