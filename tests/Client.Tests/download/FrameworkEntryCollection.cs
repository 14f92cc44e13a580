namespace Client.Tests.Download;

/// <summary>Tests of the framework object's modules: the module registry is one per process, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkEntryCollection
{
    public const string Name = "framework entry";
}
