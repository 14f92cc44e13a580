using System.Globalization;
using System.Text;
using System.Text.Json;

namespace QV.NativeCore;

/// <summary>One product as the game configured it.</summary>
public class ProductDefinition
{
    /// <summary>The game's product id.</summary>
    public string ProductId { get; set; } = string.Empty;

    /// <summary>The store's product id.</summary>
    public string StoreSpecificId { get; set; } = string.Empty;

    public ProductType ProductType { get; set; }

    /// <summary>In the currency's main unit, with the digits it was written with (6.00 stays 6.00).</summary>
    public decimal Price { get; set; }

    /// <summary>Empty when the product belongs to no group.</summary>
    public string Group { get; set; } = string.Empty;

    /// <summary>{"oldProductIds":[...]} of the group's store ids, without blanks.</summary>
    public string GetPlatformInfo(List<string> storeIds)
    {
        var text = new StringBuilder("{\"oldProductIds\":");
        text.Append(JsonSerializer.Serialize(storeIds ?? new List<string>()));
        text.Append('}');
        return text.ToString();
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("ProductId", ProductId);
            json.WriteString("StoreSpecificId", StoreSpecificId);
            json.WriteNumber("ProductType", (int)ProductType);
            json.WriteNumber("Price", Price);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => ProductId + " (" + StoreSpecificId + ", " + Price.ToString(CultureInfo.InvariantCulture) + ")";
}
