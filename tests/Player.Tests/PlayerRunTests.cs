/*
 * Starts the Player as a separate process and judges it from outside, by its exit code, output
 * lines, files and process state. Theories take their rows from static members whose {root} and
 * {busy} marks Expand fills in once the instance has its temporary folder and its occupied port.
 * Runs given --frames are expected to end by themselves; the others go on until a signal or the
 * disposal of their PlayerProcess ends them. Checks on complete output come after WaitForExit,
 * which lets the output readers finish first.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Stage.Tests.Desktop;

namespace Player.Tests;

/// <summary>The Player run as a user runs it: bad input ends it with one line naming the culprit; signals end it in order.</summary>
public sealed class PlayerRunTests : IDisposable
{
    /// <summary>
    /// Waits return as soon as their line or exit comes, so this length is spent only when a run
    /// fails.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly string m_root = Directory.CreateTempSubdirectory("qv-player-").FullName;
    /// <summary>
    /// Port 0 lets the system pick a free port, which this listener then occupies for the whole
    /// test, so that the "port taken" row has a port the Player cannot bind.
    /// </summary>
    private readonly System.Net.Sockets.TcpListener m_busy = new(System.Net.IPAddress.Loopback, 0);

    /// <summary>
    /// The port is known only after Start, and Expand reads it from the listener. xUnit makes a new
    /// instance for each row, so each row has a folder and a listener of its own.
    /// </summary>
    public PlayerRunTests() => m_busy.Start();

    public void Dispose()
    {
        m_busy.Stop();
        // Removing an entry needs write permission on the folder holding it, and the "locked"
        // folder was made without it. The owner's permissions are given back here, or the
        // recursive delete could fail on what lies inside.
        foreach (var dir in Directory.EnumerateDirectories(m_root, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// The columns are the case's name, the arguments and a part of the expected error line. The
    /// rows are built without an instance, so paths and the taken port stand as marks until the
    /// test expands them.
    /// </summary>
    public static TheoryData<string, string[], string> BadInput()
    {
        var rows = new TheoryData<string, string[], string>
        {
            { "unknown --set key", ["--set", "window.widht=800"], "--set window.widht: there is no setting of that name" },
            { "value set below a value", ["--set", "app.version.major=1"], "--set app.version.major: app.version is a single value" },
            { "a group set as a value", ["--set", "window=3"], "--set window: that is a group of settings" },
            { "width not a number", ["--set", "window.width=abc"], "setting window.width: must be a number, not 'abc'" },
            { "width zero", ["--set", "window.width=0"], "setting window.width: must be a whole number from 64 to 16384, not 0" },
            { "seed not a number", ["--set", "app.randomSeed=abc"], "setting app.randomSeed: must be a whole number from -2147483648 to 2147483647, not 'abc'" },
            { "frame rate not a number", ["--set", "app.frameRate=abc"], "setting app.frameRate: must be a number" },
            { "unknown reachability", ["--set", "app.reachability=Foo"], "setting app.reachability: must be one of None, Carrier, Lan, not 'Foo'" },
            { "embedded neither true nor false", ["--set", "services.embedded=maybe"], "setting services.embedded: must be true or false, not 'maybe'" },
            { "background not hex", ["--set", "window.background=zz"], "setting window.background: must be a colour of six hex digits" },
            { "port out of range", ["--set", "services.cdnPort=99999"], "setting services.cdnPort: must be a whole number from 0 to 65535, not 99999" },
            { "cdn peers not a list", ["--set", "services.cdnPeers=3"], "setting services.cdnPeers: must be a list" },
            { "cdn peer port out of range", ["--set", "services.cdnPeers=[{\"port\":70000}]"], "setting services.cdnPeers: entry 1: port must be a whole number from 0 to 65535" },
            { "cdn peer setting unknown", ["--set", "services.cdnPeers=[{},{\"delay\":5}]"], "setting services.cdnPeers: entry 2: there is no setting delay" },
            { "port not a number", ["--set", "services.analyticsPort=http"], "setting services.analyticsPort: must be a number, not 'http'" },
            { "port taken", ["--set", "services.analyticsPort={busy}"], "services.analyticsPort: Failed to bind to address http://127.0.0.1:{busy}" },
            { "negative time-out", ["--set", "http.timeoutSeconds=-5"], "setting http.timeoutSeconds: must be a whole number from 1 to 3600, not -5" },
            { "unknown log level", ["--set", "log.level=Loud"], "setting log.level: must be one of Info, Warning, Error" },
            { "unknown SDK environment", ["--set", "sdk.environment=Live"], "setting sdk.environment: \"Live\" is not one of Sandbox, Production" },
            { "journal of no calls", ["--set", "nativeSdk.journalCapacity=0"], "setting nativeSdk.journalCapacity: 0 is less than 1" },
            { "game port out of range", ["--set", "net.gamePort=70000"], "setting net.gamePort: 70000 is more than 65535" },
            { "secret of the wrong kind", ["--set", "analytics.signKey=[\"x\"]"], "setting analytics.signKey: must be a single value" },
            { "settings file missing", ["--settings", "{root}/none.json"], "settings file {root}/none.json cannot be read (it does not exist)" },
            { "settings file not JSON", ["--settings", "{root}/broken.json"], "settings file {root}/broken.json is not JSON (line 2" },
            { "settings file of the wrong kind", ["--settings", "{root}/tall.json"], "setting window.height: must be a number, not 'tall'" },
            { "persistent folder under a file", ["--set", "app.persistentPath={root}/plain/rw"], "app.persistentPath: the folder {root}/plain/rw cannot be written" },
            { "log file in a missing place", ["--set", "log.file={root}/plain/player.log"], "log.file: {root}/plain/player.log cannot be opened" },
            { "persistent folder that takes no files", ["--set", "app.persistentPath=/proc/self"], "app.persistentPath: the folder /proc/self cannot be written (it is on a proc file system, which takes no new files)" },
        };
        // Permissions do not bind the superuser.
        if (Environment.UserName != "root")
        {
            // The folder "locked" may be read and entered but not written. This row asks for a new
            // folder inside it, while the next one names the existing folder itself, so creating
            // the folder and writing into it are both covered.
            rows.Add("persistent folder under a read-only parent", ["--set", "app.persistentPath={root}/locked/rw"], "app.persistentPath: the folder {root}/locked/rw cannot be written (permission denied)");
            rows.Add("read-only persistent folder", ["--set", "app.persistentPath={root}/locked"], "app.persistentPath: the folder {root}/locked cannot be written (permission denied)");
        }
        return rows;
    }

    /// <summary>
    /// Every row gets the same prepared files, though most use none of them. A row passes when the
    /// run ends with code 2, writes one error line holding the expected text, and leaves no
    /// QVLog.db in rw.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_ends_the_run_with_one_line_naming_it(string name, string[] args, string error)
    {
        File.WriteAllText(Path.Combine(m_root, "plain"), "a file where a folder should be");
        File.WriteAllText(Path.Combine(m_root, "broken.json"), "{\n  \"analytics\": { \"signKey\": hunter2-secret }\n}");
        File.WriteAllText(Path.Combine(m_root, "tall.json"), """{ "window": { "height": "tall" } }""");
        var locked = Directory.CreateDirectory(Path.Combine(m_root, "locked"));
        // Without the write bit, nothing can be created in this folder by an ordinary user;
        // Dispose sets the bit again.
        File.SetUnixFileMode(locked.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        // The row's arguments come last, so a row with its own app.persistentPath replaces the rw
        // folder given before it. The frame limit lets a run that wrongly accepts the input end by
        // itself and fail on its exit code.
        using var player = PlayerProcess.Start(["--headless", "--frames", "1", "--set", $"app.persistentPath={m_root}/rw", .. args.Select(Expand)]);

        Assert.True(player.WaitForExit(Bound), name + ": still running");
        Assert.Equal(2, player.ExitCode);
        // Single fails on no line as well as on two, and returns the one line for the checks that
        // follow.
        var line = Assert.Single(player.ErrorLines);
        // "Player: " is eight characters long, so the slice is exactly the prefix.
        Assert.Equal("Player: ", line[..8]);
        // Contains is used because several rows give only the start of a message, such as "must be
        // a number" without the rejected value.
        Assert.Contains(Expand(error), line, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", player.Output + player.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(m_root, "rw", "QVLog.db")), name + ": the run went on");
    }

    /// <summary>
    /// The rows cover a missing folder under the test's own root, a missing one under /proc, an
    /// existing one that takes no files, and a plain file in the folder's place.
    /// </summary>
    public static TheoryData<string, string> ScreenshotPaths() => new()
    {
        { "{root}/none/x.png", "--screenshot: the folder {root}/none cannot be written (it does not exist)" },
        { "/proc/x/y.png", "--screenshot: the folder /proc/x cannot be written (it does not exist)" },
        { "/proc/self/y.png", "--screenshot: the folder /proc/self cannot be written (it is on a proc file system, which takes no new files)" },
        { "{root}/plain/x.png", "--screenshot: the folder {root}/plain cannot be written (it is a file)" },
    };

    /// <summary>
    /// The whole error line is compared here, not a part of it. The absent "none" folder shows that
    /// the Player did not create the missing parent, and the absent "rw" folder shows that it
    /// stopped before preparing its persistent data.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenshotPaths))]
    public void A_screenshot_that_cannot_be_written_ends_the_run_before_the_first_frame_and_makes_no_folder(string path, string error)
    {
        File.WriteAllText(Path.Combine(m_root, "plain"), "a file where a folder should be");

        // No display is given: a run that got as far as its window would end otherwise.
        using var player = PlayerProcess.Start(["--frames", "1", "--screenshot", Expand(path), "--set", $"app.persistentPath={m_root}/rw"], display: "");

        Assert.True(player.WaitForExit(Bound));
        Assert.Equal(2, player.ExitCode);
        Assert.Equal("Player: " + Expand(error), Assert.Single(player.ErrorLines));
        Assert.False(Directory.Exists(Path.Combine(m_root, "none")));
        Assert.False(Directory.Exists(Path.Combine(m_root, "rw")), "the run went on");
    }

    [Fact]
    public void A_second_player_on_the_same_persistent_folder_is_refused_naming_the_first_until_it_is_gone()
    {
        // No frame limit is set, so the first run holds the folder until it is disposed. The later
        // runs add --frames 1 and end by themselves if they are let in.
        string[] args = ["--headless", "--set", "services.embedded=false", "--set", $"app.persistentPath={m_root}/rw"];
        using (var first = PlayerProcess.Start(args))
        {
            // The second run may start only after this line; started earlier, it could reach the
            // folder before the first one and the roles would be swapped.
            Assert.True(first.WaitForOutput("started on scene Start", Bound), first.Errors);

            using var second = PlayerProcess.Start([.. args, "--frames", "1"]);
            Assert.True(second.WaitForExit(Bound));
            Assert.Equal(2, second.ExitCode);
            Assert.Equal($"Player: app.persistentPath: the folder {m_root}/rw is in use by process {first.Id}", Assert.Single(second.ErrorLines));
            // A zero bound only asks whether the process has ended, without waiting. Leaving the
            // block then disposes the first run, which kills it.
            Assert.False(first.WaitForExit(TimeSpan.Zero), "the first run was disturbed");
        }

        // The first was killed: the lock went with its process.
        using var third = PlayerProcess.Start([.. args, "--frames", "1"]);
        Assert.True(third.WaitForExit(Bound));
        Assert.True(third.ExitCode == 0, third.Errors);
    }

    /// <summary>
    /// The second column is relative to the test's root. In the last row the tildes stand inside a
    /// name and as the last folder, so {root}/a~b/~ must be taken literally.
    /// </summary>
    public static TheoryData<string, string> PersistentFolders() => new()
    {
        { "~/qv", "home/qv" },
        { "~", "home" },
        { "{root}/a~b/~", "a~b/~" },
    };

    /// <summary>
    /// HOME points into the test's root, so a leading tilde leads there and not to the real home
    /// folder. The log file is given as a relative name and lands in the persistent folder, so
    /// finding it shows how the configured path was read.
    /// </summary>
    [Theory]
    [MemberData(nameof(PersistentFolders))]
    public void Only_a_leading_tilde_is_the_home_folder(string configured, string expected)
    {
        Directory.CreateDirectory(Path.Combine(m_root, "home"));
        using var player = PlayerProcess.Start(
            ["--headless", "--frames", "2", "--set", "services.embedded=false", "--set", "app.persistentPath=" + Expand(configured), "--set", "log.file=player.log"],
            home: Path.Combine(m_root, "home"));

        Assert.True(player.WaitForExit(Bound));
        Assert.True(player.ExitCode == 0, player.Errors);
        Assert.True(File.Exists(Path.Combine(m_root, expected, "player.log")), $"no log in {expected}: {player.Errors}");
    }

    /// <summary>
    /// Both runs use the same folder and log file, so their order matters: the log is read between
    /// them, and what the second run adds is whatever follows that first text.
    /// </summary>
    [Fact]
    public void The_log_level_bounds_the_console_and_the_log_file()
    {
        // Returns the console output of one complete run; the process has ended by then, so the
        // log file can be read next.
        string RunAt(string level)
        {
            using var player = PlayerProcess.Start(["--headless", "--frames", "2", "--set", "services.embedded=false",
                "--set", $"app.persistentPath={m_root}/rw", "--set", "log.file=logs/player.log", "--set", "log.level=" + level]);
            Assert.True(player.WaitForExit(Bound));
            Assert.Equal(0, player.ExitCode);
            return player.Output;
        }

        Assert.Contains("[Info] QV Client 1.0.0 started on scene Start", RunAt("Info"), StringComparison.Ordinal);
        string log = File.ReadAllText(Path.Combine(m_root, "rw", "logs", "player.log"));
        Assert.Contains("[Info] QV Client 1.0.0 started on scene Start", log, StringComparison.Ordinal);

        Assert.DoesNotContain("[Info]", RunAt("Warning"), StringComparison.Ordinal);
        // The file is appended to; the second run added no information line.
        string second = File.ReadAllText(Path.Combine(m_root, "rw", "logs", "player.log"));
        // This must hold before the slice below: it proves that the earlier text is still there,
        // so cutting off log.Length characters leaves just the second run's lines.
        Assert.StartsWith(log, second, StringComparison.Ordinal);
        Assert.DoesNotContain("[Info]", second[log.Length..], StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns are the signal, whether the embedded services run, and whether a window is
    /// shown. The window rows need a virtual display.
    /// </summary>
    public static TheoryData<PosixSignal, bool, bool> Signals() => new()
    {
        { PosixSignal.SIGTERM, true, false },
        { PosixSignal.SIGINT, true, false },
        { PosixSignal.SIGTERM, false, false },
        { PosixSignal.SIGTERM, true, true },
        { PosixSignal.SIGINT, false, true },
    };

    /// <summary>
    /// The run has no frame limit, so only the signal can bring the expected clean end. It is sent
    /// after two start-up lines have been seen, and the exit code must be 0, not that of a process
    /// killed by the signal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Signals))]
    public void A_signal_ends_the_run_in_order_and_stops_after_the_last_frame(PosixSignal signal, bool embedded, bool window)
    {
        using var display = window ? VirtualDisplay.Start() : null;
        if (window && display is null) return; // no Xvfb here: the window cannot be shown

        // Without a window the display name is null, which leaves DISPLAY as inherited, and
        // --headless is passed instead.
        using var player = PlayerProcess.Start(
            [.. window ? Array.Empty<string>() : ["--headless"], "--set", $"services.embedded={(embedded ? "true" : "false")}", "--set", $"app.persistentPath={m_root}/rw"],
            display: display?.Name);
        Assert.True(player.WaitForOutput("started on scene Start", Bound), player.Errors);
        // Let the start package load, so the services have connections open when the signal comes.
        Assert.True(player.WaitForOutput("metadata images registered", Bound), player.Errors);

        player.Signal(signal);
        // The frame running when the signal comes is start-up work whose length is the machine's load; what
        // must be prompt is the stopping after the last frame: services, threads and the window wait on nothing.
        Assert.True(player.WaitForOutput("the last frame has run: stopping", TimeSpan.FromSeconds(10)), "no last frame 10 s after " + signal + "; last output: " + string.Join(" | ", player.Output.Split('\n').TakeLast(8)) + "; errors: " + player.Errors);
        // How long the stopping takes is the machine's load: the bound only says it ends, not how fast.
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(10)), "still running 10 s after the last frame; errors: " + player.Errors);

        Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}: {player.Errors}");
        string output = player.Output;
        // The enum's name is part of the text, as in "SIGTERM received: quitting". IndexOf gives
        // -1 for a missing line, which would count as earlier than any position, so the test for
        // zero or more is needed beside the comparison.
        int received = output.IndexOf($"{signal} received: quitting", StringComparison.Ordinal);
        Assert.True(received >= 0 && received < output.IndexOf("the last frame has run: stopping", StringComparison.Ordinal), output);
        Assert.DoesNotContain("Exception", player.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The signals go out one at a time, each after the effect of the one before was seen. At the
    /// end SIGTERM must still bring a clean exit, which shows that the resumed run works on.
    /// </summary>
    [Fact]
    public void Ctrl_z_pauses_the_application_before_the_process_stops_and_sigcont_resumes_it()
    {
        using var player = PlayerProcess.Start(["--headless", "--set", "services.embedded=false", "--set", $"app.persistentPath={m_root}/rw"]);
        Assert.True(player.WaitForOutput("started on scene Start", Bound), player.Errors);

        player.Signal(PosixSignal.SIGTSTP);
        Assert.True(player.WaitForOutput("application paused", Bound), player.Errors);
        // The pause line is written before the process stops, so the kernel's state is polled for
        // a while. Sending SIGCONT without this wait could let it arrive before the stop.
        var watch = Stopwatch.StartNew();
        while (!player.IsStopped && watch.Elapsed < Bound) Thread.Sleep(20);
        Assert.True(player.IsStopped, "the process did not stop after the pause");

        player.Signal(PosixSignal.SIGCONT);
        Assert.True(player.WaitForOutput("application resumed", Bound), player.Errors);
        string output = player.Output;
        int received = output.IndexOf("SIGTSTP received: pausing, then stopping", StringComparison.Ordinal);
        int paused = output.IndexOf("application paused", StringComparison.Ordinal);
        int continued = output.IndexOf("SIGCONT received: resuming", StringComparison.Ordinal);
        int resumed = output.IndexOf("application resumed", StringComparison.Ordinal);
        // The first position must be zero or more, and each later one larger, so the chain also
        // fails when one of the four lines is missing.
        Assert.True(received >= 0 && received < paused && paused < continued && continued < resumed, output);

        player.Signal(PosixSignal.SIGTERM);
        Assert.True(player.WaitForExit(Bound), "still running after SIGTERM");
        Assert.Equal(0, player.ExitCode);
        Assert.DoesNotContain("Exception", player.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns are the extra arguments and the outcome expected of the "Package download"
    /// station; the other stations must succeed in both rows.
    /// </summary>
    public static TheoryData<string[], string> RoadRuns() => new()
    {
        { [], "success" },
        // A package server that announces a wrong digest: the download still ends, with the check's failure.
        { ["--set", "services.packageBroken=true"], "failure" },
    };

    [Theory]
    [MemberData(nameof(RoadRuns))]
    public void A_headless_run_on_the_shipped_defaults_logs_every_station_s_outcome_and_no_warning(string[] extra, string packageOutcome)
    {
        // The names must match the log exactly. A station's outcome is checked only if its name is
        // listed here.
        string[] stations = ["Start-up", "Assets", "Host resolver", "Version query", "Hot update", "Package download", "Language", "Network",
            "WebSocket", "Native SDK", "Login centre", "Web view", "Input", "Game base", "Examples", "Network probe", "Pay"];
        using var player = PlayerProcess.Start(["--headless", "--set", $"app.persistentPath={m_root}/rw", .. extra]);
        // The output is kept from the start, so a station that finished earlier is found at once
        // and the order of the names does not matter. The 90 seconds count anew for each station.
        foreach (string station in stations)
        {
            Assert.True(player.WaitForOutput($"[Station] {station}: ", TimeSpan.FromSeconds(90)),
                $"no outcome of {station}; the last lines: {string.Join("\n", player.Output.Split('\n').TakeLast(40))}\nerrors: {player.Errors}");
        }

        player.Signal(PosixSignal.SIGTERM);
        Assert.True(player.WaitForExit(Bound));
        // The lines are gathered after the exit, so an outcome repeated late in the run is seen
        // too.
        var outcomes = player.Output.Split('\n').Where(l => l.Contains("[Station] ", StringComparison.Ordinal)).ToList();
        foreach (string station in stations)
        {
            string expected = station == "Package download" ? packageOutcome : "success";
            // Exactly one line must match, so a repeated success fails as well. The colon after
            // the name keeps "Network" from matching the line of "Network probe".
            Assert.Single(outcomes, l => l.Contains($"[Station] {station}: {expected}: ", StringComparison.Ordinal));
        }

        if (packageOutcome == "success")
        {
            // A healthy run has nothing a user must look at.
            Assert.DoesNotContain("[Warning]", player.Output + player.Errors, StringComparison.Ordinal);
            Assert.DoesNotContain("[Error]", player.Output + player.Errors, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Arguments and expected messages both pass through here, so they name the same folder and
    /// port. With the root /tmp/qv-player-x, "{root}/none.json" becomes /tmp/qv-player-x/none.json;
    /// text without marks stays as it is.
    /// </summary>
    private string Expand(string text) => text
        .Replace("{root}", m_root, StringComparison.Ordinal)
        .Replace("{busy}", ((System.Net.IPEndPoint)m_busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
