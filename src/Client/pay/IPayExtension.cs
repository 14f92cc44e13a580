namespace QV.NativeCore;

/// <summary>A product's current display data; unknown products give the empty text and 0.</summary>
public interface IPayExtension
{
    string GetLocalizedTitle(string productId);

    string GetLocalizedDescription(string productId);

    string GetLocalizedPriceString(string productId);

    string GetPriceCurrencyCode(string productId);

    decimal GetLocalizedPrice(string productId);
}
