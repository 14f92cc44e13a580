namespace QV.UNet;

public sealed partial class WebSocketChannel
{
    public enum SmartReconnectStatus
    {
        None = 0,
        Countdown = 1,
        TryReconnect = 2,
    }

    internal SmartReconnectStatus SmartStatus => (SmartReconnectStatus)core.smartStatus;

    internal int TryReconnectCount => core.tryReconnectCount;

    /// <summary>The caller's reconnect: at once, without the countdown wait.</summary>
    public void Reconnect() => core.Reconnect();
}
