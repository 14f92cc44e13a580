/*
 * Describes one purchase by its ids, token and state, with subsChange starting at 0, which differs
 * from SubsChanged.
 */
namespace QV.NativeCore.Config;

/// <summary>One store purchase.</summary>
public class PayNativeByData
{
    /// <summary>
    /// Not the same number as PayFailReason.SubsChanged, which is 7.
    /// </summary>
    public const int SubsChanged = 1;

    public string orderId = string.Empty;
    public string productId = string.Empty;
    public long purchaseTime;
    public string purchaseToken = string.Empty;
    public bool acknowledged;
    public long purchaseState;
    public string obfuscatedProfileId = string.Empty;
    public int subsChange;
}
