/*
 * Names a purchase by product type and token, with a noCallback flag that is false unless set.
 */
namespace QV.NativeCore.Config;

public class ConsumeArgument
{
    public int product_type;
    public string purchaseToken = string.Empty;
    public bool noCallback;
}
