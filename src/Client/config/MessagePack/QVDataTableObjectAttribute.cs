namespace MessagePack;

/// <summary>Marks a generated config record type.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = true)]
public sealed class QVDataTableObjectAttribute : Attribute
{
}
