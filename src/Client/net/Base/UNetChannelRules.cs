namespace QV.UNet;

/// <summary>Where the channels of the two services keep different rules over the same protocol.</summary>
/// <param name="RecordsCarryRefusal">error records of a refused resume carry the server's refusal</param>
internal sealed record UNetChannelRules(bool RecordsCarryRefusal);
