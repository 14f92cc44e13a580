/*
 * Records the pay listener's callbacks in the order they arrive, as short texts in Heard, so that
 * a test can compare a whole sequence such as "initialized" and then "deliver r-1 store.gems60".
 * Purchases are also kept as objects in Delivered for checks on single fields.
 */
using QV.NativeCore;

namespace Client.Tests.Pay;

/// <summary>A listener that writes down what the pay service tells the game, one text per call.</summary>
internal sealed class PayRecorder : IPayListener
{
    public List<string> Heard { get; } = new();

    public List<PayEventArgs> Delivered { get; } = new();

    /// <summary>
    /// Null until OnInitialized is called; a repeated set-up overwrites it.
    /// </summary>
    public IPayController? Controller { get; private set; }

    public void OnInitializeFailed(InitializationFailReason reason) => Heard.Add("init failed " + reason);

    public void OnInitialized(IPayController controller, IPayExtension? extension)
    {
        Controller = controller;
        Heard.Add("initialized" + (extension == null ? string.Empty : " with extension"));
    }

    public void OnPurchaseFailed(PayFailReason reason, string errorMsg, string productId) =>
        Heard.Add($"failed {reason} [{errorMsg}] {productId}");

    public void ProcessPurchase(PayEventArgs eventArgs)
    {
        Delivered.Add(eventArgs);
        Heard.Add($"deliver {eventArgs.OrderId} {eventArgs.ProductId}");
    }
}
