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
    public static WebsocketServiceManager Instance
    {
        get
        {
            var host = Engine.Host;
            var current = host.Services.Find<WebsocketServiceManager>();
            if (current == null || current.IsDestroyed)
            {
                current = new SceneObject(host, nameof(WebsocketServiceManager)).AddComponent<WebsocketServiceManager>();
                host.Services.Set(current);
            }
            return current;
        }
    }

    public WebSocketService WebSocketService => service ??= new WebSocketService();

    protected override void Awake()
    {
        service ??= new WebSocketService();
        Host.Services.Set(this);
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        if (Host.Services.Find<WebsocketServiceManager>() == this) Host.Services.Set<WebsocketServiceManager>(null);
    }

    protected override void Update() => service?.Update();
}
