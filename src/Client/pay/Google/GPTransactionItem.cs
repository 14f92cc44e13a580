using QV.NativeCore.Config;

namespace QV.NativeCore.Google;

/// <summary>One store purchase in hand, keyed by its purchase token.</summary>
public class GPTransactionItem
{
    /// <summary>The game's order id (the purchase's profile id); filled from the pay server's answer when empty.</summary>
    public string OrderId { get; set; } = string.Empty;

    public string PlatformOrderId { get; set; } = string.Empty;

    public string StoreProductId { get; set; } = string.Empty;

    public long PurchaseTime { get; set; }

    public string PurchaseToken { get; set; } = string.Empty;

    public bool Acknowledged { get; set; }

    public int PurchaseState { get; set; }

    public static GPTransactionItem From(PayNativeByData data) => new()
    {
        PlatformOrderId = data.orderId ?? string.Empty,
        StoreProductId = data.productId ?? string.Empty,
        PurchaseTime = data.purchaseTime,
        PurchaseToken = data.purchaseToken ?? string.Empty,
        Acknowledged = data.acknowledged,
        PurchaseState = (int)data.purchaseState,
        OrderId = data.obfuscatedProfileId ?? string.Empty,
    };
}

/// <summary>A purchase waiting for verification, with the verifications it has had.</summary>
public class VerifyTransactionItem
{
    public VerifyTransactionItem(GPTransactionItem item) => Item = item;

    public GPTransactionItem Item { get; }

    public int TryCount { get; set; }
}
