using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace QVFramework;

/// <summary>The default JSON helper: an object mapper for typed records and a small parser for string-keyed maps.</summary>
public sealed class JsonHelper : QVUtility.Json.IJsonHelper
{
    private static readonly JsonSerializerOptions s_PlainOptions = CreateOptions(new UntypedObjectConverter(asMap: false));
    private static readonly JsonSerializerOptions s_BetaOptions = CreateOptions(new UntypedObjectConverter(asMap: true));

    public string ToJson(object obj)
    {
        return JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_PlainOptions);
    }

    public T ToObject<T>(string json)
    {
        if (typeof(T) == typeof(Dictionary<string, object>))
        {
            // A top level other than an object fails here as an invalid cast.
            return (T)JsonMiniParser.Parse(json)!;
        }

        return JsonSerializer.Deserialize<T>(json, s_PlainOptions)!;
    }

    public T ToObjectBeta<T>(string json)
    {
        return JsonSerializer.Deserialize<T>(json, s_BetaOptions)!;
    }

    public T ToObject<T>(Stream json)
    {
        string text;
        using (StreamReader reader = new(json, Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
        {
            text = reader.ReadToEnd();
        }

        return ToObject<T>(text);
    }

    public object? ToObject(Type objectType, string json)
    {
        return JsonSerializer.Deserialize(json, objectType, s_PlainOptions);
    }

    private static JsonSerializerOptions CreateOptions(JsonConverter untypedObjectConverter)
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
