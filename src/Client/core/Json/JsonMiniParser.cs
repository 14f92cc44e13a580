/*
 * Turns JSON text into plain object graphs by recursive descent over one Utf8JsonReader. Parse
 * starts the reader, ReadValue builds the containers and leaves other tokens to ReadScalar. The
 * reader is a struct passed by ref, so that nested calls advance the same position; each starts on
 * a value's first token and ends on its last.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace QVFramework;

/// <summary>
/// Reads any JSON text into maps (objects), lists (arrays), 64-bit integers, doubles, text, booleans and null.
/// A number with a fraction or exponent, or beyond the 64-bit range, is a double.
/// </summary>
internal static class JsonMiniParser
{
    private static readonly JsonReaderOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static object? Parse(string json)
    {
        Utf8JsonReader reader = new(Encoding.UTF8.GetBytes(json), s_Options);
        if (!reader.Read())
        {
            throw new JsonException("The JSON text is empty.");
        }

        object? value = ReadValue(ref reader);
        // Comments and whitespace are skipped, so only a further token counts as content.
        if (reader.Read())
        {
            throw new JsonException("The JSON text has content after its value.");
        }

        return value;
    }

    public static object ReadNumber(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        // 12 gives the long 12, but 12.0 and 1e3 give doubles; 9223372036854775808 lacks these
        // marks, fails TryGetInt64 and becomes a double too.
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out long integer))
        {
            return integer;
        }

        return reader.GetDouble();
    }

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                Dictionary<string, object?> map = new();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString()!;
                    // Steps from the key to its value, where the recursive call must start.
                    reader.Read();
                    // The indexer lets a repeated key overwrite: {"a":1,"a":2} gives 2, where Add
                    // would throw.
                    map[key] = ReadValue(ref reader);
                }

                return map;
            case JsonTokenType.StartArray:
                List<object?> list = new();
                // A nested array's end is consumed by its own call, so the EndArray seen here
                // closes this list.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    list.Add(ReadValue(ref reader));
                }

                return list;
            default:
                return ReadScalar(ref reader);
        }
    }

    /// <summary>A text, number, boolean or null at the reader; anything else is an error.</summary>
    public static object? ReadScalar(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException("Unexpected JSON token " + reader.TokenType);
        }
    }
}
