using LocalServices.Peers;

namespace LocalServices.Cdn;

/// <summary>One more CDN peer over the same folder: its own port (0: any free one) and its own fault plan for every path (none: it answers plainly).</summary>
public sealed record CdnPeerOptions(int Port = 0, FaultPlan? Faults = null);
