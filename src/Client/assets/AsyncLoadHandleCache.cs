/*
 * Holds one load handle and its completion callback, so that the load can be finished
 * synchronously or forgotten.
 */
using Stage;

namespace QV.Asset;

public sealed class AsyncLoadHandleCache<T> : IAsyncLoadCache
{
    public OperationHandle<T>? AsyncLoadHandle;
    public Action<OperationHandle<T>>? CompleteAction;

    public object? Complete()
    {
        var handle = AsyncLoadHandle;
        if (handle == null) return null;
        // Unsubscribed before the wait, so finishing here does not run CompleteAction through
        // Completed.
        if (CompleteAction != null) handle.Completed -= CompleteAction;
        return handle.WaitForCompletion();
    }

    public void Clear()
    {
        AsyncLoadHandle = null;
        CompleteAction = null;
    }
}
