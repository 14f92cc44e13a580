namespace Stage;

/// <summary>Keeps a type and its members when the code is trimmed: generated records are only reached by reflection.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Constructor | AttributeTargets.Field
    | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Interface | AttributeTargets.Enum, Inherited = false)]
public sealed class PreserveAttribute : Attribute
{
}
