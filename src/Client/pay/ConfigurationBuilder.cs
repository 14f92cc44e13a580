using System.Globalization;
using QVFramework;

namespace QV.NativeCore;

/// <summary>The game's products and platform, filled by game code and then owned by the pay service.</summary>
public class ConfigurationBuilder
{
    public const string PackageVersion = "0.0.1";

    public readonly List<Product> products = new();
    public readonly Dictionary<string, ProductDefinition> _productDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ProductMetadata> productsMetadata = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<string>> productsGroup = new(StringComparer.Ordinal);
    public bool disableQueryUnrewardedOrders;

    public ConfigurationBuilder()
    {
    }

    /// <summary>The address is ignored: requests go to the pay service's <c>PayServerUrl</c>.</summary>
    public ConfigurationBuilder(string payServerUrl)
    {
        _ = payServerUrl;
    }

    public PayPlatform PayPlatform { get; set; } = PayPlatform.Fake;

    public string ServerId { get; set; } = string.Empty;

    public long AccountId { get; set; }

    public long RoleId { get; set; }

    public void DisableQueryUnrewardedOrders() => disableQueryUnrewardedOrders = true;

    /// <summary>
    /// Adds a product; a price that is no invariant decimal number raises its parse error, a product id
    /// already configured is logged and skipped.
    /// </summary>
    public ConfigurationBuilder AddProduct(string id, ProductType type, string storeID, Metadata metadata, string price, string group = "")
    {
        decimal value = decimal.Parse(price, NumberStyles.Number, CultureInfo.InvariantCulture);
        if (_productDic.ContainsKey(id))
        {
            QVLog.Error("Already exist product id : " + id);
            return this;
        }

        group ??= string.Empty;
        var definition = new ProductDefinition
        {
            ProductType = type,
            ProductId = id,
            StoreSpecificId = storeID,
            Price = value,
            Group = group,
        };
        var productMetadata = new ProductMetadata
        {
            LocalizedPriceString = QVUtility.Format("¥{0}", value.ToString(CultureInfo.InvariantCulture)),
            LocalizedPrice = value,
            LocalizedTitle = metadata.Title ?? string.Empty,
            LocalizedDescription = metadata.Description ?? string.Empty,
            ISOCurrencyCode = "CNY",
        };
        _productDic[id] = definition;
        productsMetadata[id] = productMetadata;
        products.Add(new Product(definition, productMetadata));
        if (group.Length > 0)
        {
            if (!productsGroup.TryGetValue(group, out var storeIds))
            {
                storeIds = new List<string>();
                productsGroup[group] = storeIds;
            }

            storeIds.Add(storeID);
        }

        return this;
    }

    /// <summary>The description of a product given to <see cref="AddProduct"/>.</summary>
    public struct Metadata
    {
        public Metadata(string title, string description)
        {
            Title = title;
            Description = description;
        }

        public string Title { get; set; }

        public string Description { get; set; }
    }
}
