/*
 * Hands the host's service collection one factory per payment object, so hosts do not share store
 * controllers or the pay service slot.
 */
using QV.NativeCore.Apple;
using QV.NativeCore.DomesticChannel;
using QV.NativeCore.Google;
using QV.NativeCore.QQGame;
using QV.QQGames.Manager;
using Stage;

namespace QV.NativeCore;

/// <summary>Registers, in each host it runs in, what payments keep per host.</summary>
internal sealed class PayModule : IHostModule
{
    public void Register(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        HostServices services = host.Services;
        // Registers only the slot: PayService.Instance creates the component on demand, its Awake
        // takes the slot and OnDestroy releases it.
        services.Add(static () => new ComponentSlot<PayService>());
        // The Fake store has no entry among these controllers, because PayService adds it as a
        // component to its own object.
        services.Add(static () => new GooglePayController());
        services.Add(static () => new ApplePayController());
        services.Add(static () => new DomesticChannelPayController());
        services.Add(static () => new QQGamesPayController());
        services.Add(static () => new ApplePayNativeInterface.Bound());
        ComponentSingleton.ComponentSingleton<QQGamesManager>.AddTo(services);
    }
}
