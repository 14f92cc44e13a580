/*
 * Carries one product id, which is empty rather than null until assigned.
 */
namespace QV.NativeCore.Config;

public class ApplePayResult
{
    public string productId = string.Empty;
}
