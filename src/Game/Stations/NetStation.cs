using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using QV.UNet;
using Stage;

namespace QV.Launch;

/// <summary>The network client: one connection to the game server, an echo a second and its round trip.</summary>
public sealed class NetStation : Station
{
    private const string Id = "station";
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private bool started;
    private double nextEcho;
    private int echoes;
    private double lastRoundTrip;
    private string address = string.Empty;

    public override string Title => "Network";

    public override void Start(SceneObject screen)
    {
        var settings = Engine.Settings;
        string host = settings.GetString("net.gameHost", "127.0.0.1");
        int port = settings.GetInt("net.gamePort", 0);
        if (port == 0 || !IPAddress.TryParse(host, out var ip))
        {
            AddLine("No game server configured (net.gamePort)", Dim);
            return;
        }
        address = $"{host}:{port}";
        var client = UNetClient.Instance;
        client.Init();
        client.SetupService(new UNetConfiguration());
        client.Connect(new UNetConnectConfiguration(UNetServiceType.TCPService, Id), ip, port);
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
            var message = client.ReadMessageAsync(Id);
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
                lastRoundTrip = Stopwatch.GetElapsedTime(BinaryPrimitives.ReadInt64BigEndian(data)).TotalMilliseconds;
                SetLine(1, $"{echoes} echoes, last round trip {lastRoundTrip:F2} ms", Good);
                break;
            case UNetIncomingMessageType.HeartBeatMessage:
                SetLine(2, $"Heartbeat answered, server time {message.HeartbeatSyncTimestamp}", Dim);
                break;
            case UNetIncomingMessageType.ErrorMessage:
                SetLine(3, $"Error {message.ErrorCode}: {message.ErrorMsg}", Bad);
                break;
        }
    }
}
