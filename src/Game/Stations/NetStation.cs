/*
 * Opens the TCP connection to the configured game server and hands it to the inherited echo logic.
 * Start checks the settings, then prepares the shared UNetClient, connects under Id and calls
 * Begin with the same Id.
 */
using System.Net;
using QV.UNet;
using Stage;

namespace QV.Launch;

/// <summary>The network client: one connection to the game server, an echo a second and its round trip.</summary>
public sealed class NetStation : EchoStation
{
    private const string Id = "station";

    public override string Title => "Network";

    protected override bool ShowsHeartbeats => true;

    public override void Start(SceneObject screen)
    {
        var settings = Engine.Settings;
        string host = QV.UNet.UNetSettings.GameHost.Read(settings);
        int port = QV.UNet.UNetSettings.GamePort.Read(settings);
        // The host must be a literal IP address: a name such as "localhost" fails the parse and
        // ends here like port 0.
        if (port == 0 || !IPAddress.TryParse(host, out var ip))
        {
            AddLine("No game server configured (net.gamePort)", Dim);
            ReportOutcome(false, "no game server configured (net.gamePort)");
            return;
        }
        var client = UNetClient.Instance;
        client.Init();
        client.SetupService(new UNetConfiguration());
        client.Connect(new UNetConnectConfiguration(UNetServiceType.TCPService, Id), ip, port);
        Begin(Id, $"{host}:{port}");
    }
}
