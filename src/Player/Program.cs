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

        var hostOptions = new HostOptions
        {
            ReadOnlyDataPath = Path.Combine(AppContext.BaseDirectory, "data"),
            Clock = new RealClock(),
            LogToConsole = true,
        };
        // The content build writes the start files' settings (passwords, public key) beside them.
        var startupSettings = Path.Combine(hostOptions.ReadOnlyDataPath, "startup.settings.json");
        if (File.Exists(startupSettings)) hostOptions.SettingsFiles.Add(startupSettings);
        hostOptions.SettingsFiles.AddRange(options.SettingsFiles);
        foreach (var (key, value) in options.SettingsValues) hostOptions.SettingsValues[key] = value;

        try
        {
            return options.Headless ? RunHeadless(hostOptions, options) : RunWindow(hostOptions, options);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"Player: {e.Message}");
            return 1;
        }
    }

    private static int RunWindow(HostOptions hostOptions, PlayerOptions options)
    {
        using var desktop = new DesktopHost(hostOptions, options.ScreenshotPath, options.Frames ?? 1);
        CheckSettings(desktop.Host);
        using var services = LocalServicesRunner.StartUnlessRemote(desktop.Host);
        QuitOnInterrupt(desktop.Host);
        OpenStartScene(desktop.Host);
        desktop.Run(options.Frames);
        if (options.ScreenshotPath is not null && !desktop.Window.ScreenshotTaken)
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
        using var services = LocalServicesRunner.StartUnlessRemote(host);
        QuitOnInterrupt(host);
        OpenStartScene(host);
        if (options.Frames is int frames) host.RunFrames(frames);
        else host.Run();
        host.Quit();
        return 0;
    }

    // Every setting the code reads is read once before anything starts: a bad value ends the run with
    // its one-line error (a SettingException) instead of surfacing later inside a frame.
    private static void CheckSettings(FrameHost host) =>
        SettingKey.Check(host.Settings, SettingKey.DeclaredIn(
            typeof(FrameHost).Assembly, typeof(DesktopHost).Assembly, typeof(QVFramework.GameFrameworkEntry).Assembly, typeof(Program).Assembly));

    private static void OpenStartScene(FrameHost host)
    {
        // The log client exists before the first scene, the HTTP helper once it has loaded.
        QV.Log.ULogClient.CreateULogClient();
        host.Scenes.Register(StartSceneName, _ =>
        {
            new SceneObject(host, "StartScreen").AddComponent<StartScreen>();
            new SceneObject(host, "GameRoot").AddComponent<QVBootstrap.Scripts.GameRoot>();
        });
        host.Scenes.LoadNow(StartSceneName);
        QVFramework.EngineHttpHelper.Initialize();
        StageLog.Info($"{host.App.ProductName} {host.App.Version} started on scene {StartSceneName}");
    }

    // Ctrl+C quits through the frame loop, so that everything is destroyed in order on the main thread.
    private static void QuitOnInterrupt(FrameHost host)
    {
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.Post(host.Quit);
        };
    }
}
