/*
 * Carries one load result and its callbacks as a poolable record, whose Clear resets every field
 * to its default.
 */
using QVFramework;

namespace QV.Asset;

/// <summary>One finished load waiting for delivery.</summary>
public sealed class AsyncObjectResultHandle<T> : IReference
{
    public long HandlerId;
    public T? Result;
    public Action<T?>? CompleteFunc;
    public Action<AsyncObjectResultHandle<T>>? HandleFunc;
    /// <summary>
    /// Set by AsyncResultCollection.RemoveAsyncOp; HandleAsyncOp then skips HandleFunc.
    /// </summary>
    public bool HasReleased;

    public void Clear()
    {
        HandlerId = 0;
        Result = default;
        CompleteFunc = null;
        HandleFunc = null;
        HasReleased = false;
    }
}
