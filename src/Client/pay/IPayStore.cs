/*
 * PayService calls Initialize right after choosing the store, UpdateStore on its tick, and
 * PauseStore or ResumeStore when the application pauses or resumes. It asks for undelivered orders
 * only while both IsInitialize and IsInitializePlayer are true.
 */
namespace QV.NativeCore;

/// <summary>What the pay service drives of its store controller.</summary>
public interface IPayStore
{
    bool IsInitialize { get; }

    bool IsInitializePlayer { get; }

    void Initialize(PayService service);

    /// <summary>
    /// PayService writes the role, server and account ids into its builder before this call.
    /// </summary>
    void InitializePlayer();

    void StartPayNative(string storeProductId, ProductType productType, int price, string orderId, string platformInfo);

    void QueryPendingTransaction();

    void ConsumeTransaction(string transactionId);

    void UpdateStore();

    void PauseStore();

    void ResumeStore();
}
