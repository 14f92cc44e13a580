/*
 * Opens the WebSocket connection to the configured address and hands it to the inherited echo
 * logic, using the same shared UNetClient as NetStation.
 */
using QV.UNet;
using Stage;

namespace QV.Launch;

/// <summary>The WebSocket service: one connection to the game server's WebSocket address, an echo a second and its round trip.</summary>
public sealed class WebSocketStation : EchoStation
{
    /// <summary>
    /// Differs from NetStation's "station" because both connect through UNetClient.Instance.
    /// </summary>
    private const string Id = "station-ws";

    public override string Title => "WebSocket";

    protected override string RoundTripNote => " (one batch a frame)";

    public override void Start(SceneObject screen)
    {
        string address = QV.UNet.UNetSettings.GameWebSocketUrl.Read(Engine.Settings);
        if (address.Length == 0)
        {
            AddLine("No WebSocket game server configured (net.gameWebSocketUrl)", Dim);
            ReportOutcome(false, "no WebSocket game server configured (net.gameWebSocketUrl)");
            return;
        }
        var client = UNetClient.Instance;
        client.Init();
        // The service type set up here must match the one in the connect configuration below.
        client.SetupService(new UNetConfiguration { ServiceType = UNetServiceType.WebsocketService });
        // The address goes in whole, as one string, with 0 in the port's place.
        client.ConnectAsync(new UNetConnectConfiguration(UNetServiceType.WebsocketService, Id), address, 0);
        Begin(Id, address);
    }
}
