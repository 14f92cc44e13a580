using System.Buffers.Binary;
using System.Diagnostics;
using QV.UNet;
using Stage;

namespace QV.Launch;

/// <summary>The WebSocket service: one connection to the game server's WebSocket address, an echo a second and its round trip.</summary>
public sealed class WebSocketStation : Station
{
    private const string Id = "station-ws";
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private bool started;
    private double nextEcho;
    private int echoes;
    private string address = string.Empty;

    public override string Title => "WebSocket";

    public override void Start(SceneObject screen)
    {
        address = Engine.Settings.GetString("net.gameWebSocketUrl", string.Empty);
        if (address.Length == 0)
        {
            AddLine("No WebSocket game server configured (net.gameWebSocketUrl)", Dim);
            return;
        }
        var client = UNetClient.Instance;
        client.Init();
        client.SetupService(new UNetConfiguration { ServiceType = UNetServiceType.WebsocketService });
        client.ConnectAsync(new UNetConnectConfiguration(UNetServiceType.WebsocketService, Id), address, 0);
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
            var message = client.ReadMessage(Id);
            if (message == null) break;
            Handle(message);
            client.RecycleMessage(Id, message);
        }
        var status = client.GetConnectStatus(Id);
        SetLine(0, $"{address}: {status}", status == UNetConnectStatus.Connected ? Good : Dim);
        if (status == UNetConnectStatus.Connected && clock.Elapsed.TotalSeconds >= nextEcho)
        {
            nextEcho = clock.Elapsed.TotalSeconds + 1;
            var payload = new byte[8];
            BinaryPrimitives.WriteInt64BigEndian(payload, Stopwatch.GetTimestamp());
            client.Send(Id, 1, 1, payload);
        }
    }

    private void Handle(IUNetIncomingMessage message)
    {
        switch (message.MessageType)
        {
            case UNetIncomingMessageType.Data when message.Group == 1 && message.Data is { Length: 8 } data:
                echoes++;
                double roundTrip = Stopwatch.GetElapsedTime(BinaryPrimitives.ReadInt64BigEndian(data)).TotalMilliseconds;
                SetLine(1, $"{echoes} echoes, last round trip {roundTrip:F2} ms (one batch a frame)", Good);
                break;
            case UNetIncomingMessageType.ErrorMessage:
                SetLine(2, $"Error {message.ErrorCode}: {message.ErrorMsg}", Bad);
                break;
        }
    }
}
