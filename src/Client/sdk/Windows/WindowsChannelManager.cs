using QVFramework;
using Stage;

namespace QV.NativeCore.Windows;

/// <summary>
/// The PC build's channel: the PC hall's when the hall started the game (its command line names the hall
/// player, login key and port), else the official one. The channel file's members refuse in this build.
/// </summary>
public class WindowsChannelManager : Singleton<WindowsChannelManager>
{
    public const string channelConfigsFileName = "windows_channel.json";
    private const string Refusal = "Only support windows standlone";

    [Flags]
    public enum Channel
    {
        [EnumDescription("official")]
        official = 1,

        [EnumDescription("qqGames")]
        qqGames = 2,

        [EnumDescription("cnofficial")]
        cnofficial = 4,
    }

    public WindowsChannel? channelConfigData { get; private set; }

    public Channel channel { get; private set; }

    /// <summary>On the PC standalone build, the channel the game was started through; nothing on any other build.</summary>
    public void InitChannel(OskelConfig config)
    {
        if (Engine.App.PlatformName != StandalonePlatformName)
        {
            return;
        }

        // The hall manager is gone only at the engine's end.
        if (QV.QQGames.Manager.QQGamesManager.Instance is not { } hall)
        {
            return;
        }

        try
        {
            hall.CreateCmd();
        }
        catch (GameFrameworkException)
        {
            // No command line: nothing started the game, so not the hall.
        }

        channel = hall.Id.Length > 0 && hall.Key.Length > 0 && hall.Port != 0 ? Channel.qqGames : Channel.official;
    }

    public string GetCurrentChannelName() => throw new NotImplementedException(Refusal);

    public void LoadChannelConfigFile(string channelName) => throw new NotImplementedException(Refusal);

    /// <summary>The application platform of the PC standalone build.</summary>
    public const string StandalonePlatformName = "Windows";

    /// <summary>The PC channel's store: the hall store on the PC standalone build; refused on any other.</summary>
    internal object CreatePayController() => Engine.App.PlatformName == StandalonePlatformName
        ? QV.NativeCore.QQGame.QQGamesPayController.Instance
        : throw new NotImplementedException(Refusal);

    /// <summary>The PC build's load: the file beside the application's read-only data, read whole.</summary>
    internal void LoadConfigFileContext()
    {
        string path = Path.Combine(Engine.App.ReadOnlyDataPath, channelConfigsFileName);
        if (!File.Exists(path))
        {
            throw new IOException("WindowsChannelManager LoadConfigFileContext 配置文件不存在，请联系中台");
        }

        try
        {
            channelConfigData = QVUtility.Json.ToObject<WindowsChannel>(QVGameFileUtils.SyncReadFileContent(path));
        }
        catch (Exception exception) when (exception is IOException or GameFrameworkException)
        {
            QVLog.Error(QVUtility.Format("配置文件无法读取，请找中台->{0}", exception));
        }
    }
}
