namespace QV.NativeCore;

/// <summary>A purchase handed to the game for delivery.</summary>
public class PayEventArgs
{
    public string OrderId { get; set; } = string.Empty;

    public string ProductId { get; set; } = string.Empty;
}
