namespace QV.NativeCore;

/// <summary>What the store (or the configuration) says about a product for display.</summary>
public class ProductMetadata
{
    public string LocalizedPriceString { get; set; } = string.Empty;

    public string LocalizedTitle { get; set; } = string.Empty;

    public string LocalizedDescription { get; set; } = string.Empty;

    public string ISOCurrencyCode { get; set; } = string.Empty;

    public decimal LocalizedPrice { get; set; }
}
