/*
 * Checks the shortcut that splices device and user information into a pending event text without
 * parsing it. The map round trip of the JSON helper serves as the reference: the text is read into
 * a dictionary, the two objects are set, and the whole is written again. IsCanonical has to
 * predict whether that would leave event_info unchanged, and where it says yes, Splice must give
 * the same text as the round trip. The host in rig has to exist for as long as the helper is used.
 */
using QV.Log;
using QVFramework;

namespace Client.Tests.Analytics;

/// <summary>
/// Spooling copies a pending record's event_info as it is only when reading it into a map and writing it again
/// would give the same text; otherwise it must say no, and the map round trip decides.
/// </summary>
public sealed class EventValueSplicerTests : IDisposable
{
    // The JSON helper is a host's: the texts are read and written in a host of the test's own.
    private readonly TemporaryHost rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The quote, the backslash and the Chinese characters in these two objects make the comparison
    /// cover their escaping as well.
    /// </summary>
    private static readonly ExtraDeviceInfo Device = new() { hotupdate_version = "1.2.3", sm_id = "2x\"y", device_model = "中 model", net_type = 4 };
    private static readonly UserInfo User = new() { user_id = "u1", user_name = "名\\字", lv = "7" };

    public static TheoryData<string, bool> Texts => new()
    {
        { "{\"event_info\":{\"type\":\"UNet\",\"name\":\"Connect\",\"extra\":\"{\\\"host\\\":\\\"127.0.0.1\\\"}\"}}", true },
        { "{\"event_info\":{\"type\":null,\"name\":null,\"extra\":null}}", true },
        { "{\"event_info\":{}}", true },
        { "{\"event_info\":{\"k\":\"tab\\tline\\nquote\\\" back\\\\ \\u0001 \\u007F 中文 <&'>\"}}", true },
        { "{\"event_info\":{\"k\":\"\\u00E9 escaped but need not be\"}}", false },
        { "{\"event_info\":{\"k\":\"\\u0041\"}}", false },
        { "{\"event_info\":{\"k\":\"\\u001f lower-case hex\"}}", false },
        { "{\"event_info\":{\"k\":\"\\/\"}}", false },
        { "{\"event_info\":{\"k\":\"\\uD83D\\uDE00\"}}", true },
        { "{\"event_info\":{\"k\":\"\\ud83d\\ude00 lower-case hex\"}}", false },
        { "{\"event_info\":{\"k\":1}}", false },
        { "{\"event_info\":{\"k\":true}}", false },
        { "{\"event_info\":{\"k\":{\"n\":\"v\"}}}", false },
        { "{\"event_info\":{\"k\":\"a\",\"k\":\"b\"}}", false },
        { "{\"event_info\": {\"k\":\"a\"}}", false },
        { "{\"event_info\":{\"k\" :\"a\"}}", false },
        { "{\"event_info\":{\"k\":\"a\"},\"other\":1}", false },
        { "{\"event_info\":null}", false },
        { "{\"other\":1,\"event_info\":{\"k\":\"a\"}}", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Only_texts_the_map_round_trip_keeps_are_copied_and_the_copy_is_that_round_trip(string eventValue, bool canonical)
    {
        Assert.Equal(canonical, EventValueSplicer.IsCanonical(eventValue));

        var envelope = QVUtility.Json.ToObjectBeta<ExtraEventValue<Dictionary<string, object?>>>(eventValue);
        envelope.device_info = Device;
        envelope.user_info = User;
        var roundTrip = QVUtility.Json.ToJson(envelope);
        // For the other texts only the refusal matters, as the caller then takes the round trip
        // itself.
        if (canonical)
        {
            Assert.Equal(roundTrip, EventValueSplicer.Splice(eventValue, QVUtility.Json.ToJson(Device), QVUtility.Json.ToJson(User)));
        }
    }

    [Fact]
    public void A_value_holding_every_character_of_the_basic_plane_as_the_helper_writes_it_is_copied_unchanged()
    {
        var all = new System.Text.StringBuilder();
        for (var c = 0; c < 0x10000; c++)
        {
            // Surrogates are characters only in pairs, so their 2,048 code units are left out and
            // 63,488 characters remain.
            if (c is < 0xD800 or > 0xDFFF)
            {
                all.Append((char)c);
            }
        }

        var value = new ULogClient.LogEntity.EventValueInternal<ULogClient.NormalInfoEntity>
        {
            event_info = new ULogClient.NormalInfoEntity { type = all.ToString(), name = "n", extra = null },
        };
        var eventValue = QVUtility.Json.ToJson(value);
        Assert.True(EventValueSplicer.IsCanonical(eventValue));
        // Calling the theory's method directly also compares the spliced text with the round trip,
        // not just the verdict.
        Only_texts_the_map_round_trip_keeps_are_copied_and_the_copy_is_that_round_trip(eventValue, canonical: true);
    }
}
