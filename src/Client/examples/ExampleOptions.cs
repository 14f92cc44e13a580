using Stage;

namespace QV.UNet.Example;

/// <summary>The test deployment the example scenes talk to.</summary>
internal static class ExampleOptions
{
    internal static readonly SettingKey<string> ServerHostKey = SettingKey.Text("examples.serverHost", "127.0.0.1");
    internal static readonly SettingKey<int> ServerPortKey = SettingKey.Integer("examples.serverPort", 18887, 1, 65535);
    internal static readonly SettingKey<string> GameCdKey = SettingKey.Text("examples.gameCd", "1001");

    public static string ServerHost => Engine.CurrentOrNull is { } host ? ServerHostKey.Read(host.Settings) : ServerHostKey.Default;

    public static int ServerPort => Engine.CurrentOrNull is { } host ? ServerPortKey.Read(host.Settings) : ServerPortKey.Default;

    public static string GameCd => Engine.CurrentOrNull is { } host ? GameCdKey.Read(host.Settings) : GameCdKey.Default;
}
