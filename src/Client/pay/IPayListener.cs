namespace QV.NativeCore;

/// <summary>Game code's side of the pay service: every outcome arrives here, on the main thread.</summary>
public interface IPayListener
{
    void OnInitializeFailed(InitializationFailReason reason);

    /// <param name="extension">None for stores without one.</param>
    void OnInitialized(IPayController controller, IPayExtension? extension);

    void OnPurchaseFailed(PayFailReason reason, string errorMsg, string productId);

    /// <summary>Deliver the goods of this order.</summary>
    void ProcessPurchase(PayEventArgs eventArgs);
}
