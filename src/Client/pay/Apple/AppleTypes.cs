/*
 * Holds the status codes the controller switches on and the transaction item whose state and try
 * count steer its retries.
 */
namespace QV.NativeCore.Apple;

/// <summary>Status codes of the iOS store plug-in.</summary>
public static class AppleStatusCode
{
    public const int Success = 0;
    public const int Failed = -1;
    public const int UserCancel = 1;
}

/// <summary>
/// None is the start value and also the wait for the plug-in's finish after a positive verdict.
/// </summary>
public enum VerifyTransactionItemState
{
    None = 0,
    Verify = 1,
    Countdown = 2,
}

/// <summary>One store transaction in hand.</summary>
public class VerifyTransactionItem
{
    /// <summary>
    /// May be empty until the server's verdict supplies it.
    /// </summary>
    public string OrderId { get; set; } = string.Empty;

    public string PlatformOrderId { get; set; } = string.Empty;

    public string StoreProductId { get; set; } = string.Empty;

    public long PurchaseTime { get; set; }

    public string PurchaseReceipt { get; set; } = string.Empty;

    public int PurchaseState { get; set; }

    public int TryCount { get; set; }

    public VerifyTransactionItemState ItemState { get; set; }
}

/// <summary>One product of the plug-in's product answer.</summary>
public class ProductInfo
{
    public string storeSpecificId = string.Empty;
    public Dictionary<string, object?> metadata = new();
}
