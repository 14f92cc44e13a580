using Stage;

namespace QV.UNet;

/// <summary>The network settings: what a connection starts from, and the game server the sample game dials.</summary>
public static class UNetSettings
{
    /// <summary>The key-offer password shared with the game server (a secret: only the settings file holds it).</summary>
    public static readonly SettingKey<string> ExchangeKey = SettingKey.Text(UNetConnectConfiguration.ExchangeKeySetting, string.Empty);

    public static readonly SettingKey<int> MaxFrameLength =
        SettingKey.Integer(UNetConnectConfiguration.MaxFrameLengthSetting, UNetConnectConfiguration.DefaultMaxFrameLength, min: 1);

    public static readonly SettingKey<int> MaxInflatedLength =
        SettingKey.Integer(UNetConnectConfiguration.MaxInflatedLengthSetting, UNetConnectConfiguration.DefaultMaxInflatedLength, min: 1);

    public static readonly SettingKey<int> WaitingSendQueueCapacity = SettingKey.Integer(
        UNetConnectConfiguration.WaitingSendQueueCapacitySetting, UNetConnectConfiguration.DefaultWaitingSendQueueCapacity, min: 1);

    /// <summary>Accepted server key fingerprints; empty accepts any key.</summary>
    public static readonly SettingKey<IReadOnlyList<string>> PinnedPublicKeySha256 = SettingKey.TextList(UNetConnectConfiguration.PinnedKeysSetting, []);

    public static readonly SettingKey<string> GameHost = SettingKey.Text("net.gameHost", "127.0.0.1");

    /// <summary>The game server's port; 0: none to dial.</summary>
    public static readonly SettingKey<int> GamePort = SettingKey.Integer("net.gamePort", 0, min: 0, max: 65535);

    /// <summary>The game server's ws/wss address; empty: none.</summary>
    public static readonly SettingKey<string> GameWebSocketUrl = SettingKey.Text("net.gameWebSocketUrl", string.Empty);
}

/// <summary>What a new connection starts from, bound once from the host's settings.</summary>
internal sealed record UNetOptions(string ExchangeKey, int MaxFrameLength, int MaxInflatedLength,
    IReadOnlyList<string> PinnedPublicKeySha256, int WaitingSendQueueCapacity)
{
    internal static UNetOptions Read(Settings settings) => new(
        UNetSettings.ExchangeKey.Read(settings),
        UNetSettings.MaxFrameLength.Read(settings),
        UNetSettings.MaxInflatedLength.Read(settings),
        UNetSettings.PinnedPublicKeySha256.Read(settings),
        UNetSettings.WaitingSendQueueCapacity.Read(settings));
}

/// <summary>The switches game code sets on the network client of its host.</summary>
internal sealed class UNetSwitches
{
    private volatile bool activeZeroByteReconnect;

    /// <summary>When true a zero-byte receive or send starts a silent reconnect instead of ending the connection.</summary>
    public bool ActiveZeroByteReconnect
    {
        get => activeZeroByteReconnect;
        set => activeZeroByteReconnect = value;
    }
}
