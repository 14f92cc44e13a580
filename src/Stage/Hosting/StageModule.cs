namespace Stage;

/// <summary>
/// The stage's own per-host state: every host registers it first, before the modules its options
/// list, so the bridge, the stand-ins and the asset system of a host are there for whatever runs in it.
/// Each entry is made on first use.
/// </summary>
internal sealed class StageModule : IHostModule
{
    public static readonly StageModule Instance = new();

    private StageModule()
    {
    }

    public void Register(FrameHost host)
    {
        var services = host.Services;
        services.Add(static () => new CodeRuntime.MetadataImages());
        services.Add(() => new AndroidBridge.BridgeState(host.Settings));
        services.Add(static () => new AndroidObjects.Registry());
        services.Add(static () => new PackageInstaller.Requests());
        services.Add(() => new NativeSdk(host));
        services.Add(() => new AssetSystem(host));
        services.Add(() => new StoreStandIns(host));
        services.Add(static () => new UrlOpener.OpenedUrls());
        services.Add(static () => new Screen.HeadlessSize());
        services.Add(static () => new ScreenCamera.CameraList());
        services.Add(static () => new RenderObjectList());
        services.Add(static () => new ConnectHookTable());
        services.Add(() => new WebRequest.Client(host));
        services.Add(() => HostBrowser.Choose(host));
        services.Add(() => NativeWebViewLayer.Create(host));
    }
}
