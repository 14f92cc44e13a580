using Stage;

namespace QVFramework.Localization;

/// <summary>Registers, in each host it runs in, what localisation: the text registry and the language component keep per host.</summary>
internal sealed class LocalizationModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        QV.Localize.TextLocalization.AddTo(host.Services);
    }
}
