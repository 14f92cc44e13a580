/*
 * Queues finished loads of one result type until HandleAsyncOp delivers them through their
 * HandleFunc. RemoveAsyncOp cancels a delivery by marking the record and leaving it queued, so the
 * next HandleAsyncOp still hands it back to ReferencePool.
 */
using QVFramework;

namespace QV.Asset;

public sealed class AsyncResultCollection<T> : IAsyncResultType
{
    public readonly List<AsyncObjectResultHandle<T>> asyncResultHandleList = new();

    public Type GetObjectType() => typeof(T);

    public void AddToList(AsyncObjectResultHandle<T> record) => asyncResultHandleList.Add(record);

    public void HandleAsyncOp()
    {
        // Newest first: A, B, C are delivered as C, B, A. A record appended by a callback during C
        // lands behind B and waits for the next call.
        for (var i = asyncResultHandleList.Count - 1; i >= 0; i--)
        {
            // The list may have shrunk if a callback cleared it; walk what is left.
            if (i >= asyncResultHandleList.Count) continue;
            var record = asyncResultHandleList[i];
            // Taken out before its callback runs, so changes the callback makes to the list cannot
            // get another record removed instead.
            asyncResultHandleList.RemoveAt(i);
            if (!record.HasReleased && record.HandleFunc != null)
            {
                // One failing callback must not lose the records after it.
                try { record.HandleFunc(record); }
                catch (Exception e) { QVLog.Error("[AssetsManager] " + e.Message + "\n" + e.StackTrace); }
            }
            ReferencePool.Release(record);
        }
    }

    public void RemoveAsyncOp(long handId)
    {
        for (var i = asyncResultHandleList.Count - 1; i >= 0; i--)
        {
            if (asyncResultHandleList[i].HandlerId != handId) continue;
            asyncResultHandleList[i].HasReleased = true;
            return;
        }
    }

    public void Clear() => asyncResultHandleList.Clear();
}
