using Stage;

namespace QV.UNet;

/// <summary>
/// The scene object that carries the WebSocket service: made on first use, kept across scene changes,
/// and ticking every WebSocket connection once a frame.
/// </summary>
public sealed class WebsocketServiceManager : SceneComponent
{
    private WebSocketService? service;

    /// <summary>The manager of the running host, made on first use (or after it was destroyed).</summary>
    public static WebsocketServiceManager Instance => Utility.HostComponentSlot.Get<WebsocketServiceManager>();

    public WebSocketService WebSocketService => service ??= new WebSocketService();

    protected override void Awake()
    {
        service ??= new WebSocketService();
        Host.Services.Set(this);
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        Utility.HostComponentSlot.Release(this);
    }

    protected override void Update() => service?.Update();
}
