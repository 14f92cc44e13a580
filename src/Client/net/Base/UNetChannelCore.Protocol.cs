using System.Globalization;
using System.Text;
using System.Text.Json;
using QV.UNet.Impl;

namespace QV.UNet;

internal sealed partial class UNetChannelCore
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Makes a heartbeat due in the next update. Where the rules say so it also restores the full
    /// number of reconnect tries of a running loss.
    /// </summary>
    internal void ForceProbeNetwork()
    {
        if (rules.ProbeRestoresTries) tryReconnectCount = 0;
        lastSendHeartBeatTime = UNetTime.Now - configuration.HeartBeatInterval - 1;
    }

    /// <summary>A group-0 command with a JSON object payload: straight on the send queue, or numbered and queued as any send.</summary>
    internal void QueueControl(byte cmd, Action<Utf8JsonWriter> members, bool viaSendInternal = false)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        var message = records.CreateOutgoing();
        message.Encode(0, cmd, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        if (viaSendInternal) SendInternal(message);
        else sendMessageQueue.Enqueue(message);
    }

    internal static bool TryParseObject(byte[]? data, out JsonElement root)
    {
        root = default;
        if (data == null) return false;
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Text(byte[]? data) => data == null ? string.Empty : Encoding.UTF8.GetString(data);

    internal static string Format(string text, object arg) => string.Format(CultureInfo.InvariantCulture, text, arg);
}
