/*
 * Starts the launcher in a headless host and checks which copy of base.bytes and Startup.bytes it
 * uses, what it registers and what it logs when a file is damaged or missing. A test first
 * arranges the fixture's files, then starts a host and launches it, and finally reads
 * GameRoot.Instance, CodeRuntime.RegisteredMetadata, the screen and the captured log. The file
 * changes must come before the launch, which is when the copies are chosen and read.
 * GameRoot.Instance and CodeRuntime are static, so their state is shared beyond a single host.
 */
using QVFramework;
using System.Security.Cryptography;
using Stage;
using QVBootstrap.Scripts;

namespace Client.Tests.Startup;

public sealed class GameRootTests : IDisposable
{
    private readonly LauncherFixture fixture = new();
    private readonly CaptureSink log = new(attach: false);
    /// <summary>
    /// Stays null in tests that start no host, such as the version comparison, so Dispose has to
    /// allow for that.
    /// </summary>
    private FrameHost? host;

    // Each host has its own log: the test's capture joins the host it starts.
    private FrameHost StartHost(string? recordedVersion, bool withSigningKey = true, string? signingKeyPem = null)
    {
        FrameHost started = fixture.StartHost(recordedVersion, withSigningKey, signingKeyPem);
        started.Log.AddSink(log);
        return started;
    }

    public void Dispose()
    {
        // The host goes first, while the log sink it writes to and the fixture's files still
        // exist.
        host?.Dispose();
        log.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Parts are compared as numbers, so 1.10 is above 1.9 although it sorts lower as text. Only
    /// parts both versions have count, which makes 1.2.5 equal to 1.2. Blanks around a version are
    /// ignored, and a part that is no number ranks as 0: 1.2.x equals 1.2.0 and is below 1.2.1.
    /// </summary>
    [Theory]
    [InlineData("1.2.5", "1.2", 0)]
    [InlineData("1.2", "1.2.5", 0)]
    [InlineData("1.2.5", "1.2.9", -1)]
    [InlineData("1.3.0", "1.2.9", 1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData(" 2.0 ", "2.0", 0)]
    [InlineData("1.2.x", "1.2.0", 0)]
    [InlineData("1.2.x", "1.2.1", -1)]
    public void CompareVersion_walks_the_shared_parts(string first, string second, int expected)
    {
        Assert.Equal(expected, GameRoot.CompareVersion(first, second));
    }

    public static TheoryData<string?, bool, bool> VersionTable()
    {
        var data = new TheoryData<string?, bool, bool>();
        // Five recorded versions, each with and without the read-write copies, give ten rows, and
        // only 1.2.9 with the copies present expects them to run. 1.3.0 is higher still but
        // expects the read-only copy, so a change in the second part rules the read-write copy
        // out.
        foreach (string? recorded in new[] { null, "1.2.9", "1.3.0", "1.2", "1.2.4" })
        {
            foreach (bool present in new[] { false, true })
            {
                data.Add(recorded, present, recorded == "1.2.9" && present);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(VersionTable))]
    public void LaunchEntry_runs_the_read_write_copy_only_for_a_newer_patch_with_the_copy_present(
        string? recorded, bool readWritePresent, bool expectReadWrite)
    {
        if (readWritePresent)
        {
            fixture.AddReadWriteCopies();
        }
        host = StartHost(recorded);

        SceneObject? screen = LauncherFixture.Launch(host);

        Assert.NotNull(screen);
        var root = GameRoot.Instance!;
        // Here both files come from the same side; the damage test below shows that the choice is
        // made per file.
        Assert.Equal(expectReadWrite ? fixture.ReadWriteStart : fixture.ReadOnlyStart, root.LoadedCopies["Startup.bytes"]);
        Assert.Equal(expectReadWrite ? fixture.ReadWriteBase : fixture.ReadOnlyBase, root.LoadedCopies["base.bytes"]);
        var images = expectReadWrite ? LauncherFixture.ReadWriteImages : LauncherFixture.ReadOnlyImages;
        // Compared as sequences, so the images must also be registered in the order in which they
        // are packed.
        Assert.Equal(images.Select(i => i.Item2), CodeRuntime.RegisteredMetadata);
        Assert.Equal(images.Select(i => i.Item1), root.MetadataImages.Select(i => i.Name));
        Assert.Contains(LauncherFixture.ScreenLines(screen), l => l.StartsWith("Start package: " + (expectReadWrite ? "read-write" : "read-only"), StringComparison.Ordinal));
        // Passing over a read-write copy because of its version, or because it is absent, is a
        // normal outcome and logs no error.
        Assert.Empty(log.AtLeast(LogLevel.Error));
    }

    /// <summary>
    /// The first column is matched as text in the test below, whose switch has no default: a
    /// misspelt name would leave the copy undamaged. The two signing key rows are handled after the
    /// switch, as they change the settings and not the file.
    /// </summary>
    public static TheoryData<string, string> DamagedCopies() => new()
    {
        { "one byte flipped", "Startup.bytes" },
        { "no signature", "Startup.bytes" },
        { "signed by another key", "Startup.bytes" },
        { "signed but not decodable", "Startup.bytes" },
        { "no signing key in the settings", "Startup.bytes" },
        { "an RSA signing key in the settings", "Startup.bytes" },
        { "one byte flipped", "base.bytes" },
        { "no signature", "base.bytes" },
    };

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_damaged_read_write_copy_is_not_run_the_read_only_copy_is(string damage, string fileName)
    {
        // With these copies and version 1.2.9 the read-write side would be used, so any fallback
        // seen below comes from the damage.
        fixture.AddReadWriteCopies();
        string path = fileName == "base.bytes" ? fixture.ReadWriteBase : fixture.ReadWriteStart;
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "one byte flipped":
                // Flips the lowest bit of the middle byte and leaves the signature file as it was,
                // so the two no longer match.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
            case "no signature":
                File.Delete(path + ".sig");
                break;
            case "signed by another key":
                // The signature is well formed and made over the right bytes; only the key is
                // wrong.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    LauncherFixture.WriteSigned(path, bytes, other);
                }
                break;
            case "signed but not decodable":
                // Signed afresh without naming another key but packed with another password, so
                // the copy gets past the signature check and fails at decoding.
                LauncherFixture.WriteSigned(path, LauncherFixture.Pack("notthepassword", ("Startup", LauncherFixture.GameBytes)));
                break;
        }
        bool keyMissing = damage == "no signing key in the settings";
        bool keyOfRsa = damage == "an RSA signing key in the settings";
        if (keyMissing || keyOfRsa)
        {
            // Without a usable key neither read-write file can be verified. Removing the base copy
            // leaves Startup.bytes as the only one to be refused, which keeps the single error
            // expected below.
            File.Delete(fixture.ReadWriteBase);
        }
        // Gives a well-formed public key of the wrong kind, as opposed to the row with no key at
        // all.
        using var rsa = RSA.Create(2048);
        host = StartHost("1.2.9", withSigningKey: !keyMissing, signingKeyPem: keyOfRsa ? rsa.ExportSubjectPublicKeyInfoPem() : null);

        SceneObject? screen = LauncherFixture.Launch(host);

        Assert.NotNull(screen);
        var copies = GameRoot.Instance!.LoadedCopies;
        // Fallback is per file: with a damaged base.bytes, the base comes from the read-only side
        // while Startup.bytes still runs from the read-write side. In the two key rows the base is
        // read-only because its other copy was deleted above.
        Assert.Equal(fileName == "Startup.bytes" ? fixture.ReadOnlyStart : fixture.ReadWriteStart, copies["Startup.bytes"]);
        Assert.Equal(fileName == "base.bytes" || keyMissing || keyOfRsa ? fixture.ReadOnlyBase : fixture.ReadWriteBase, copies["base.bytes"]);
        // Exactly one error, naming the refused file; the fallback itself adds none.
        var error = Assert.Single(log.AtLeast(LogLevel.Error));
        Assert.Contains("read-write copy of " + fileName, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_base_file_is_logged_and_the_start_package_still_runs()
    {
        // With no recorded version the read-only side is used, so there is no other copy of the
        // base to turn to.
        File.Delete(fixture.ReadOnlyBase);
        host = StartHost(null);

        SceneObject? screen = LauncherFixture.Launch(host);

        Assert.NotNull(screen);
        Assert.True(log.Contains("[GameRoot::LoadData] error:", LogLevel.Error));
        Assert.Empty(CodeRuntime.RegisteredMetadata);
        // A file that failed to load leaves no entry at all, so a lookup by index would throw
        // here.
        Assert.False(GameRoot.Instance!.LoadedCopies.ContainsKey("base.bytes"));
        Assert.Contains("No metadata images registered", LauncherFixture.ScreenLines(screen));
    }

    /// <summary>
    /// Columns are file, damage, expected log text and whether the game is still entered. A
    /// base.bytes that is missing, empty or cannot be unpacked is logged and the start goes on, but
    /// one packed with another password ends it. Startup.bytes stops the start in every row.
    /// </summary>
    public static TheoryData<string, string, string, bool> ReadOnlyFailures() => new()
    {
        { "base.bytes", "missing", "[GameRoot::LoadData] error:base.bytes is missing", true },
        { "base.bytes", "empty", "[GameRoot::LoadData] bytes is empty!", true },
        { "base.bytes", "four zero bytes", "[GameRoot::LoadData] Decompress base.bytes error!", true },
        { "base.bytes", "wrong password", "deciphered length", false },
        { "Startup.bytes", "missing", "[GameRoot::LoadData] error:Startup.bytes is missing", false },
        { "Startup.bytes", "empty", "[GameRoot::LoadData] bytes is empty!", false },
        { "Startup.bytes", "four zero bytes", "[GameRoot::LoadData] Decompress Startup.bytes error!", false },
    };

    [Theory]
    [MemberData(nameof(ReadOnlyFailures))]
    public void A_read_only_file_that_cannot_be_used_is_logged_with_its_outcome(string fileName, string damage, string error, bool entered)
    {
        string path = fileName == "base.bytes" ? fixture.ReadOnlyBase : fixture.ReadOnlyStart;
        switch (damage)
        {
            case "missing":
                File.Delete(path);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "four zero bytes":
                File.WriteAllBytes(path, new byte[4]);
                break;
            case "wrong password":
                File.WriteAllBytes(path, LauncherFixture.Pack("notthepassword", LauncherFixture.ReadOnlyImages));
                break;
        }
        host = StartHost(null);

        // LaunchToEnd is used where no screen may appear; a null result is an expected outcome
        // here.
        SceneObject? screen = LauncherFixture.LaunchToEnd(host);

        Assert.Equal(entered, screen != null);
        var logged = Assert.Single(log.AtLeast(LogLevel.Error));
        Assert.Contains(error, logged.Message, StringComparison.Ordinal);
        // What the window tells the user: nothing while the game runs, else the file that stopped it.
        string? problem = GameRoot.Instance!.StartProblem;
        if (fileName == "Startup.bytes") Assert.Contains("Startup.bytes", problem, StringComparison.Ordinal);
        else if (entered) Assert.Null(problem);
        // When only Startup.bytes is unusable, the base images are registered all the same, so a
        // failed start can leave metadata behind.
        var registered = fileName == "base.bytes" ? [] : LauncherFixture.ReadOnlyImages.Select(i => i.Item2);
        Assert.Equal(registered, CodeRuntime.RegisteredMetadata);
    }

    [Fact]
    public void Missing_config_asset_is_logged_and_nothing_runs()
    {
        // Without this asset the launcher does not know how to start: the error asks for the
        // config to be created, StartupConfig stays null and neither packed file is loaded.
        File.Delete(Path.Combine(fixture.ReadOnly, "resources", "StartupLauncherConfig.json"));
        host = StartHost(null);

        Assert.Null(LauncherFixture.LaunchToEnd(host));

        Assert.True(log.Contains("请先创建StartupLauncherConfig以启动游戏", LogLevel.Error));
        Assert.Null(GameRoot.Instance!.StartupConfig);
        Assert.Empty(GameRoot.Instance.LoadedCopies);
    }

    [Theory]
    [InlineData("no block Startup")]
    [InlineData("empty block Startup")]
    [InlineData("no entry type")]
    public void A_start_package_without_an_entry_enters_nothing_and_logs_nothing(string content)
    {
        // All three files decode properly and differ only in content: a block under another name,
        // a Startup block of zero bytes, and a real assembly that has no entry type.
        byte[] file = content switch
        {
            "no block Startup" => LauncherFixture.Pack(LauncherFixture.StartPassword, ("Other", LauncherFixture.GameBytes)),
            "empty block Startup" => LauncherFixture.Pack(LauncherFixture.StartPassword, ("Startup", [])),
            _ => LauncherFixture.Pack(LauncherFixture.StartPassword, ("Startup", File.ReadAllBytes(typeof(ContentBuilder.StartFilePacker).Assembly.Location))),
        };
        // Only the packed file is replaced, with no new signature, and it is still loaded below:
        // the read-only copy does not depend on one.
        File.WriteAllBytes(fixture.ReadOnlyStart, file);
        host = StartHost(null);

        Assert.Null(LauncherFixture.LaunchToEnd(host));

        // The copy counts as loaded once it is decoded, even if nothing in it can be entered, and
        // the launcher stays silent about it, without so much as a warning.
        Assert.True(GameRoot.Instance!.LoadedCopies.ContainsKey("Startup.bytes"));
        Assert.Empty(log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void An_instance_LaunchEntry_fails_and_ends_the_start_routine()
    {
        // This test assembly carries a StartupLauncher whose LaunchEntry is an instance method.
        File.WriteAllBytes(fixture.ReadOnlyStart, LauncherFixture.Pack(LauncherFixture.StartPassword,
            ("Startup", File.ReadAllBytes(typeof(GameRootTests).Assembly.Location))));
        host = StartHost(null);

        Assert.Null(LauncherFixture.LaunchToEnd(host));

        // The failure appears in the log at exception level and does not escape from the launch
        // call, which simply returns no screen.
        Assert.Contains(log.AtLeast(LogLevel.Exception), l => l.Message.Contains("is not static", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_runtime_off_no_file_is_read_and_the_loaded_package_is_entered()
    {
        File.WriteAllText(Path.Combine(fixture.ReadOnly, "resources", "StartupLauncherConfig.json"), """{ "EnableHotUpdateRuntime": false }""");
        // With both files gone, any attempt to read them would be logged as an error and fail the
        // last check.
        File.Delete(fixture.ReadOnlyBase);
        File.Delete(fixture.ReadOnlyStart);
        // Nothing is read from disk in this mode, so the package that holds the entry has to be
        // loaded before the launch.
        CodeRuntime.LoadPackage(LauncherFixture.GameBytes);
        host = StartHost(null);

        Assert.NotNull(LauncherFixture.Launch(host));

        Assert.Empty(GameRoot.Instance!.LoadedCopies);
        Assert.Empty(log.AtLeast(LogLevel.Error));
    }

    [Fact]
    public void The_built_sample_content_starts_the_sample_game()
    {
        // The test's own output folder serves as the read-only folder, so the sample content must
        // have been built into it. Persistent data goes under the fixture's folder instead.
        string output = AppContext.BaseDirectory;
        string persistent = Path.Combine(fixture.Persistent, "sample");
        var options = new HostOptions { ReadOnlyDataPath = output, PersistentDataPath = persistent }.WithClient();
        options.SettingsFiles.Add(Path.Combine(output, "startup.settings.json"));
        options.SettingsValues["sdk.startOnLaunch"] = "false";
        host = FrameHost.CreateHeadless(options);
        // Registered metadata is static and may remain from an earlier host in the same process.
        CodeRuntime.ClearMetadata();

        SceneObject? screen = LauncherFixture.Launch(host);

        Assert.NotNull(screen);
        Assert.Equal(["mscorlib", "System", "System.Core"], GameRoot.Instance!.MetadataImages.Select(i => i.Name));
        // Draws the screen's one drawable component onto a recording canvas, so its visible texts
        // can be checked without a window.
        var canvas = new RecordingCanvas(1280, 720);
        ((IDrawable)screen.Components.Single(c => c is IDrawable)).Draw(canvas);
        var texts = canvas.VisibleTexts.ToList();
        Assert.Contains("QV Sample", texts);
        // Only the start of the text is compared, so the rest of the version number may change
        // without breaking the test.
        Assert.Contains(texts, t => t.StartsWith("Version 1.", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("Start package: read-only copy", StringComparison.Ordinal));
        Assert.Empty(log.AtLeast(LogLevel.Error));
    }
}

