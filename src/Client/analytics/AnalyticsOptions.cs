/*
 * Builds one snapshot of the log client's settings: each static key pairs a setting name with its
 * default, and Bind reads them all into init-only properties. AnalyticsModule registers Bind as a
 * factory run on first use, so settings must be in place before then; later changes do not reach
 * an instance already built.
 */
using Stage;

namespace QV.Log;

/// <summary>The log client's settings, read once when the client is set up.</summary>
internal sealed class AnalyticsOptions
{
    /// <summary>
    /// Setting names and text defaults come from ULogClient's constants, so changing one there
    /// changes what is read here.
    /// </summary>
    internal static readonly SettingKey<string> GameCdKey = SettingKey.Text(ULogClient.GameCdSetting, ULogClient.DefaultGameCd);
    internal static readonly SettingKey<string> TestIngestUrlKey = SettingKey.Text(ULogClient.TestIngestUrlSetting, ULogClient.DefaultTestIngestUrl);
    internal static readonly SettingKey<string> ProductionIngestUrlKey = SettingKey.Text(ULogClient.ProductionIngestUrlSetting, ULogClient.DefaultProductionIngestUrl);
    internal static readonly SettingKey<string> FilterUrlKey = SettingKey.Text(ULogClient.FilterUrlSetting, ULogClient.DefaultFilterUrl);
    /// <summary>
    /// In seconds: 10 by default, with a minimum of 0.001 that puts zero and negative values out of
    /// range.
    /// </summary>
    internal static readonly SettingKey<double> FilterTimeoutKey = SettingKey.Number(ULogClient.FilterTimeoutSetting, 10, min: 0.001);
    internal static readonly SettingKey<double> UploadWatchdogKey = SettingKey.Number(ULogClient.UploadWatchdogSetting, 60, min: 0.001);
    internal static readonly SettingKey<string> EngineExceptionTypeKey = SettingKey.Text(ULogClient.EngineExceptionTypeSetting, ULogClient.DefaultEngineExceptionType);

    public required string GameCd { get; init; }

    public required string TestIngestUrl { get; init; }

    public required string ProductionIngestUrl { get; init; }

    public required string FilterBaseUrl { get; init; }

    public required double FilterTimeoutSeconds { get; init; }

    public required double UploadWatchdogSeconds { get; init; }

    public required string EngineExceptionType { get; init; }

    /// <summary>
    /// Because the properties are required, adding one without reading it here fails to compile.
    /// </summary>
    public static AnalyticsOptions Bind(Settings settings) => new()
    {
        GameCd = GameCdKey.Read(settings),
        TestIngestUrl = TestIngestUrlKey.Read(settings),
        ProductionIngestUrl = ProductionIngestUrlKey.Read(settings),
        FilterBaseUrl = FilterUrlKey.Read(settings),
        FilterTimeoutSeconds = FilterTimeoutKey.Read(settings),
        UploadWatchdogSeconds = UploadWatchdogKey.Read(settings),
        EngineExceptionType = EngineExceptionTypeKey.Read(settings),
    };
}
