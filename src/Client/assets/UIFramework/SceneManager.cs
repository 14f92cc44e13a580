/*
 * Tracks each scene address from its load request until it is unloaded, fails to load or is
 * replaced by a single-mode load. LoadScene and UnloadScene set the state flags on a SceneItem and
 * start the operation, whose completion only queues a pooled record. LateUpdate drains that queue,
 * and LoadCompleted or UnloadCompleted then updates the item and answers its waiting callers
 * through CallPending. The state therefore changes in the late update, not at the moment the
 * engine finishes.
 */
using QV.NativeCore.ComponentSingleton;
using QVFramework;
using Stage;

namespace QV.UIFramework;

/// <summary>
/// Loads and unloads scenes by address through the asset system: one record per address, repeated
/// requests merged into one load, progress at most every 0.02 s of unscaled time, and completion
/// callbacks in this component's late update. Main thread only.
/// </summary>
public sealed class SceneManager : ComponentSingleton<SceneManager>
{
    private readonly Dictionary<string, SceneItem> scenePathReference = new(StringComparer.Ordinal);
    private readonly float updateInternal = 0.02f;
    private readonly Queue<AsyncSceneOpHandle> asyncOpHandleList = new();
    private double lastUpdateTime;

    private static AssetSystem Assets => AssetSystem.Current;

    public void LoadScene(string assetPath, LoadSceneMode loadMode, Action<bool>? function, Action<float>? progressFunction, bool bAsync)
    {
        // A request for a known address starts no second load, and its load mode and progress
        // receiver are ignored. If the scene is already loaded, the callback runs right here
        // instead of in the late update.
        if (scenePathReference.TryGetValue(assetPath, out var item))
        {
            if (item.UnLoading) StageLog.Error("try to load a scene(" + assetPath + ") that is unloading");
            else if (item.Loading) item.PendingFuncs.Add(function);
            else function?.Invoke(true);
            return;
        }

        item = new SceneItem { LoadMode = loadMode, Loading = true };
        item.PendingFuncs.Add(function);
        // Stored before the load starts, so a request for the same address made meanwhile joins
        // this item.
        scenePathReference[assetPath] = item;
        var handle = Assets.LoadSceneAsync(assetPath, loadMode, true, 100);
        item.AsyncLoadOp = handle;
        item.ProgressFunc = progressFunction;
        // Also holds for a synchronous load: WaitForCompletion finishes the operation, but Loading
        // stays true and GetSceneInstance gives the empty scene until the next late update.
        handle.Completed += h => Queue(assetPath, h, item, LoadCompleted);
        if (!bAsync) handle.WaitForCompletion();
    }

    public void UnloadScene(string assetPath, Action<bool>? function)
    {
        if (!scenePathReference.TryGetValue(assetPath, out var item))
        {
            StageLog.Error("Try to unload a scene(" + assetPath + ") that is not loaded");
            return;
        }

        if (item.Loading)
        {
            StageLog.Error("try to unload a scene(" + assetPath + ") that is loading");
            return;
        }

        // Added before the UnLoading test, so a second unload request is answered by the unload
        // already under way.
        item.PendingFuncs.Add(function);
        if (item.UnLoading) return;
        item.UnLoading = true;
        if (item.LoadMode == LoadSceneMode.Additive)
        {
            var handle = Assets.UnloadSceneAsync(item.LoadedScene, true);
            handle.Completed += h => Queue(assetPath, h, item, UnloadCompleted);
        }
        else
        {
            // The last single scene is not unloaded by the engine: the record goes in the next pass.
            Queue(assetPath, null, item, UnloadCompleted);
        }
    }

    /// <summary>The loaded scene of the address; the empty scene while it loads or when it has no record.</summary>
    public SceneInstance GetSceneInstance(string address) =>
        scenePathReference.TryGetValue(address, out var item) && !item.Loading ? item.LoadedScene : default;

    protected override void LateUpdate()
    {
        // The count is read again on each turn, so a record queued by a callback is handled in the
        // same pass. Each record goes back to the pool after its handler, which must not keep it.
        while (asyncOpHandleList.Count > 0)
        {
            var record = asyncOpHandleList.Dequeue();
            if (record.CacheSceneItem != null && record.HandleFunction != null) record.HandleFunction(record);
            ReferencePool.Release(record);
        }

        var now = Host.Time.UnscaledTime;
        // One clock serves all items and moves only when a pass runs: after a pass at 1.00, a
        // frame at 1.01 is skipped and one at 1.03 reports.
        if (scenePathReference.Count == 0 || now - lastUpdateTime <= updateInternal) return;
        foreach (var item in scenePathReference.Values)
        {
            if (!item.Loading || item.ProgressFunc == null || item.AsyncLoadOp is not { IsValid: true } op) continue;
            try { item.ProgressFunc(op.PercentComplete); }
            catch (Exception e) { StageLog.Exception(e); }
        }

        lastUpdateTime = now;
    }

    private void Queue(string address, OperationHandle<SceneInstance>? handle, SceneItem item, Action<AsyncSceneOpHandle> routine)
    {
        var record = ReferencePool.Acquire<AsyncSceneOpHandle>();
        record.AssetPath = address;
        record.AsyncHandle = handle;
        record.CacheSceneItem = item;
        record.HandleFunction = routine;
        asyncOpHandleList.Enqueue(record);
    }

    private void LoadCompleted(AsyncSceneOpHandle record)
    {
        var item = record.CacheSceneItem!;
        // Cleared before the callbacks run, so a callback may already unload this scene.
        item.Loading = false;
        item.ProgressFunc = null;
        var handle = record.AsyncHandle;
        var ok = handle is { IsValid: true, Status: OperationStatus.Succeeded };
        if (ok)
        {
            item.LoadedScene = handle!.Result;
            // A single-mode load replaced every other scene: their records would answer for scenes that are gone.
            if (item.LoadMode == LoadSceneMode.Single)
                foreach (var (address, other) in scenePathReference.ToArray())
                    if (!ReferenceEquals(other, item) && !other.Loading && !other.UnLoading) scenePathReference.Remove(address);
        }
        else
        {
            // Without a record, the next LoadScene for this address starts a new load.
            scenePathReference.Remove(record.AssetPath);
        }

        CallPending(item, ok);
    }

    private void UnloadCompleted(AsyncSceneOpHandle record)
    {
        var item = record.CacheSceneItem!;
        // A null handle comes from UnloadScene for a single-mode scene, where no engine operation
        // was started; it counts as success.
        var ok = record.AsyncHandle == null || record.AsyncHandle.Status == OperationStatus.Succeeded;
        if (ok) scenePathReference.Remove(record.AssetPath);
        else item.UnLoading = false; // The scene is still there: it counts as loaded again.
        CallPending(item, ok);
    }

    private static void CallPending(SceneItem item, bool ok)
    {
        // Runs newest first and removes each callback before calling it. With [a, b], b runs
        // first; if it unloads this scene with callback c, the list becomes [a, c], a is called
        // next, and c stays for the unload's own completion.
        for (var i = item.PendingFuncs.Count - 1; i >= 0; i--)
        {
            if (i >= item.PendingFuncs.Count) continue;
            var f = item.PendingFuncs[i];
            item.PendingFuncs.RemoveAt(i);
            if (f == null) continue;
            try { f(ok); }
            catch (Exception e) { StageLog.Exception(e); }
        }
    }

    /// <summary>One scene address: its load, progress receiver, loaded scene and the callers waiting.</summary>
    public sealed class SceneItem
    {
        public OperationHandle<SceneInstance>? AsyncLoadOp;
        public Action<float>? ProgressFunc;
        public SceneInstance LoadedScene;
        public LoadSceneMode LoadMode;
        /// <summary>
        /// Loading and UnLoading both false means the scene is loaded; LoadScene and UnloadScene
        /// choose their path by these two flags.
        /// </summary>
        public bool Loading;
        public bool UnLoading;
        public readonly List<Action<bool>?> PendingFuncs = new();
    }

    /// <summary>A finished scene operation waiting for the late update.</summary>
    public sealed class AsyncSceneOpHandle : IReference
    {
        public string AssetPath = string.Empty;
        public OperationHandle<SceneInstance>? AsyncHandle;
        public SceneItem? CacheSceneItem;
        public Action<AsyncSceneOpHandle>? HandleFunction;

        /// <summary>
        /// Drops the references, so a pooled record does not keep a scene item or handle alive.
        /// </summary>
        public void Clear()
        {
            CacheSceneItem = null;
            HandleFunction = null;
            AssetPath = string.Empty;
            AsyncHandle = null;
        }
    }
}
