using QVFramework;

namespace QV.Asset;

/// <summary>The finished results of one result type, waiting for the delivery pass.</summary>
public interface IAsyncResultType : IReference
{
    Type GetObjectType();

    /// <summary>Delivers the results, newest first, and empties the collection.</summary>
    void HandleAsyncOp();

    /// <summary>Marks the newest queued result of the id as released: it is skipped at delivery.</summary>
    void RemoveAsyncOp(long handId);
}
