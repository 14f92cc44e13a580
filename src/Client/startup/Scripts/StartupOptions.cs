using Stage;
using QVBootstrap.Utils;

namespace QVBootstrap.Scripts;

/// <summary>The launcher's settings, read once when it starts. The passwords and the key are secrets.</summary>
internal sealed class StartupOptions
{
    // The content build writes the real values into "startup.settings.json" beside the start files.
    internal static readonly SettingKey<string> BasePasswordSetting = SettingKey.Text(GameRoot.BasePasswordSetting, "");
    internal static readonly SettingKey<string> StartPasswordSetting = SettingKey.Text(GameRoot.StartPasswordSetting, "");
    internal static readonly SettingKey<string> PublicKeySetting = SettingKey.Text(GameRoot.PublicKeySetting, "");
    internal static readonly SettingKey<long> MaxUnpackedSetting =
        SettingKey.Long(GameRoot.MaxUnpackedSetting, PackedStartFile.DefaultMaxUnpackedSize, min: 1);

    public required string BasePassword { get; init; }

    public required string StartPassword { get; init; }

    public required string SigningPublicKey { get; init; }

    public required long MaxUnpackedBytes { get; init; }

    public static StartupOptions Bind(Settings settings) => new()
    {
        BasePassword = BasePasswordSetting.Read(settings),
        StartPassword = StartPasswordSetting.Read(settings),
        SigningPublicKey = PublicKeySetting.Read(settings),
        MaxUnpackedBytes = MaxUnpackedSetting.Read(settings),
    };
}
