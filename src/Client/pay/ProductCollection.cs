using System.Collections;

namespace QV.NativeCore;

/// <summary>The products of one controller by product id, in the order added.</summary>
public class ProductCollection : IEnumerable<KeyValuePair<string, Product>>
{
    private readonly OrderedDictionary<string, Product> products = new(StringComparer.Ordinal);

    public int Count => products.Count;

    /// <summary>A product whose id is already present is ignored.</summary>
    public void AddProduct(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        products.TryAdd(product.Definition.ProductId, product);
    }

    public Product? GetProduct(string productId) =>
        productId != null && products.TryGetValue(productId, out var product) ? product : null;

    /// <summary>The first product, in enumeration order, with this store id.</summary>
    public Product? GetProductByStoreId(string storeId)
    {
        foreach (var (_, product) in products)
        {
            if (string.Equals(product.Definition.StoreSpecificId, storeId, StringComparison.Ordinal))
            {
                return product;
            }
        }

        return null;
    }

    public IEnumerator<KeyValuePair<string, Product>> GetEnumerator() => products.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A collection of the builder's products, as every controller builds at its initialisation.</summary>
    internal static ProductCollection From(ConfigurationBuilder builder)
    {
        var collection = new ProductCollection();
        foreach (var product in builder.products)
        {
            collection.AddProduct(product);
        }

        return collection;
    }
}
