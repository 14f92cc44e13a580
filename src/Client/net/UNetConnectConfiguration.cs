using System.Net;

namespace QV.UNet;

/// <summary>Settings of one connection, keyed by its <see cref="UniqueIdentifier"/>.</summary>
public class UNetConnectConfiguration
{
    /// <summary>Settings keys of the deployment values a connection starts from.</summary>
    internal const string ExchangeKeySetting = "net.exchangeKey";
    internal const string MaxFrameLengthSetting = "net.maxFrameLength";
    internal const string MaxInflatedLengthSetting = "net.maxInflatedLength";
    internal const string PinnedKeysSetting = "net.pinnedPublicKeySha256";
    internal const string WaitingSendQueueCapacitySetting = "net.waitingSendQueueCapacity";

    public const int DefaultMaxFrameLength = 4 * 1024 * 1024;
    public const int DefaultMaxInflatedLength = 16 * 1024 * 1024;
    public const int DefaultWaitingSendQueueCapacity = 256;

    /// <summary>The lookup result that stands for a host-lookup time-out.</summary>
    public static readonly IPAddress[] DefaultIPAddresses = [];

    private UNetIncomingMessageType disabledMessageTypes = UNetIncomingMessageType.DebugMessage;

    public UNetConnectConfiguration(UNetServiceType serviceType, string uniqueIdentifier)
    {
        ServiceType = serviceType;
        UniqueIdentifier = uniqueIdentifier;
        var options = Stage.Engine.Host.Get<UNetOptions>();
        InitializeExchangeRc4Key = options.ExchangeKey;
        MaxFrameLength = options.MaxFrameLength;
        MaxInflatedLength = options.MaxInflatedLength;
        PinnedPublicKeySha256 = options.PinnedPublicKeySha256;
        WaitingSendQueueCapacity = options.WaitingSendQueueCapacity;
    }

    public UNetServiceType ServiceType { get; }

    public string UniqueIdentifier { get; }

    /// <summary>RC4 key of the server's key offer; a deployment setting, never logged.</summary>
    public string InitializeExchangeRc4Key { get; set; } = string.Empty;

    public int SendBufferCapacity { get; set; } = 8192;

    public int ReceiveBufferCapacity { get; set; } = 8192;

    public int MessagePoolCapacity { get; set; } = 20;

    public int AlreadySendMessageCacheCount { get; set; } = 15;

    /// <summary>
    /// Records given while not connected, kept to go out once connected; a send beyond it is refused
    /// (never numbered, never dropped later).
    /// </summary>
    public int WaitingSendQueueCapacity { get; set; } = DefaultWaitingSendQueueCapacity;

    public bool EnableSilenceReconnect { get; set; } = true;

    public int AutoReconnectCount { get; set; } = 3;

    public float ReconnectTimeoutTime { get; set; } = 10f;

    public float ReconnectBaseInterval { get; set; } = 5f;

    public bool EnableHeartBeat { get; set; } = true;

    public float HeartBeatInterval { get; set; } = 30f;

    public int MaxHeartBeatMissCount { get; set; } = 3;

    public bool EnableStatistics { get; set; }

    public float ConnectTimeout { get; set; } = 30f;

    /// <summary>Largest frame length accepted from a server; a larger one is a frame-format error.</summary>
    public int MaxFrameLength { get; set; } = DefaultMaxFrameLength;

    /// <summary>Largest payload a compressed frame may inflate to; a larger one is a frame-format error.</summary>
    public int MaxInflatedLength { get; set; } = DefaultMaxInflatedLength;

    /// <summary>
    /// SHA-256 fingerprints (hex) of the server public keys this client accepts; empty accepts any key.
    /// </summary>
    public IReadOnlyList<string> PinnedPublicKeySha256 { get; set; } = [];

    public void EnableMessageType(UNetIncomingMessageType type) => disabledMessageTypes &= ~type;

    public void DisableMessageType(UNetIncomingMessageType type) => disabledMessageTypes |= type;

    public bool IsMessageTypeEnabled(UNetIncomingMessageType type) => (type & ~disabledMessageTypes) != 0;
}
