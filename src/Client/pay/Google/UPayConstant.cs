/*
 * Fixes the integer codes and string keys that native answers and pay-server messages are read and
 * written with. The strings are matched by exact spelling, so changing one changes the message
 * format, not just a name. As constants they are copied into calling assemblies at compile time;
 * after a change, those must be rebuilt too.
 */
namespace QV.NativeCore.Google;

/// <summary>Names and codes shared by the stores' native answers and pay-server requests.</summary>
public static class UPayConstant
{
    public const int Google_Success = 0;
    public const int Google_Cancel = 1;
    public const string Google_PurchaseToken = "purchaseToken";
    public const string Google_ProductType = "productType";

    /// <summary>
    /// The codes are not contiguous: they run from 0 to 3 and then jump to 9, so compare by name
    /// instead of by range.
    /// </summary>
    public const int VerifyPayOrder_OK = 0;
    public const int VerifyPayOrder_OrderArgsFailed = 1;
    public const int VerifyPayOrder_ThirdVerifyFailed = 2;
    public const int VerifyPayOrder_FailedAndFinish = 3;
    public const int VerifyPayOrder_AlreadyFinish = 9;

    public const string VerifyOrder_OrderId = "order_id";
    public const string VerifyOrder_Currency = "currency";
    public const string VerifyOrder_Package = "package";
    public const string VerifyOrder_Plat = "plat";
    public const string VerifyOrder_StoreId = "store_id";
    public const string VerifyOrder_Account = "account";
    public const string VerifyOrder_UId = "uid";
    public const string VerifyOrder_SId = "sid";
    public const string VerifyOrder_DeviceId = "device_id";
    /// <summary>
    /// The constant's name and its key differ: this one writes "third_receipt", while
    /// "receipt_data" below is a separate key.
    /// </summary>
    public const string VerifyOrder_Token = "third_receipt";
    public const string VerifyOrder_ReceiptData = "receipt_data";
    public const string VerifyOrder_OrderCreate = "order_create";
    public const string VerifyOrder_PayType = "pay_type";
    public const string VerifyOrder_PayPrice = "pay_price";
    public const string VerifyOrder_PayResult = "pay_result";
    public const string VerifyOrder_PayResult_Success = "success";

    public const string VerifyOrderRsp_Code = "code";
    public const string VerifyOrderRsp_ErrMsg = "errmsg";
    /// <summary>
    /// Spelled without the underscore, unlike the request key "order_id"; the two are not
    /// interchangeable.
    /// </summary>
    public const string VerifyOrderRsp_OrderId = "orderid";

    public const string Native_ErrorCode = "ErrorCode";
    public const string Native_Data = "Data";
}
