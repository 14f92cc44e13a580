/*
 * Gathers the order, product and notify fields of one native purchase; text fields start empty,
 * not null.
 */
namespace QV.NativeCore.Config;

/// <summary>The argument of "Pay_pay".</summary>
public class PayInfo
{
    public string store_product_id = string.Empty;
    public int product_type;
    /// <summary>
    /// Text here, although IPayStore.StartPayNative takes the price as an int, so it has to be
    /// formatted on the way.
    /// </summary>
    public string price = string.Empty;
    public string order_id = string.Empty;
    public string platform_info = string.Empty;
    public string payload = string.Empty;
    public string notify_url = string.Empty;
    public string product_desc = string.Empty;
    public string product_name = string.Empty;
}
