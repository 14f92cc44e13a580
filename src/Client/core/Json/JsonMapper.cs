using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace QVFramework.Json;

/// <summary>Writes a value of T as JSON in place of the mapper's member-by-member form.</summary>
public delegate void JsonExporter<in T>(T value, Utf8JsonWriter writer);

/// <summary>
/// The framework's JSON object mapper, which the default JSON helper serves: an object's public properties,
/// then its public fields, under their member names; maps, arrays and lists as JSON; members marked with
/// the ignore attribute left out of what is written. A custom exporter registered for a type writes every
/// value of exactly that type, wherever it stands; reading is not affected by exporters. Each engine host
/// has its own registry. Callable from any thread.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions s_PlainOptions = CreateOptions(new UntypedObjectConverter(asMap: false), null);
    private static readonly JsonSerializerOptions s_MapReadOptions = CreateOptions(new UntypedObjectConverter(asMap: true), null);

    /// <summary>The JSON text of the value.</summary>
    public static string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Volatile.Read(ref CurrentRegistry.WriteOptions));

    /// <summary>Reads the text into a new T: members matched by name, keys the type lacks ignored.</summary>
    public static T ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, s_PlainOptions)!;

    public static object? ToObject(Type objectType, string json) => JsonSerializer.Deserialize(json, objectType, s_PlainOptions);

    /// <summary>
    /// From now on values of exactly type T are written by <paramref name="exporter"/>; a later registration
    /// for the same type replaces the earlier one.
    /// </summary>
    public static void RegisterExporter<T>(JsonExporter<T> exporter)
    {
        ArgumentNullException.ThrowIfNull(exporter);
        Registry registry = CurrentRegistry;
        lock (registry)
        {
            // The mapper's settings are fixed once used, so a new exporter means new settings.
            registry.Exporters = new Dictionary<Type, JsonConverter>(registry.Exporters) { [typeof(T)] = new ExporterConverter<T>(exporter) };
            Volatile.Write(ref registry.WriteOptions, CreateOptions(new UntypedObjectConverter(asMap: false), registry.Exporters));
        }
    }

    /// <summary>True once an exporter was registered: the mapper's text may then differ from its default form.</summary>
    internal static bool HasExporters => Volatile.Read(ref CurrentRegistry.WriteOptions) != s_PlainOptions;

    /// <summary>The second read: JSON objects in targets of the universal object type become string-keyed maps.</summary>
    internal static T ToObjectAsMaps<T>(string json) => JsonSerializer.Deserialize<T>(json, s_MapReadOptions)!;

    private static Registry CurrentRegistry => Stage.Engine.Host.Get<Registry>();

    internal sealed class Registry
    {
        public Dictionary<Type, JsonConverter> Exporters = new();
        public JsonSerializerOptions WriteOptions = s_PlainOptions;
    }

    private static JsonSerializerOptions CreateOptions(JsonConverter untypedObjectConverter, Dictionary<Type, JsonConverter>? exporters)
    {
        DefaultJsonTypeInfoResolver resolver = new();
        resolver.Modifiers.Add(SkipIgnoredMembersWhenWriting);
        JsonSerializerOptions options = new()
        {
            IncludeFields = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        options.Converters.Add(untypedObjectConverter);
        if (exporters is { Count: > 0 })
        {
            foreach (JsonConverter exporter in exporters.Values)
            {
                options.Converters.Add(exporter);
            }
        }

        options.MakeReadOnly();
        return options;
    }

    // Members marked with the ignore attribute themselves (not through an overridden base member) are not written.
    private static void SkipIgnoredMembersWhenWriting(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (JsonPropertyInfo property in typeInfo.Properties)
        {
            if (property.AttributeProvider is MemberInfo member && member.IsDefined(typeof(QVUtility.Json.JsonIgnoreAttribute), inherit: false))
            {
                property.ShouldSerialize = static (_, _) => false;
            }
        }
    }

    private sealed class ExporterConverter<T> : JsonConverter<T>
    {
        private readonly JsonExporter<T> exporter;

        public ExporterConverter(JsonExporter<T> exporter)
        {
            this.exporter = exporter;
        }

        // Exactly T: a derived type keeps its own form.
        public override bool CanConvert(Type typeToConvert) => typeToConvert == typeof(T);

        // Only the writing settings carry exporters.
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("exporters only write");

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            int depth = writer.CurrentDepth;
            long written = writer.BytesPending + writer.BytesCommitted;
            exporter(value, writer);
            if (writer.CurrentDepth != depth || writer.BytesPending + writer.BytesCommitted == written)
            {
                throw new JsonException($"the exporter of {typeof(T).FullName} did not write one whole value");
            }
        }
    }

    /// <summary>
    /// Reads JSON into targets declared as <see cref="object"/>. The plain read gives an empty plain object for
    /// a JSON object and skips its keys; the second read gives string-keyed maps all the way down.
    /// </summary>
    private sealed class UntypedObjectConverter : JsonConverter<object>
    {
        private readonly bool asMap;

        public UntypedObjectConverter(bool asMap)
        {
            this.asMap = asMap;
        }

        public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    if (!asMap)
                    {
                        reader.Skip();
                        return new object();
                    }

                    Dictionary<string, object?> map = new();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        string key = reader.GetString()!;
                        reader.Read();
                        map[key] = Read(ref reader, typeof(object), options);
                    }

                    return map;
                case JsonTokenType.StartArray:
                    throw new JsonException("Type System.Object can't act as an array");
                default:
                    return JsonMiniParser.ReadScalar(ref reader);
            }
        }

        public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options)
        {
            Type type = value.GetType();
            if (type == typeof(object))
            {
                writer.WriteStartObject();
                writer.WriteEndObject();
                return;
            }

            JsonSerializer.Serialize(writer, value, type, options);
        }
    }
}
