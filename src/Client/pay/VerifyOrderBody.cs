using System.Globalization;
using System.Text.Json;
using QV.NativeCore.Google;
using QV.NativeCore.Platform;

namespace QV.NativeCore;

/// <summary>
/// The body of a verify request: a JSON object whose keys keep the order they were first set in. Every
/// store starts from the shared keys and sets its own values.
/// </summary>
internal sealed class VerifyOrderBody
{
    private readonly OrderedDictionary<string, object?> values = new(StringComparer.Ordinal);

    public object? this[string key]
    {
        get => values.TryGetValue(key, out object? value) ? value : null;
        set => values[key] = value;
    }

    public void Remove(string key) => values.Remove(key);

    /// <summary>
    /// The keys every store sends, in the wire order; a store overwrites the values it sends differently
    /// (its "uid" form, its receipt) and removes what it does not send.
    /// </summary>
    public static VerifyOrderBody Create(ConfigurationBuilder builder, ProductDefinition product, string orderId, string storeId, string thirdReceipt)
    {
        var body = new VerifyOrderBody();
        body[UPayConstant.VerifyOrder_OrderId] = orderId ?? string.Empty;
        body[UPayConstant.VerifyOrder_Package] = Oskel.GetOskelId();
        body[UPayConstant.VerifyOrder_Plat] = UPay.GetPayPlatformName();
        body[UPayConstant.VerifyOrder_StoreId] = storeId ?? string.Empty;
        body[UPayConstant.VerifyOrder_Account] = builder.AccountId.ToString(CultureInfo.InvariantCulture);
        body[UPayConstant.VerifyOrder_UId] = builder.RoleId.ToString(CultureInfo.InvariantCulture);
        body[UPayConstant.VerifyOrder_SId] = builder.ServerId ?? string.Empty;
        body[UPayConstant.VerifyOrder_DeviceId] = DeviceUtility.GetShuMeiQuenvaleIDInternal();
        body[UPayConstant.VerifyOrder_Token] = thirdReceipt ?? string.Empty;
        body[UPayConstant.VerifyOrder_OrderCreate] = string.IsNullOrEmpty(orderId);
        body[UPayConstant.VerifyOrder_PayType] = UPay.GetPayNameWithPlatform(product.ProductType);
        body[UPayConstant.VerifyOrder_PayPrice] = product.Price.ToString(CultureInfo.InvariantCulture);
        return body;
    }

    /// <summary>Inserts a key before another one (for the store keys the shared list lacks).</summary>
    public void InsertBefore(string before, string key, object? value)
    {
        int index = values.IndexOf(before);
        if (index < 0)
        {
            values[key] = value;
            return;
        }

        values.Insert(index, key, value);
    }

    public string ToJson() => JsonSerializer.Serialize(values);

    /// <summary>
    /// The body of a store receipt as reported: without the receipt data and the named keys, the store's
    /// receipt hidden (it is what the pay server pays out on).
    /// </summary>
    public string ToJsonMasked(params string[] keys)
    {
        var copy = new OrderedDictionary<string, object?>(values, StringComparer.Ordinal);
        copy.Remove(UPayConstant.VerifyOrder_ReceiptData);
        foreach (string key in keys)
        {
            copy.Remove(key);
        }

        if (copy.TryGetValue(UPayConstant.VerifyOrder_Token, out object? receipt) && receipt is string { Length: > 0 })
        {
            copy[UPayConstant.VerifyOrder_Token] = QV.Foundations.Event.SecretMask.Hidden;
        }

        return JsonSerializer.Serialize(copy);
    }
}
