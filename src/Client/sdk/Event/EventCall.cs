/*
 * Constants for the function names the native side knows, kept as exact text because they are
 * matched as strings. When one is passed to EventServiceCall.NativeCallFuncWithCallback, the
 * answer comes back as the router event of the same name plus "Callback", so changing a value also
 * changes the event its listeners must register for.
 */
namespace QV.Foundations.Event;

/// <summary>Native function names.</summary>
public static class EventCall
{
    /// <summary>
    /// The answer to the init call is named separately, by EventServiceCall.InitCallbackName, and
    /// must stay in step with this value.
    /// </summary>
    public const string NativeInit = "init";
    public const string NativeUpdateInitData = "updateInitData";
    public const string EnterGame = "enterGame";
    public const string SocialOpen = "Social_open";
    public const string SocialCheckNews = "Social_checkNews";
    public const string CustomerOpen = "Customer_open";
    /// <summary>
    /// Same text as HasExitDialog, so both share one answer event, "Login_hasExitDialogCallback";
    /// ExitShowDialog and ShowExitDialog pair up likewise.
    /// </summary>
    public const string ExitDialog = "Login_hasExitDialog";
    public const string HasExitDialog = "Login_hasExitDialog";
    public const string ExitShowDialog = "Login_showExitDialog";
    public const string ShowExitDialog = "Login_showExitDialog";
    public const string ExitSuccess = "Login_exitSuccess";
    public const string RequestAtt = "RequestAtt";
    public const string Login = "Login_login";
    public const string Logout = "Login_logout";
    public const string LoginOpenAntiDialog = "Login_openAntiDialog";
    public const string ChatOpen = "Chat_open";
    public const string ChatPmOpen = "Chat_pmOpen";
    /// <summary>
    /// With a callback, the answer event is "Pay_payCallback".
    /// </summary>
    public const string Pay = "Pay_pay";
    public const string PayQueryProductDetails = "Pay_queryProductDetails";
    public const string PayQueryUncompleteTransaction = "Pay_queryUncompleteTransaction";
    public const string ConsumeProduct = "Pay_consumeProduct";
    public const string PayBeforeCheck = "Pay_beforeCheck";
    public const string CheckPendingTransactionsCount = "Pay_checkPendingTransactionsCount";
    public const string ReceiptInfo = "Pay_getAppReceipt";
    public const string DequeueTransactionItem = "Pay_dequeuePendingTransactionItem";
    public const string RemoveTransactionItem = "Pay_removePendingTransactionItem";
    public const string RetryVerifyTransactionItem = "Pay_retryVerifyCacheRemovePendingTransactions";
    public const string ShowLoading = "Pay_showHud";
    public const string HideLoading = "Pay_hideHud";
    public const string RestorePurchases = "Pay_restorePurchases";
}
