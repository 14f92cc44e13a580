namespace Stage;

/// <summary>Where a WebSocket client is in its life, as the numbers game code reads.</summary>
public enum WebSocketReadyState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}
