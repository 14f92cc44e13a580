namespace QV.NativeCore;

/// <summary>The question for paid orders that were never delivered.</summary>
public class UnrewardedOrdersRequest
{
    public string package = string.Empty;
    public string account = string.Empty;
    public string uid = string.Empty;
}
