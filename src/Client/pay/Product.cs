namespace QV.NativeCore;

public class Product
{
    public Product(ProductDefinition definition, ProductMetadata? metadata)
    {
        Definition = definition;
        Metadata = metadata;
    }

    public ProductDefinition Definition { get; }

    /// <summary>A store controller may replace it with the store's own data.</summary>
    public ProductMetadata? Metadata { get; set; }
}
