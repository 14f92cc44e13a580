namespace QVFramework;

public static partial class UDownload
{
    /// <summary>The game code of the last package download start; kept for the game, read by nothing here.</summary>
    public static string? GameCode
    {
        get => DownloadSettings.Current.GameCode;
        set => DownloadSettings.Current.GameCode = value;
    }
}
