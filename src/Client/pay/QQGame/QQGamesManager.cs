using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using QV.NativeCore.ComponentSingleton;
using QV.QQGames.Manager.Channel;
using QVFramework;
using Stage;

namespace QV.QQGames.Manager;

/// <summary>A hall command: its name and its escaped parameter.</summary>
public class ParamCommand
{
    public string cmd = string.Empty;
    public string param = string.Empty;
}

/// <summary>A hall command that opens one of the hall's windows.</summary>
public class ExtentionParamCommand
{
    public string cmd = string.Empty;
    public string param = string.Empty;
    public string caption = string.Empty;
    public int width;
    public int height;
    public string url = string.Empty;
}

/// <summary>
/// The PC hall's side of the game: the player's hall credentials from the command line the hall started
/// the game with, and the commands sent to the hall over its channel.
/// </summary>
public partial class QQGamesManager : ComponentSingleton<QQGamesManager>
{
    public const string webCloseCmd = "web_close";
    private const string GameExit = "{'cmd':'game_exit'}";

    private bool initialized;

    public string Id { get; set; } = string.Empty;

    public string Key { get; set; } = string.Empty;

    public string Pfkey { get; set; } = string.Empty;

    public int Port { get; set; }

    public int AppId { get; set; }

    public string GameCode { get; set; } = string.Empty;

    public int GameId { get; set; }

    public QQGamesChannel? QQGamesChannel { get; private set; }

    public string CommandLine { get; private set; } = string.Empty;

    public IReadOnlyList<string> CommandLineArgs { get; private set; } = [];

    public void Initialization()
    {
        if (initialized)
        {
            return;
        }

        CreateCmd();
        initialized = true;
        if (Id.Length > 0 && Port != 0 && QQGamesChannel == null)
        {
            QQGamesChannel = new QQGamesChannel();
            QQGamesChannel.Initialization(Port, Id);
        }
    }

    /// <summary>Reads the hall's arguments; a later argument of the same kind overwrites an earlier one.</summary>
    public void CreateCmd()
    {
        CommandLine = Host.App.CommandLine;
        CommandLineArgs = Host.App.CommandLineArgs;
        if (string.IsNullOrEmpty(CommandLine))
        {
            throw new GameFrameworkException("CommandLine is null");
        }

        foreach (string argument in CommandLineArgs)
        {
            if (argument.Contains("port", StringComparison.Ordinal))
            {
                Port = int.TryParse(NonDigits().Replace(argument, string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out int port) ? port : 0;
            }

            if (argument.Contains("id=", StringComparison.Ordinal))
            {
                Id = argument.Replace("id=", string.Empty, StringComparison.Ordinal);
            }

            if (argument.StartsWith("key=", StringComparison.Ordinal))
            {
                Key = argument.Replace("key=", string.Empty, StringComparison.Ordinal);
            }

            if (argument.Contains("pfkey=", StringComparison.Ordinal))
            {
                Pfkey = argument.Replace("pfkey=", string.Empty, StringComparison.Ordinal);
            }
        }
    }

    public new void Init()
    {
    }

    protected override void Update() => QQGamesChannel?.Update();

    /// <summary>Starts the named program of the current folder with this process's arguments, each passed as given.</summary>
    public void StartProcess(string exeName)
    {
        // Only a program of the current folder: a name with a path in it is refused.
        if (string.IsNullOrEmpty(exeName) || exeName.IndexOfAny(['/', '\\']) >= 0 || exeName.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException("Not a program name: " + exeName, nameof(exeName));
        }

        var start = new ProcessStartInfo(Path.Combine(Environment.CurrentDirectory, exeName + ".exe")) { UseShellExecute = false };
        foreach (string argument in Host.App.CommandLineArgs.Skip(1))
        {
            start.ArgumentList.Add(argument);
        }

        Process.Start(start)?.Dispose();
    }

    public new void Release()
    {
        QQGamesChannel?.SendMessage(GameExit, string.Empty, null);
        QQGamesChannel = null;
        initialized = false;
    }

    public void SendCommand(string cmd, string param, string callbackCmd, Action<string>? callback)
    {
        string text = QVUtility.Json.ToJson(new ParamCommand { cmd = cmd, param = Uri.EscapeDataString(param ?? string.Empty) });
        QQGamesChannel?.SendMessage(text, callbackCmd, callback);
    }

    public void OpenWindow(string url, string caption, string param, Action<string>? callback, int width, int height)
    {
        string text = QVUtility.Json.ToJson(new ExtentionParamCommand
        {
            cmd = "open_web",
            param = Uri.EscapeDataString(param ?? string.Empty),
            caption = caption ?? string.Empty,
            width = width,
            height = height,
            url = url ?? string.Empty,
        });
        QQGamesChannel?.SendMessage(text, webCloseCmd, callback);
    }

    [GeneratedRegex("[^0-9]+")]
    private static partial Regex NonDigits();
}
