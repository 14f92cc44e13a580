using Stage;

namespace QV.Log;

/// <summary>The log client's settings, read once when the client is set up.</summary>
internal sealed class AnalyticsOptions
{
    public string GameCd { get; init; } = ULogClient.DefaultGameCd;

    public string TestIngestUrl { get; init; } = ULogClient.DefaultTestIngestUrl;

    public string ProductionIngestUrl { get; init; } = ULogClient.DefaultProductionIngestUrl;

    public string FilterBaseUrl { get; init; } = ULogClient.DefaultFilterUrl;

    public double FilterTimeoutSeconds { get; init; } = 10;

    public double UploadWatchdogSeconds { get; init; } = 60;

    public string EngineExceptionType { get; init; } = ULogClient.DefaultEngineExceptionType;

    public static AnalyticsOptions Bind(Settings settings) => new()
    {
        GameCd = settings.GetString(ULogClient.GameCdSetting, ULogClient.DefaultGameCd),
        TestIngestUrl = settings.GetString(ULogClient.TestIngestUrlSetting, ULogClient.DefaultTestIngestUrl),
        ProductionIngestUrl = settings.GetString(ULogClient.ProductionIngestUrlSetting, ULogClient.DefaultProductionIngestUrl),
        FilterBaseUrl = settings.GetString(ULogClient.FilterUrlSetting, ULogClient.DefaultFilterUrl),
        FilterTimeoutSeconds = settings.GetDouble(ULogClient.FilterTimeoutSetting, 10),
        UploadWatchdogSeconds = settings.GetDouble(ULogClient.UploadWatchdogSetting, 60),
        EngineExceptionType = settings.GetString(ULogClient.EngineExceptionTypeSetting, ULogClient.DefaultEngineExceptionType),
    };
}
