namespace MessagePack;

/// <summary>Marks a table or record type for a MessagePack layout; read by no loader of this client.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = true)]
public sealed class MessagePackObjectAttribute : Attribute
{
    public MessagePackObjectAttribute(bool keyAsPropertyName = false)
    {
        KeyAsPropertyName = keyAsPropertyName;
    }

    public bool KeyAsPropertyName { get; }
}
