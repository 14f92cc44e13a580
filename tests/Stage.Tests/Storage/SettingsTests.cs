/*
 * Loads Settings from a defaults file, one override file and a list of key/value pairs, then
 * checks which layer wins and which values Describe hides. Nested JSON is addressed by dotted keys
 * such as "cdn.port".
 */
using Stage;

namespace Stage.Tests.Storage;

public class SettingsTests
{
    [Fact]
    public void Overrides_lay_over_defaults_and_secrets_are_masked()
    {
        using var temp = new TempFolder("qv-settings");
        var dir = temp.Path;
        var defaults = Path.Combine(dir, "settings.json");
        File.WriteAllText(defaults, """
            { "app": { "version": "1.2.5", "identifier": "com.qv.demo" },
              "cdn": { "port": 8080, "host": "127.0.0.1" },
              "start": { "basePassword": "abcdefgh" },
              "ulog": { "signText": "s3cret" },
              "secrets": ["ulog.signText"] }
            """);
        var over = Path.Combine(dir, "over.json");
        File.WriteAllText(over, """{ "cdn": { "port": 9090 } }""");
        // Later layers win: the pair replaces version 1.2.5 with 2.0.0, and the file replaces port
        // 8080 with 9090.
        var s = Settings.Load(defaults, [over], [new("app.version", "2.0.0"), new("flags.on", "true")]);
        Assert.Equal("2.0.0", s.GetString("app.version"));
        Assert.Equal(9090, s.GetInt("cdn.port"));
        // The override's "cdn" object has no host, yet the default survives: objects are merged
        // key by key.
        Assert.Equal("127.0.0.1", s.GetString("cdn.host"));
        Assert.True(s.GetBool("flags.on"));
        Assert.Equal(7, s.GetInt("missing", 7));
        var shown = s.Describe();
        // This password is masked although the "secrets" list does not name it; the sign text
        // below is listed.
        Assert.DoesNotContain("abcdefgh", shown);
        Assert.DoesNotContain("s3cret", shown);
        Assert.Contains("com.qv.demo", shown);
        Assert.True(s.IsSecret("start.basePassword"));
        Assert.True(s.IsSecret("ulog.signText"));
        Assert.False(s.IsSecret("cdn.port"));
    }
}
