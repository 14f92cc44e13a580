namespace QV.NativeCore;

/// <summary>What game code drives of the store it was given.</summary>
public interface IPayController
{
    ProductCollection Products { get; }

    void StartPay(string orderId, string productId);

    void OpenStore();
}
