namespace QV.NativeCore;

public interface IPayNativeCallback
{
    /// <summary>The answer envelope of "Pay_pay".</summary>
    void OnNativePay(string json);
}
