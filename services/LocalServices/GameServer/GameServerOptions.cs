using System.Net;

namespace LocalServices.GameServer;

public sealed record GameServerOptions
{
    /// <summary>RC4 key of the key offer, shared with the clients of this deployment.</summary>
    public required string ExchangeKey { get; init; }

    /// <summary>The server's RSA private key (PEM); none: a fresh 2048-bit key per start.</summary>
    public string? PrivateKeyPem { get; init; }

    /// <summary>Listening addresses; one that cannot be bound (no IPv6, say) is skipped.</summary>
    public IReadOnlyList<IPAddress> Addresses { get; init; } = [IPAddress.Loopback, IPAddress.Parse("127.0.0.2"), IPAddress.IPv6Loopback];

    /// <summary>0 lets the system choose a free port per address.</summary>
    public int Port { get; init; }

    /// <summary>Also serve the game protocol over WebSocket (binary messages) at <see cref="WebSocketPath"/> on 127.0.0.1.</summary>
    public bool WebSocket { get; init; }

    public string WebSocketPath { get; init; } = "/game";

    /// <summary>Server frames kept per session for resends.</summary>
    public int SessionCacheSize { get; init; } = 64;
}
