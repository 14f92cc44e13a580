/*
 * Takes a price to check before paying and returns nothing, so a caller cannot read the outcome
 * from the call.
 */
namespace QV.NativeCore;

public interface IPayAntiAddiction
{
    void PayBeforeCheck(decimal price);
}
