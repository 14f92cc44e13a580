/*
 * Drives the log client by hand from a panel of named child buttons. Awake takes the game code
 * from the host options, collects the buttons that exist and wires their clicks; the SendMany
 * click merely flips a flag. While that flag is set, a call of SendManyLogData builds a random
 * batch through CreateRecord and passes each record to the ULogClient method of its strategy, so
 * batches come from whoever calls it, not from the click.
 */
using QV.UNet.Example;
using QVFramework;
using Stage;

namespace QV.Log;

/// <summary>
/// A button panel for the analytics log client: floods it with generated event records of all three
/// send strategies and toggles its label flag.
/// </summary>
public sealed class ULogClientTest : SceneComponent
{
    public const string EventCode = "2100210012";

    private static readonly string[] ButtonNames = ["InitLog", "Send", "CacheSend", "Flexible", "SendMany", "Close", "CloseGUILabel"];
    private static readonly LogSendStrategy[] Strategies = [LogSendStrategy.Send, LogSendStrategy.CacheSend, LogSendStrategy.Flexible];

    /// <summary>
    /// Holds only the buttons found in Awake; a missing child has no entry, and Button returns null
    /// for it.
    /// </summary>
    private readonly Dictionary<string, ExampleButton> buttons = new();
    private bool sendManyActive;

    public bool SendManyActive => sendManyActive;

    /// <summary>The game code written into every generated record.</summary>
    public string GameCd { get; set; } = string.Empty;

    public ExampleButton? Button(string name) => buttons.GetValueOrDefault(name);

    protected override void Awake()
    {
        GameCd = Host.Get<ExampleOptions>().GameCd;
        foreach (string name in ButtonNames)
        {
            if (Owner.FindChild(name)?.GetComponent<ExampleButton>() is { } button) buttons[name] = button;
        }

        foreach (string name in (string[])["Send", "CacheSend", "Flexible"])
        {
            if (Button(name) is { } button) button.Clicked += () => { };
        }

        if (Button("SendMany") is { } sendMany) sendMany.Clicked += () => sendManyActive = !sendManyActive;
        if (Button("Close") is { } close) close.Clicked += () => Owner.SetActive(false);
        if (Button("CloseGUILabel") is { } label) label.Clicked += () => ULogClient.Instance.GuiLabelActive = !ULogClient.Instance.GuiLabelActive;
    }

    /// <summary>While sending is on: 100 to 999 generated records, each of a strategy drawn at random.</summary>
    public int SendManyLogData()
    {
        if (!sendManyActive) return 0;
        var random = Engine.Random;
        // The upper bound is exclusive, so n runs from 100 to 999, and the strategy index below
        // from 0 to 2.
        int n = random.Range(100, 1000);
        for (int i = 0; i < n; i++)
        {
            var strategy = Strategies[random.Range(0, Strategies.Length)];
            string json = CreateRecord(strategy);
            switch (strategy)
            {
                case LogSendStrategy.Send:
                    ULogClient.SendEvent(json);
                    break;
                case LogSendStrategy.CacheSend:
                    ULogClient.SendCacheEvent(json);
                    break;
                default:
                    ULogClient.SendFlexibleEvent(json);
                    break;
            }
        }

        return n;
    }

    /// <summary>The JSON text of one generated record for the strategy.</summary>
    public string CreateRecord(LogSendStrategy strategy)
    {
        // The payload differs by strategy; the last arm serves Flexible and any other value.
        var value = strategy switch
        {
            LogSendStrategy.Send => new Dictionary<string, string> { ["store_id"] = "2002365", ["sense_id"] = "3002135" },
            LogSendStrategy.CacheSend => new Dictionary<string, string> { ["cost_time"] = "1635452369854213", ["is_skipped"] = "Yes" },
            _ => new Dictionary<string, string> { ["name"] = "battle", ["error"] = "testfunc3" },
        };
        // event_value holds JSON text, not an object: the payload is serialised here and again
        // with the whole record below, so its quotes end up escaped inside a string. GameCd is
        // empty until Awake has run, unless set from outside.
        var record = new BIDataEntity
        {
            event_code = EventCode,
            event_type = "event",
            event_name = "buy_package",
            game_cd = GameCd,
            create_ts = DatabaseManager.GetGameTime(QVUtility.TicksType.NS).ToString(System.Globalization.CultureInfo.InvariantCulture),
            event_value = QVUtility.Json.ToJson(value),
        };
        return QVUtility.Json.ToJson(record);
    }
}
