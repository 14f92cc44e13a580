namespace Client.Tests.Core;

/// <summary>
/// Tests of parts that still keep process-wide state (the record pools, the event router, the SDK facade,
/// the data tables, the network client's caches): they run one at a time, after the parallel ones, so no
/// other test moves that state under them. A part that moves its state into the host leaves this list.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideStateCollection
{
    public const string Name = "process-wide state";
}
