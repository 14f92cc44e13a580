using QV.UNet.Impl;

namespace QV.UNet;

/// <summary>
/// What a channel's shared protocol core asks of the channel around it: its socket, how it sends a
/// batch, and how its records and reports name the server.
/// </summary>
internal interface IUNetChannelTransport
{
    /// <summary>The server address error and status records carry.</summary>
    string ServerAddress { get; }

    int ServerPort { get; }

    /// <summary>The host name a connect success is reported with.</summary>
    string DomainName { get; }

    /// <summary>The host lookup's milliseconds, reported with a connect success.</summary>
    int ResolveTimeMs { get; }

    /// <summary>A status or warning record carrying the text.</summary>
    UNetIncomingMessage CreateLogging(UNetIncomingMessageType type, string text);

    /// <summary>False while a batch cannot go out yet: the queued records then wait unserialised.</summary>
    bool CanSendBatch { get; }

    /// <summary>Sends the send stream from its position to its end.</summary>
    void SendBatch();

    /// <summary>Called each update while a batch is in flight: the transport empties the stream once it is sent.</summary>
    void PollBatchInFlight();

    bool HasSocket { get; }

    /// <summary>Starts connecting the transport (a new socket when it has none).</summary>
    void Connect();

    /// <summary>Closes the transport, when there is one, and shows <see cref="UNetConnectStatus.Disconnected"/> with the cause.</summary>
    void Disconnect(int code, bool refuse);

    /// <summary>Drops socket events that arrived for the transport being replaced.</summary>
    void DiscardPendingEvents();

    /// <summary>A new connect of this transport failed: its connection drops it while others still race.</summary>
    void MarkFailed();

    /// <summary>A new connect completed the key exchange: its connection may make it the master.</summary>
    void MarkVerified();

    /// <summary>Handles, at the start of an update, the socket events that arrived since the last one.</summary>
    void DrainEvents();
}
