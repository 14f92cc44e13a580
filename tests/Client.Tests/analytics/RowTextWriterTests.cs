/*
 * Checks that RowTextWriter, which builds a row's stored text directly, gives the same text as the
 * slower route of turning the row into JSON with the helper and then percent-escaping it. That
 * second route is the reference in the tests, so a change to the helper's output has to be matched
 * in the writer.
 */
using QV.Log;
using QVFramework;

namespace Client.Tests.Analytics;

public sealed class RowTextWriterTests : IDisposable
{
    // The JSON helper is a host's: the texts are read and written in a host of the test's own.
    private readonly TemporaryHost rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<string?, string?> Values => new()
    {
        { "UNet", "{\"event_info\":{\"type\":\"UNet\"}}" },
        { "quote \" back \\ slash / tab \t line \n\r", "{\"a\":\"b\\\\\"}" },
        { "\u0001\u001f\u007f <>&'+=%!*()", null },
        { "é ü 中文 \u2028 \u00a0 \ufeff \uffff", "日本語" },
        { null, new string('x', 300) + "中" + new string('"', 40) },
        { string.Empty, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void The_stored_text_is_the_helpers_row_text_percent_escaped(string? text, string? eventValue)
    {
        // The null-forgiving marks let null reach the row, so its JSON form is compared too;
        // long.MaxValue tries the longest positive ID.
        var row = new TableEntity
        {
            event_code = "2100410009",
            event_type = text!,
            event_name = "user_define_error",
            game_cd = text!,
            create_ts = "1798000000000000000",
            event_value = eventValue!,
            client_session_id = string.Empty,
            ID = long.MaxValue,
        };

        Assert.Equal(DatabaseManager.EscapeString(QVUtility.Json.ToJson(row)), RowTextWriter.TryWrite(row));
    }

    [Theory]
    [InlineData("{\"event_info\":{\"type\":\"Pay\",\"name\":\"Verify\",\"extra\":\"{\\\"order\\\":\\\"1\\\"}\"}}")]
    [InlineData("{\"event_info\":{}}")]
    [InlineData("{\"event_info\":{\"type\":null,\"name\":\"é 中 \\u2028\"}}")]
    public void A_spliced_row_is_stored_as_the_row_holding_the_whole_envelope(string eventValue)
    {
        const string device = "{\"os\":\"linux\",\"net_type\":\"wifi \\\"home\\\"\"}";
        const string user = "{\"uid\":\"u1\",\"lv\":\"3\"}";
        var row = new TableEntity { event_code = "2100410009", event_type = "error", create_ts = "1", event_value = eventValue, ID = 7 };
        var prefix = RowTextWriter.TryEscapeFragment(EventValueSplicer.EnvelopePrefix(device, user))!;
        // A refused write becomes null and fails the comparison. ASCII decoding turns a byte above
        // 127 into a question mark, so an unescaped one shows up as well.
        var spliced = RowTextWriter.TryWriteUtf8(row, prefix, EventValueSplicer.EventInfo(PendingText.From(eventValue).Bytes), out var bytes)
            ? System.Text.Encoding.ASCII.GetString(bytes)
            : null;

        // Changes the same row in place, so it has to come after the spliced text was produced
        // from the bare event value.
        row.event_value = EventValueSplicer.Splice(eventValue, device, user);
        Assert.Equal(DatabaseManager.EscapeString(QVUtility.Json.ToJson(row)), spliced);
    }

    [Theory]
    [InlineData(0x1F600, "\\uD83D\\uDE00")]
    [InlineData(0xD800, "\\uD800")]
    [InlineData(0xDFFF, "\\uDFFF")]
    public void Surrogates_are_written_as_their_code_units_a_pair_as_the_helper_writes_it(int codePoint, string escaped)
    {
        // ConvertFromUtf32 rejects lone surrogates, so those are cast to char. 0x1F600 becomes a
        // pair: less 0x10000 it is 0xF600, whose upper bits give D83D and lower ten bits DE00.
        var row = new TableEntity { event_name = "text " + (codePoint > 0xFFFF ? char.ConvertFromUtf32(codePoint) : ((char)codePoint).ToString()) + " more" };
        var stored = RowTextWriter.TryWrite(row);
        Assert.NotNull(stored);
        Assert.Contains("\"event_name\":\"text " + escaped + " more\"", DatabaseManager.UnescapeString(stored), StringComparison.Ordinal);
        // The helper is the reference for a full pair only; lone halves are checked against the
        // expected escape alone.
        if (codePoint > 0xFFFF)
        {
            Assert.Equal(DatabaseManager.EscapeString(QVUtility.Json.ToJson(row)), stored);
        }
    }
}
