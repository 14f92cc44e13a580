using Stage;

namespace QV.UNet.Example;

/// <summary>The test deployment the example scenes talk to, bound once from the host's settings.</summary>
internal sealed record ExampleOptions(string ServerHost, int ServerPort, string GameCd)
{
    internal static readonly SettingKey<string> ServerHostKey = SettingKey.Text("examples.serverHost", "127.0.0.1");
    internal static readonly SettingKey<int> ServerPortKey = SettingKey.Integer("examples.serverPort", 18887, 1, 65535);
    internal static readonly SettingKey<string> GameCdKey = SettingKey.Text("examples.gameCd", "1001");

    internal static ExampleOptions Read(Settings settings) =>
        new(ServerHostKey.Read(settings), ServerPortKey.Read(settings), GameCdKey.Read(settings));
}
