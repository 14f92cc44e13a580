/*
 * Compares the fast reader for pending texts with the general JSON helper. For flat objects of
 * known text columns the two must agree; for anything else the reader must return null, so that
 * the helper can decide. Both groups are tables of literal texts, turned into bytes through
 * PendingText.From as the reader expects.
 */
using QV.Log;
using QVFramework;

namespace Client.Tests.Analytics;

public sealed class PendingTextReaderTests : IDisposable
{
    // The JSON helper is a host's: the texts are read and written in a host of the test's own.
    private readonly TemporaryHost rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<string> Read => new()
    {
        "{\"event_type\":\"error\",\"event_name\":\"user_define_error\",\"event_code\":\"2100410009\",\"create_ts\":\"1798\",\"game_cd\":\"1001\",\"event_value\":\"{\\\"event_info\\\":{\\\"type\\\":\\\"Pay\\\"}}\"}",
        "{\"event_code\":null,\"event_value\":\"q \\\" b \\\\ s \\/ \\b\\f\\n\\r\\t \\u0001 \\u00e9\\u4E2D é 中\"}",
        "{}",
        "{\"client_session_id\":\"\",\"game_cd\":\"\"}",
    };

    /// <summary>
    /// Being valid JSON is not enough to be read: a space after the brace, a numeric ID or a
    /// surrogate pair is also declined, alongside broken texts.
    /// </summary>
    public static TheoryData<string> LeftToTheHelper => new()
    {
        "{\"event_code\":\"a\",\"ID\":5}",
        "{\"event_code\":\"a\",\"other\":\"b\"}",
        "{\"event_code\":\"a\",\"event_code\":\"b\"}",
        "{ \"event_code\":\"a\"}",
        "{\"event_code\":\"\\ud83d\\ude00\"}",
        "{\"event_code\":\"😀\"}",
        "{\"event_code\":\"a\",}",
        "{\"event_code\":\"a\"}x",
        "{\"event_code\":\"a\\x\"}",
        "{\"event_code\":\"a\tb\"}",
        "{\"event_code\":\"a",
        "{\"event_code\":1}",
        "{\"event_value\":\"first\",\"event_value\":\"second\"}",
        "{\"event_value\":\"x\",\"ID\":5}",
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void A_flat_text_of_text_columns_reads_as_the_helper_reads_it(string text)
    {
        var fast = PendingTextReader.TryRead(PendingText.From(text).Bytes);
        var helper = QVUtility.Json.ToObject<TableEntity>(text);

        Assert.NotNull(fast);
        // Writing both entities with the same helper compares all serialised columns at once,
        // including which are null.
        Assert.Equal(QVUtility.Json.ToJson(helper), QVUtility.Json.ToJson(fast));
    }

    // Read at run time: serialised for discovery, a lone surrogate would arrive as a replacement character.
    public static TheoryData<string> LoneSurrogates => new()
    {
        "{\"event_code\":\"lone \ud800 high\"}",
        "{\"event_value\":\"lone \udc00 low\"}",
    };

    [Theory]
    [MemberData(nameof(LeftToTheHelper))]
    [MemberData(nameof(LoneSurrogates), DisableDiscoveryEnumeration = true)]
    public void Any_other_text_is_left_to_the_helper(string text)
    {
        Assert.Null(PendingTextReader.TryRead(PendingText.From(text).Bytes, out var eventValue, out var valueIsText));
        // The out values must be blank even when event_value was read before the refusal, as in
        // {"event_value":"x","ID":5}.
        Assert.False(valueIsText);
        Assert.True(eventValue.IsEmpty);
    }
}
