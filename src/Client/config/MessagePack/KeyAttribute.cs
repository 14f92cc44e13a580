namespace MessagePack;

/// <summary>The integer key of a member in a MessagePack layout.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class KeyAttribute : Attribute
{
    public KeyAttribute(int x)
    {
        IntKey = x;
    }

    public int? IntKey { get; }
}
