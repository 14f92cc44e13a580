/*
 * Pairs a transaction id with a retry-cache flag that is false unless set.
 */
namespace QV.NativeCore.Config;

public class RemoveTransactionArgument
{
    public string transactionId = string.Empty;
    public bool isCacheForRetry;
}
