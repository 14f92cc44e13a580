namespace QV.NativeCore.Windows;

/// <summary>A text for an enumeration member.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumDescriptionAttribute : Attribute
{
    public EnumDescriptionAttribute(string value)
    {
        Value = value;
    }

    public string Value { get; }
}
