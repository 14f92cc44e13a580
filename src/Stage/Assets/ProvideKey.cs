namespace Stage;

/// <summary>What makes two provides the same: internal id, provider and type.</summary>
internal readonly record struct ProvideKey(string InternalId, string ProviderId, Type Type);
