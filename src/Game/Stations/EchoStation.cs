using System.Buffers.Binary;
using QV.UNet;
using Stage;

namespace QV.Launch;

/// <summary>
/// A station with one connection to the game server: its status, an echo a second and its round trip.
/// The service and the address are the derived station's; the echo and the records are handled here.
/// </summary>
public abstract class EchoStation : Station
{
    private readonly long clockStart = Engine.TimeProvider.GetTimestamp();
    private string id = string.Empty;
    private string address = string.Empty;
    private bool started;
    private double nextEcho;
    private int echoes;

    /// <summary>Added after the round trip, for what the service says about its latency.</summary>
    protected virtual string RoundTripNote => string.Empty;

    /// <summary>Whether heartbeat answers get a line of their own.</summary>
    protected virtual bool ShowsHeartbeats => false;

    /// <summary>Marks the connection <paramref name="connectionId"/> to <paramref name="shownAddress"/> as started.</summary>
    protected void Begin(string connectionId, string shownAddress)
    {
        id = connectionId;
        address = shownAddress;
        started = true;
        SetLine(0, $"{address}: connecting", Dim);
        SetLine(1, "No echo yet", Dim);
    }

    public override void Update()
    {
        if (!started) return;
        var client = UNetClient.Instance;
        for (int i = 0; i < 32; i++)
        {
            var message = client.ReadMessageAsync(id);
            if (message == null) break;
            Handle(message);
            client.RecycleMessage(id, message);
        }
        var status = client.GetConnectStatus(id);
        SetLine(0, $"{address}: {status}", status == UNetConnectStatus.Connected ? Good : Dim);
        if (status == UNetConnectStatus.Connected && Engine.TimeProvider.GetElapsedTime(clockStart).TotalSeconds >= nextEcho)
        {
            nextEcho = Engine.TimeProvider.GetElapsedTime(clockStart).TotalSeconds + 1;
            var payload = new byte[8];
            BinaryPrimitives.WriteInt64BigEndian(payload, Engine.TimeProvider.GetTimestamp());
            client.Send(id, 1, 1, payload);
        }
    }

    private void Handle(IUNetIncomingMessage message)
    {
        switch (message.MessageType)
        {
            case UNetIncomingMessageType.Data when message.Group == 1 && message.Data is { Length: 8 } data:
                echoes++;
                double roundTrip = Engine.TimeProvider.GetElapsedTime(BinaryPrimitives.ReadInt64BigEndian(data)).TotalMilliseconds;
                SetLine(1, $"{echoes} echoes, last round trip {roundTrip:F2} ms{RoundTripNote}", Good);
                ReportOutcome(true, $"{address} echoed in {roundTrip:F2} ms");
                break;
            case UNetIncomingMessageType.HeartBeatMessage when ShowsHeartbeats:
                SetLine(2, $"Heartbeat answered, server time {message.HeartbeatSyncTimestamp}", Dim);
                break;
            case UNetIncomingMessageType.ErrorMessage:
                SetLine(ShowsHeartbeats ? 3 : 2, $"Error {message.ErrorCode}: {message.ErrorMsg}", Bad);
                ReportOutcome(false, $"{address}: error {message.ErrorCode}: {message.ErrorMsg}");
                break;
        }
    }
}
