/*
 * Converts RoleInfo to and from JSON by hand, token by token. Read loops over the members and
 * relies on one rule: each value is consumed up to its last token, so that the next reader.Read
 * lands on a member name or the closing brace. Text and Skipped keep that rule while turning any
 * value into a string. The two directions are not mirror images: Write puts optional pairs beside
 * the fixed fields, while Read fills the map only from an "optional" object and skips other
 * unknown names.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QV.NativeCore;

/// <summary>
/// The role's JSON form: the ten fields as texts in order (none as the empty text), then every optional pair as
/// a further text member; reading fills the members present by name and an "optional" object fills the map.
/// </summary>
internal sealed class RoleInfoConverter : JsonConverter<RoleInfo>
{
    public override RoleInfo? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A role is a JSON object.");
        }

        RoleInfo role = new();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            // The reader stands on a member name here, so the text is not null; the next Read
            // moves on to its value.
            string name = reader.GetString()!;
            reader.Read();
            if (name == "optional")
            {
                if (reader.TokenType == JsonTokenType.StartObject)
                {
                    // This loop ends on the inner object's closing brace, so the outer loop goes
                    // on with the role's next member.
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        string key = reader.GetString()!;
                        reader.Read();
                        // The indexer lets a repeated key overwrite the earlier value, where Add
                        // would throw.
                        role.optional[key] = Text(ref reader);
                    }
                }
                else
                {
                    // An "optional" that is not an object is ignored; Skip moves past a whole
                    // array and leaves a plain value where it is.
                    reader.Skip();
                }

                continue;
            }

            // Names are matched exactly, including case, and the serializer options are not
            // consulted. A repeated member keeps its last value.
            switch (name)
            {
                // Text accepts any kind of value: 12 gives "12", true gives "true", and null gives
                // the empty text.
                case "accountId": role.accountId = Text(ref reader); break;
                case "sid": role.sid = Text(ref reader); break;
                case "serverName": role.serverName = Text(ref reader); break;
                case "userId": role.userId = Text(ref reader); break;
                case "userName": role.userName = Text(ref reader); break;
                case "level": role.level = Text(ref reader); break;
                case "vip": role.vip = Text(ref reader); break;
                case "token": role.token = Text(ref reader); break;
                case "avatar": role.avatar = Text(ref reader); break;
                case "sessionId": role.sessionId = Text(ref reader); break;
                // Skips a nested object or array whole; otherwise its inner names would be read as
                // members of the role.
                default: reader.Skip(); break;
            }
        }

        return role;
    }

    public override void Write(Utf8JsonWriter writer, RoleInfo value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // The fields are public and can be set to null despite their types, so each one is guarded
        // to keep the member a text.
        writer.WriteString("accountId", value.accountId ?? string.Empty);
        writer.WriteString("sid", value.sid ?? string.Empty);
        writer.WriteString("serverName", value.serverName ?? string.Empty);
        writer.WriteString("userId", value.userId ?? string.Empty);
        writer.WriteString("userName", value.userName ?? string.Empty);
        writer.WriteString("level", value.level ?? string.Empty);
        writer.WriteString("vip", value.vip ?? string.Empty);
        writer.WriteString("token", value.token ?? string.Empty);
        writer.WriteString("avatar", value.avatar ?? string.Empty);
        writer.WriteString("sessionId", value.sessionId ?? string.Empty);
        // A null map is treated like an empty one and adds no members.
        if (value.optional != null)
        {
            foreach (KeyValuePair<string, string> pair in value.optional)
            {
                writer.WriteString(pair.Key, pair.Value ?? string.Empty);
            }
        }

        writer.WriteEndObject();
    }

    // A number or flag where a text is expected is kept as its JSON text.
    private static string Text(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString() ?? string.Empty,
        JsonTokenType.Null => string.Empty,
        JsonTokenType.StartObject or JsonTokenType.StartArray => Skipped(ref reader),
        _ => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
    };

    private static string Skipped(ref Utf8JsonReader reader)
    {
        // Moves to the matching closing token, so {"a":1} yields the empty text and the caller's
        // loop continues after it.
        reader.Skip();
        return string.Empty;
    }
}
