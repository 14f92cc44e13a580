namespace Stage.Tests.Desktop;

/// <summary>
/// The window library keeps one window and one GL context per process and is not thread-safe: the tests
/// that open a window or load fonts through it run one at a time, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window library";
}
