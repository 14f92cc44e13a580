namespace QV.Launch;

/// <summary>The stations of the sample game's screen, in the order they are drawn.</summary>
internal static class StationList
{
    public static List<Station> Create() => new()
    {
        new StartupStation(),
        new AssetsStation(),
        new DnsStation(),
        new VersionStation(),
        new HotUpdateStation(),
        new ApkStation(),
        new LanguageStation(),
        new NetStation(),
        new WebSocketStation(),
        // Listening to the log before the SDK start runs the probe, so that none of its reports is missed.
        new ProbeStation(),
        new SdkStation(),
        new LoginCentreStation(),
        new WebViewStation(),
        new InputStation(),
        new GameBaseStation(),
        new ExamplesStation(),
        new PayStation(),
        // One line per station; each subsystem adds its own.
    };
}
