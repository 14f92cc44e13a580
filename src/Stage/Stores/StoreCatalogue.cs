using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stage;

/// <summary>One product as a store's console lists it: the store's own title, description, price and currency.</summary>
public sealed record StoreProduct(string StoreId, string Title, string Description, decimal Price, string Currency = "CNY")
{
    /// <summary>The price as the store writes it for the player ("¥6.00" for the currency CNY).</summary>
    public string PriceText => (Currency == "CNY" ? "¥" : Currency + " ") + Price.ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>
/// The products the store stand-ins sell, shared by all of them: the file named by "stores.catalogueFile"
/// (an object of store product id to {"title", "description", "price", "currency"}) and whatever a test adds.
/// A product the catalogue lacks is unknown to every store.
/// </summary>
public sealed class StoreCatalogue
{
    private readonly Dictionary<string, StoreProduct> products = new(StringComparer.Ordinal);

    public void Add(StoreProduct product) => products[product.StoreId] = product;

    public StoreProduct? Find(string? storeId) => storeId != null && products.TryGetValue(storeId, out var p) ? p : null;

    public IReadOnlyCollection<StoreProduct> Products => products.Values;

    internal static StoreCatalogue Load(FrameHost host, string file)
    {
        var catalogue = new StoreCatalogue();
        if (file.Length == 0)
        {
            return catalogue;
        }

        string path = Path.GetFullPath(file, host.App.ReadOnlyDataPath);
        if (!File.Exists(path))
        {
            return catalogue;
        }

        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject root)
            {
                foreach (var (id, node) in root)
                {
                    if (node is not JsonObject item) continue;
                    decimal price = decimal.TryParse(item["price"]?.ToString(), NumberStyles.Number, CultureInfo.InvariantCulture, out decimal p) ? p : 0;
                    catalogue.Add(new StoreProduct(id, item["title"]?.ToString() ?? id, item["description"]?.ToString() ?? string.Empty, price, item["currency"]?.ToString() ?? "CNY"));
                }
            }
        }
        catch (JsonException e)
        {
            StageLog.Warning($"{path}: not a store catalogue ({e.Message})");
        }

        return catalogue;
    }
}
