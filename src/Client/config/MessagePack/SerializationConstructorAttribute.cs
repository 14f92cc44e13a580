namespace MessagePack;

/// <summary>The constructor a MessagePack layout builds a record with.</summary>
[AttributeUsage(AttributeTargets.Constructor, AllowMultiple = false, Inherited = true)]
public sealed class SerializationConstructorAttribute : Attribute
{
}
