using QVFramework;
using Stage;
using Stage.Desktop;

namespace Player;

public static class Program
{
    /// <summary>The scene the Player opens on.</summary>
    public const string StartSceneName = "Start";

    public static int Main(string[] args)
    {
        PlayerOptions options;
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Player: {e.Message}");
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }

        // A screenshot that cannot be written is known before any frame runs.
        if (options.ScreenshotPath is { } shot && ScreenshotProblem(shot) is { } problem)
        {
            Console.Error.WriteLine($"Player: {problem}");
            return 2;
        }

        var dataPath = Path.Combine(AppContext.BaseDirectory, "data");
        try
        {
            // The content build writes the start files' settings (passwords, public key) beside them.
            string[] shipped = [Path.Combine(dataPath, "settings.json"), Path.Combine(dataPath, "startup.settings.json")];
            var settings = PlayerSettings.Load(shipped, options.SettingsFiles, options.SettingsValues);
            var persistent = PlayerSettings.PersistentFolder(settings);
            using var folderLock = PersistentFolderLock.Take(persistent);
            var hostOptions = new HostOptions
            {
                ReadOnlyDataPath = dataPath,
                PersistentDataPath = persistent,
                Settings = settings,
                Clock = new RealClock(),
                Pacer = new FramePacer(),
                LogToConsole = true,
                LogFile = PlayerSettings.LogFile(settings, persistent),
            }.WithClient();
            return options.Headless ? RunHeadless(hostOptions, options) : RunWindow(hostOptions, options);
        }
        catch (Exception e) when (e is PlayerSettingsException or SettingException)
        {
            Console.Error.WriteLine($"Player: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Player: {e.Message}");
            return 1;
        }
    }

    private static string? ScreenshotProblem(string path)
    {
        string folder;
        try
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "/";
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException)
        {
            return $"--screenshot: {path} is not a file path ({e.Message})";
        }
        return PlayerSettings.WriteProblem(folder) is { } reason ? $"--screenshot: the folder {folder} cannot be written ({reason})" : null;
    }

    // "log.level" bounds both the console and the file.
    private static void SetLogLevel(FrameHost host) =>
        host.Log.MinimumLevel = HostSettings.LogLevel.Read(host.Settings);

    private static int RunWindow(HostOptions hostOptions, PlayerOptions options)
    {
        using var desktop = new DesktopHost(hostOptions, options.ScreenshotPath, options.Frames ?? 1);
        CheckSettings(desktop.Host);
        SetLogLevel(desktop.Host);
        PlayAsStartedByTheHall(desktop.Host, options);
        using var signals = QuitOnSignals(desktop.Host);
        using var pauses = new PauseSignals(desktop.Host);
        using var services = LocalServicesRunner.StartUnlessRemote(desktop.Host);
        OpenStartScene(desktop.Host);
        SendNativeAnswers(desktop.Host, options);
        desktop.Run(options.Frames);
        LogLastFrame();
        if (options.ScreenshotPath is not null && !desktop.Window.ScreenshotTaken && !signals.Received)
        {
            Console.Error.WriteLine("Player: the window closed before the screenshot was taken");
            return 1;
        }
        return 0;
    }

    private static int RunHeadless(HostOptions hostOptions, PlayerOptions options)
    {
        using var host = FrameHost.Create(hostOptions);
        CheckSettings(host);
        SetLogLevel(host);
        PlayAsStartedByTheHall(host, options);
        using var signals = QuitOnSignals(host);
        using var pauses = new PauseSignals(host);
        using var services = LocalServicesRunner.StartUnlessRemote(host);
        OpenStartScene(host);
        SendNativeAnswers(host, options);
        if (options.Frames is int frames) host.RunFrames(frames);
        else host.Run();
        host.Quit();
        LogLastFrame();
        return 0;
    }

    // Marks where the frames end and the stopping of services, threads and the window begins.
    private static void LogLastFrame() => StageLog.Info("the last frame has run: stopping");

    // Every setting the code reads is read once before anything starts: a bad value ends the run with
    // its one-line error (a SettingException) instead of surfacing later inside a frame.
    private static void CheckSettings(FrameHost host) =>
        SettingKey.Check(host.Settings, SettingKey.DeclaredIn(
            typeof(FrameHost).Assembly, typeof(DesktopHost).Assembly, typeof(QVFramework.GameFrameworkEntry).Assembly, typeof(Program).Assembly));

    // The PC hall starts the PC build with its player's credentials on the command line.
    private static void PlayAsStartedByTheHall(FrameHost host, PlayerOptions options)
    {
        if (!options.Hall && options.HallArguments.Count == 0) return;
        host.App.PlatformName = QV.NativeCore.Windows.WindowsChannelManager.StandalonePlatformName;
        host.App.SetCommandLine(options.Hall ? StoreStandIns.For(host).Hall.LaunchArguments() : ["Player", .. options.HallArguments]);
        StageLog.Info($"started as the PC build by the PC hall ({host.App.CommandLineArgs.Count - 1} arguments)");
    }

    private static void OpenStartScene(FrameHost host)
    {
        // The log client and the SDK facade's load-time hooks run before the first scene, the HTTP helper once it has loaded.
        QV.Log.ULogClient.CreateULogClient();
        QV.Oskel.InitTaskLoop();
        QV.Oskel.UpdateULogBundleId();
        host.Scenes.Register(StartSceneName, _ =>
        {
            new SceneObject(host, "StartScreen").AddComponent<StartScreen>();
            new SceneObject(host, "GameRoot").AddComponent<QVBootstrap.Scripts.GameRoot>();
        });
        host.Scenes.LoadNow(StartSceneName);
        QVFramework.EngineHttpHelper.Initialize();
        StageLog.Info($"{host.App.ProductName} {host.App.Version} started on scene {StartSceneName}");
    }

    // Each is delivered once the client has started the SDK and its receiving object exists.
    private static void SendNativeAnswers(FrameHost host, PlayerOptions options)
    {
        foreach (var name in options.NativeAnswers) NativeSdk.For(host).SendDeveloperAnswer(name);
    }

    // SIGINT (Ctrl+C) and SIGTERM quit through the frame loop, as closing the window does, so that
    // everything is destroyed in order on the main thread and the run ends with 0.
    private static QuitSignals QuitOnSignals(FrameHost host) => new(host);
}
