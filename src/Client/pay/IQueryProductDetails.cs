/*
 * PayService finds this optional store capability by a type test and calls it once the native SDK
 * has started.
 */
namespace QV.NativeCore;

public interface IQueryProductDetails
{
    void QueryProductDetails();
}
