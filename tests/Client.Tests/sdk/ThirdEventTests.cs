/*
 * Checks the exact JSON that the event tracking calls hand to the native SDK, and how the Windows
 * and WebGL channel managers load and look up their settings. The tracking calls take no host, so
 * each test first brings up an SdkHost, makes the call, then reads the run's journal and its
 * captured errors. Input that is refused shows up as a logged error and no journal entry.
 */
using System.Globalization;
using QV;
using QV.NativeCore.WebGL;
using QV.NativeCore.Windows;

namespace Client.Tests.Sdk;

public class ThirdEventTests
{
    /// <summary>
    /// Each row is a label, a call and the JSON it must send, or null when the call must be
    /// refused. Prices are multiplied by 100 with their decimals kept, so 4.99 becomes 499.00 and
    /// 1.5 becomes 150.0, while an amount such as 12.50 goes out unchanged. Null args leave out
    /// params, but an empty string is sent as an empty params. The cast on null picks the overload
    /// that takes a string as third argument.
    /// </summary>
    public static TheoryData<string, Action, string?> Events => new()
    {
        {
            "purchase without args",
            () => Oskel.ThirdEvent.TrackPurchase("4.99", "USD", null),
            """{"plugins":["facebook"],"type":202,"event_key":"","event_value":{"price":499.00,"currency":"USD"}}"""
        },
        {
            "purchase with args",
            () => Oskel.ThirdEvent.TrackPurchase("0.99", "EUR", """{"sku":"gem"}"""),
            """{"plugins":["facebook"],"type":202,"event_key":"","event_value":{"price":99.00,"currency":"EUR","params":"{\"sku\":\"gem\"}"}}"""
        },
        {
            "event without value",
            () => Oskel.ThirdEvent.TrackEvent("tutorial_done", null),
            """{"plugins":[],"type":204,"event_key":"tutorial_done","event_value":{}}"""
        },
        {
            "event with a map",
            () => Oskel.ThirdEvent.TrackEvent("level", """{"lv":3,"hard":true}""", ["appsflyer", "firebase"]),
            """{"plugins":["appsflyer","firebase"],"type":201,"event_key":"level","event_value":{"lv":3,"hard":true}}"""
        },
        {
            "event with an amount and empty args",
            () => Oskel.ThirdEvent.TrackEvent("spend", "12.50", ""),
            """{"plugins":["facebook"],"type":203,"event_key":"spend","event_value":{"amount":12.50,"params":""}}"""
        },
        {
            "event with an amount and no args",
            () => Oskel.ThirdEvent.TrackEvent("spend", "3", (string?)null),
            """{"plugins":["facebook"],"type":203,"event_key":"spend","event_value":{"amount":3}}"""
        },
#pragma warning disable CS0618
        {
            "older purchase facade",
            () => QV.NativeCore.FacebookEventLog.LogPurchase(1.5, "USD"),
            """{"plugins":["facebook"],"type":202,"event_key":"","event_value":{"price":150.0,"currency":"USD"}}"""
        },
        {
            "older appsflyer facade",
            () => QV.NativeCore.AppflyerEventLogForLua.TrackEvent("open"),
            """{"plugins":["appsflyer"],"type":204,"event_key":"open","event_value":{}}"""
        },
#pragma warning restore CS0618
        { "purchase with a comma price", () => Oskel.ThirdEvent.TrackPurchase("4,99", "USD", null), null },
        { "purchase without currency", () => Oskel.ThirdEvent.TrackPurchase("4.99", "", null), null },
        { "amount that is no number", () => Oskel.ThirdEvent.TrackEvent("spend", "lots", "{}"), null },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Events_reach_Event_dataUpload_in_invariant_form_under_any_culture(string name, Action send, string? expected)
    {
        // The name only labels the row in the test report; this is its one use in the body.
        Assert.NotEmpty(name);
        // German writes decimals with a comma, so parsing or printing by the current culture would
        // misread 4.99, print 499,00 or accept the row with 4,99. Every row must give the same
        // result under both.
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            var previous = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            try
            {
                // A fresh run per culture starts with an empty journal and no errors, and it is
                // disposed before the finally block restores the culture.
                using var run = new SdkHost();
                send();
                var sent = run.Calls("callFuncWithCallback").Where(c => c.Function == "Event_dataUpload").Select(c => c.Argument).ToList();
                // Compares the whole list, so an event sent twice fails as well as a missing or
                // altered one.
                Assert.Equal(expected == null ? [] : [expected], sent);
                // A refused call logs exactly one error; an accepted one logs none.
                Assert.Equal(expected == null ? 1 : 0, run.Errors.Count());
            }
            finally
            {
                CultureInfo.CurrentCulture = previous;
            }
        }
    }

    [Fact]
    public void A_value_map_that_is_not_JSON_logs_two_errors_and_sends_an_empty_map()
    {
        using var run = new SdkHost();
        // Unlike the refused rows above, a broken map does not stop the event: it still goes out,
        // with event_value as an empty object.
        Oskel.ThirdEvent.TrackEvent("level", "{not json", ["appsflyer"]);
        Assert.Equal("""{"plugins":["appsflyer"],"type":201,"event_key":"level","event_value":{}}""", run.Calls("callFuncWithCallback").Single().Argument);
        // Only the first error's text is pinned; the second is merely counted.
        Assert.Equal(2, run.Errors.Count());
        Assert.Equal("Invalid format of argsJson current json is {not json", run.Errors.First().Message);
    }

    [Fact]
    public void A_channel_file_is_read_whole_and_a_key_given_twice_gives_the_later_value()
    {
        // The channel file is written while the host is being configured, so it is in the
        // read-only folder before the manager looks for it.
        using var run = new SdkHost(o => File.WriteAllText(Path.Combine(o.ReadOnlyDataPath, "windows_channel.json"), """
            {"ext":"","version":"3","group":"pc","name":"official","parameters":[
              {"custom_field":"","key":"appid","value":"first","hidden":false,"type":"text","label":"","desc":"","options":""},
              {"custom_field":"","key":"other","value":"x","hidden":true,"type":"text","label":"","desc":"","options":""},
              {"custom_field":"","key":"appid","value":"later","hidden":false,"type":"text","label":"","desc":"","options":""}]}
            """));
        var manager = new WindowsChannelManager();
        manager.LoadConfigFileContext();
        // For appid the third entry wins over the first. Lookup is case-sensitive, and an unknown
        // key such as APPID gives an empty string, not null.
        Assert.Equal(("later", "x", ""), (manager.channelConfigData!.GetValueByKey("appid"), manager.channelConfigData.GetValueByKey("other"), manager.channelConfigData.GetValueByKey("APPID")));

        // The WebGL channel is built in memory and follows the same rule for a repeated key.
        var web = new WebGLChannelManager.WebGLChannel { parameters = [new() { key = "k", value = "1" }, new() { key = "k", value = "2" }] };
        Assert.Equal("2", web.GetValueByKey("k"));
    }

    [Fact]
    public async Task In_this_build_the_channel_managers_refuse_or_load_nothing()
    {
        using var run = new SdkHost();
        var windows = new WindowsChannelManager();
        Assert.Equal("Only support windows standlone", Assert.Throws<NotImplementedException>(() => windows.GetCurrentChannelName()).Message);
        Assert.Throws<NotImplementedException>(() => windows.LoadChannelConfigFile("official"));
        Assert.Throws<NotImplementedException>(() => windows.CreatePayController());
        windows.InitChannel(new OskelConfig());
        // InitChannel returns without an exception although this run has no channel file; only the
        // explicit load fails. Assert.Throws wants exactly IOException, so a derived type such as
        // FileNotFoundException would not pass.
        Assert.Throws<IOException>(windows.LoadConfigFileContext);

        var web = new WebGLChannelManager();
        // InitChannel reports true even though no config was loaded; the direct load is what
        // reports false.
        Assert.True(await web.InitChannel(new OskelConfig()));
        Assert.Null(web.channelConfigData);
        Assert.False(await web.LoadConfigFileAsync());
    }
}
