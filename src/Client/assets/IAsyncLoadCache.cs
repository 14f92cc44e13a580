using QVFramework;

namespace QV.Asset;

/// <summary>The cached engine handle of a loading id.</summary>
public interface IAsyncLoadCache : IReference
{
    /// <summary>Takes the manager's handler off the handle, finishes it now and gives its result.</summary>
    object? Complete();
}
