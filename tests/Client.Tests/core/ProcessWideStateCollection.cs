namespace Client.Tests.Core;

/// <summary>
/// Tests of parts that still keep process-wide state (the SDK facade's run, the asset bundle switch), and
/// tests that log or route through the current host without one of their own: they run one at a time,
/// after the parallel ones, so no other test moves that state under them. A part that moves its state into the host leaves this list.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideStateCollection
{
    public const string Name = "process-wide state";
}
