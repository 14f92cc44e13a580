/*
 * Adds a price lookup by product id, as decimal or text, which holders of a plain IPayExtension
 * reach by casting.
 */
namespace QV.NativeCore;

public interface IGooglePayExtension : IPayExtension
{
    decimal GetPriceAmountMicros(string productId);

    string GetPriceAmountMicrosString(string productId);
}
