using Stage;

namespace QVFramework.WebView;

/// <summary>Registers, in each host it runs in, what the web view keep per host.</summary>
internal sealed class WebViewModule : IHostModule
{
    public void Register(FrameHost host)
    {
        host.Services.Add(() => WebViewOptions.Read(host.Settings));
        host.Services.Add(() => new FactoryManager());
        host.Services.Add(() => new DummyCallbackListener());
    }
}
