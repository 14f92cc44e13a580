/*
 * Plain data of an orders reply; orders stays null until filled.
 */
namespace QV.NativeCore;

public class UnrewardedOrdersResponse
{
    public int err_no;
    public string req_id = string.Empty;
    public OrderInfo[]? orders;
}
