/*
 * Wraps one UnCompleteArray, to which JSON text can be assigned directly through its implicit
 * conversion.
 */
namespace QV.NativeCore.Config;

public class PayQueryUncompleteTransactionByData
{
    public UnCompleteArray unCompleteArray = new();
}
