/*
 * Tests how typed setting keys turn the text given for a setting into a value, or into a
 * SettingException that names the setting. The static keys cover the kinds of setting, with limits
 * on the numeric ones, and the two theories run them through tables of accepted and refused texts.
 * Each test fills a fresh Settings object, so values do not leak between rows. The last test
 * checks that a host applies the same rules to its own settings while it is being created.
 */
using Stage;

namespace Stage.Tests.Hosting;

public sealed class SettingKeyTests
{
    /// <summary>
    /// The order of the names matters: the error message for a bad choice lists them as declared
    /// here.
    /// </summary>
    private enum Mode
    {
        Off,
        Slow,
        Fast,
    }

    /// <summary>
    /// Both limits are part of the range: 0 is accepted, while -1 and 99999 are refused with the
    /// limit they break.
    /// </summary>
    private static readonly SettingKey<int> Port = SettingKey.Integer("services.port", 0, min: 0, max: 65535);
    private static readonly SettingKey<double> Timeout = SettingKey.Number("net.timeoutSeconds", 10, min: 0.001);
    private static readonly SettingKey<Mode> Choice = SettingKey.Choice("net.mode", Mode.Slow);
    private static readonly SettingKey<bool> Embedded = SettingKey.Flag("services.embedded", true);
    private static readonly SettingKey<string> Version = SettingKey.Text("app.version", "1.0.0");
    private static readonly SettingKey<IReadOnlyList<string>> Fonts = SettingKey.TextList("window.fonts", ["a.ttf"]);
    private static readonly SettingKey<string> Password = SettingKey.Text("login.password", "");

    /// <summary>Values given as a user gives them on the command line ("--set key=value").</summary>
    public static TheoryData<SettingKey, string, object?> GoodValues() => new()
    {
        { Port, "8080", 8080 },
        { Port, "\"8080\"", 8080 },
        { Port, "0", 0 },
        { Timeout, "0.5", 0.5 },
        { Timeout, "2", 2.0 },
        { Choice, "fast", Mode.Fast },
        { Choice, "Off", Mode.Off },
        { Embedded, "false", false },
        { Embedded, "\"true\"", true },
        { Version, "3", "3" },
        { Version, "2.1.0", "2.1.0" },
        { Fonts, "[\"x.ttf\",\"y.ttf\"]", new[] { "x.ttf", "y.ttf" } },
        { Port, "null", 0 },
    };

    [Theory]
    [MemberData(nameof(GoodValues))]
    public void A_good_value_is_read_as_its_type(SettingKey key, string given, object? expected)
    {
        Settings settings = new();
        // Quotes inside the given text mark a string, as in JSON, and a number or flag is read
        // from either form. A text key given a bare 3 yields "3", and null counts as no value, so
        // the port falls back to its default of 0.
        settings.Set(key.Path, given);
        object? read = key.ReadValue(settings);
        // Lists are compared element by element, because the key promises an IReadOnlyList and not
        // an array.
        if (expected is string[] list)
        {
            Assert.Equal(list, Assert.IsAssignableFrom<IEnumerable<string>>(read));
        }
        else
        {
            Assert.Equal(expected, read);
        }
    }

    [Fact]
    public void An_absent_setting_is_the_default()
    {
        Assert.Equal(Mode.Slow, Choice.Read(new Settings()));
        Assert.Equal(["a.ttf"], Fonts.Read(new Settings()));
        // An optional key has no default to fall back on, so absence shows as null.
        Assert.Null(SettingKey.OptionalInteger("app.randomSeed").Read(new Settings()));
    }

    /// <summary>
    /// Choices are taken by name only. As numbers, 1 would be Slow and 2 would be Fast, yet both
    /// are refused, quoted or not. Messages repeat the value as it was given, quotes included,
    /// except for login.password, whose value is left out.
    /// </summary>
    public static TheoryData<SettingKey, string, string> BadValues() => new()
    {
        { Port, "abc", "setting services.port: \"abc\" is not a whole number" },
        { Port, "99999", "setting services.port: 99999 is more than 65535" },
        { Port, "-1", "setting services.port: -1 is less than 0" },
        { Port, "80.5", "setting services.port: 80.5 is not a whole number" },
        { Timeout, "-3", "setting net.timeoutSeconds: -3 is less than 0.001" },
        { Timeout, "soon", "setting net.timeoutSeconds: \"soon\" is not a number" },
        { Choice, "Foo", "setting net.mode: \"Foo\" is not one of Off, Slow, Fast" },
        { Choice, "1", "setting net.mode: 1 is not one of Off, Slow, Fast" },
        { Choice, "\"2\"", "setting net.mode: \"2\" is not one of Off, Slow, Fast" },
        { Embedded, "maybe", "setting services.embedded: \"maybe\" is not true or false" },
        { Version, "{\"major\":1}", "setting app.version: {\"major\":1} is not a text" },
        { Fonts, "[1,2]", "setting window.fonts: [1,2] is not a list of texts" },
        { Fonts, "\"a.ttf\"", "setting window.fonts: \"a.ttf\" is not a list of texts" },
        { Password, "[\"hunter2\"]", "setting login.password: the value is not a text" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_a_one_line_error_naming_the_setting(SettingKey key, string given, string message)
    {
        Settings settings = new();
        settings.Set(key.Path, given);

        SettingException error = Assert.Throws<SettingException>(() => key.ReadValue(settings));

        Assert.Equal(message, error.Message);
        Assert.Equal(key.Path, error.Key);
        Assert.DoesNotContain('\n', error.Message);
        // This runs for each row but bears on the password row, the one whose given text holds
        // this word.
        Assert.DoesNotContain("hunter2", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_stops_at_the_first_bad_value_with_its_setting()
    {
        Settings settings = new();
        settings.Set("net.timeoutSeconds", "-1");
        // Port is unset and passes on its default, so Check has to go on to the second key to find
        // the error.
        SettingException error = Assert.Throws<SettingException>(() => SettingKey.Check(settings, [Port, Timeout]));
        Assert.Equal("net.timeoutSeconds", error.Key);
    }

    [Theory]
    [InlineData("app.reachability", "Foo")]
    [InlineData("app.frameRate", "abc")]
    [InlineData("app.randomSeed", "seven")]
    public void A_host_refuses_to_start_on_a_bad_value_of_its_own_settings(string key, string value)
    {
        // Creating the host is the step that must fail, so the test makes and removes its own
        // folder instead of using a TemporaryHost.
        string root = Directory.CreateTempSubdirectory("qv-badsetting-").FullName;
        try
        {
            HostOptions options = new() { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw"), Clock = new RealClock() };
            options.SettingsValues[key] = value;
            // The exception leaves no host to dispose, so deleting the folder is the whole
            // clean-up.
            SettingException error = Assert.Throws<SettingException>(() => FrameHost.CreateHeadless(options));
            Assert.Equal(key, error.Key);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
