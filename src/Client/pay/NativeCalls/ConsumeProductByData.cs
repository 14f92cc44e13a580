/*
 * Carries the same type and token pair as ConsumeArgument, without the noCallback flag.
 */
namespace QV.NativeCore.Config;

public class ConsumeProductByData
{
    public int product_type;
    public string purchaseToken = string.Empty;
}
