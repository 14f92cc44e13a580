namespace QV.NativeCore.Config;

/// <summary>Store ids asked for, or one JSON text per product in the answer.</summary>
public class PayQueryProductDetailsByData
{
    public List<string> products = new();
}
