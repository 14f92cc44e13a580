using QVFramework;
using Stage;

namespace QV.NativeCore.Windows;

/// <summary>The PC build's channel file; in this build its public members refuse.</summary>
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

    public void InitChannel(OskelConfig config)
    {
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
