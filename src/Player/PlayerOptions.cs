/*
 * Turns the command line into one object that Program reads to choose its mode, settings and
 * start-up steps. Parse walks the arguments once from left to right, filling the properties as it
 * goes, and checks combinations of options only after the walk. A bad argument ends the walk with
 * a FormatException, which Program.Main prints with Usage before returning 2. File names, setting
 * keys and setting values are passed on unchecked: PlayerSettings and Program test them later.
 */
using System.Globalization;

namespace Player;

/// <summary>The Player's command line.</summary>
public sealed class PlayerOptions
{
    public const string Usage = """
        usage: Player [options]
          --headless            run the frames with no window
          --frames N            stop after N frames
          --screenshot FILE     write a PNG of the window after the last frame (--frames, default 1) and quit
          --settings FILE       lay a settings file over the shipped settings.json (repeatable)
          --set KEY=VALUE       set one setting, e.g. --set window.width=800 (repeatable)
          --native-answer NAME  send a canned native SDK answer once the client listens: Init, Login,
                                PayQueryUncompleteTransaction, Pay_pay or Social_checkNews (repeatable;
                                in the window F1 to F5 send them)
          --hall                run as the PC build that the PC hall started: app.platform Windows and the
                                hall stand-in's command line (port=, id=, key= and pfkey= of its player)
          port=N id=ID key=KEY pfkey=PFKEY
                                the PC hall's own arguments: run as the PC build the hall started with them
          --help                show this text
        """;

    /// <summary>The arguments the PC hall starts a game with.</summary>
    private static readonly string[] HallArgumentNames = ["port=", "id=", "key=", "pfkey="];

    public bool Headless { get; private set; }

    /// <summary>
    /// Null when "--frames" was not given: a headless run then goes on until it is told to quit,
    /// and a screenshot is taken after 1 frame.
    /// </summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public List<string> SettingsFiles { get; } = [];

    /// <summary>
    /// A list of pairs, not a dictionary, so a repeated key is kept and PlayerSettings.Load applies
    /// the pairs in command-line order.
    /// </summary>
    public List<KeyValuePair<string, string>> SettingsValues { get; } = [];

    public List<string> NativeAnswers { get; } = [];

    /// <summary>Run as the PC build the hall stand-in started.</summary>
    public bool Hall { get; private set; }

    /// <summary>The PC hall's arguments given on this command line, in order.</summary>
    public List<string> HallArguments { get; } = [];

    public bool ShowHelp { get; private set; }

    /// <exception cref="FormatException">An option is unknown or its value is missing or malformed.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Advances the loop's own i, so the loop does not see the value again as an option.
            // The next argument is taken whatever it looks like: "--settings --headless" names a
            // file "--headless".
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    var text = Value();
                    // NumberStyles.None admits digits only, so "+5", "-1" and " 5" are refused, as
                    // are 0 and numbers too large for an int.
                    options.Frames = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0
                        ? frames
                        : throw new FormatException($"--frames needs a positive whole number, not '{text}'");
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value();
                    break;
                case "--settings":
                    options.SettingsFiles.Add(Value());
                    break;
                case "--set":
                    var pair = Value();
                    int eq = pair.IndexOf('=');
                    // Refuses both a missing "=" (-1) and an empty key (0). The split is at the
                    // first "=", so "a.b=c=d" gives key "a.b" and value "c=d", and "a.b=" gives an
                    // empty value.
                    if (eq <= 0) throw new FormatException($"--set needs KEY=VALUE, not '{pair}'");
                    options.SettingsValues.Add(new(pair[..eq], pair[(eq + 1)..]));
                    break;
                case "--native-answer":
                    var name = Value();
                    options.NativeAnswers.Add(Stage.NativeSdk.DeveloperAnswerNames.Contains(name)
                        ? name
                        : throw new FormatException($"--native-answer needs one of {string.Join(", ", Stage.NativeSdk.DeveloperAnswerNames)}, not '{name}'"));
                    break;
                case "--hall":
                    options.Hall = true;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                // Matches by case-sensitive prefix and keeps the whole argument, name included,
                // since Program hands it on as it stands.
                case var hall when HallArgumentNames.Any(name => hall.StartsWith(name, StringComparison.Ordinal)):
                    options.HallArguments.Add(hall);
                    break;
                default:
                    throw new FormatException($"unknown option '{arg}'");
            }
        }
        // Checked after the loop so that the order of the options does not matter; "--help" does
        // not skip these checks.
        if (options.Hall && options.HallArguments.Count > 0)
            throw new FormatException("--hall makes the hall's arguments itself; it cannot be combined with port=, id=, key= or pfkey=");
        if (options.Headless && options.ScreenshotPath is not null)
            throw new FormatException("--screenshot needs the window; it cannot be combined with --headless");
        return options;
    }
}
