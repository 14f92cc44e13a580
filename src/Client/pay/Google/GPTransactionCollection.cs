/*
 * Indexes store purchases by purchase token so that each is held once.
 */
using System.Collections;

namespace QV.NativeCore.Google;

/// <summary>Every store purchase in hand, by purchase token.</summary>
public class GPTransactionCollection : IEnumerable<KeyValuePair<string, GPTransactionItem>>
{
    /// <summary>
    /// Ordinal comparison makes tokens that differ in case separate purchases.
    /// </summary>
    private readonly Dictionary<string, GPTransactionItem> items = new(StringComparer.Ordinal);

    public int Count => items.Count;

    /// <summary>
    /// Compares the token alone, so another item object for the same purchase counts as present.
    /// </summary>
    public bool Contains(GPTransactionItem item) => items.ContainsKey(item.PurchaseToken);

    /// <summary>A token already present is ignored.</summary>
    public void Add(GPTransactionItem item) => items.TryAdd(item.PurchaseToken, item);

    /// <summary>
    /// Removing an absent token does nothing, so callers need not check first.
    /// </summary>
    public void Remove(string purchaseToken) => items.Remove(purchaseToken);

    public bool TryGetValue(string purchaseToken, out GPTransactionItem? item) => items.TryGetValue(purchaseToken, out item);

    public IEnumerator<KeyValuePair<string, GPTransactionItem>> GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
