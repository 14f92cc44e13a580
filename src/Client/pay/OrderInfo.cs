namespace QV.NativeCore;

/// <summary>One paid, undelivered order: its id and the store's product id.</summary>
public class OrderInfo
{
    public string order_id = string.Empty;
    public string store_id = string.Empty;
}
