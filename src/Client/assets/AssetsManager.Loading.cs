/*
 * Starts loads and instantiations and brings their results back to the caller. The handle-id forms
 * go through StartLoad, which enters an id in Loading and Caches; on completion QueueResult files
 * a record under its result type, and the late update leads to LoadObjectHandle, which calls back
 * if the id is still in Loading. CancelLoad and CompleteAsyncLoad work by removing that id. The
 * awaitable forms use Assets0 and Await without any id, the callback forms wrap them, and the
 * synchronous forms block in Wait.
 */
using System.Numerics;
using QVFramework;
using Stage;

namespace QV.Asset;

// The four call shapes of every load and instantiation.
public sealed partial class AssetsManager
{
    // ---- handle-id forms ----

    public static long LoadAssetAsync(string path, Action<object?>? complete) =>
        StartLoad(static (a, p) => a.LoadAssetAsync<object>(p.Path), new Start(path), complete);

    public static long LoadAssetAsync<T>(string path, Action<T?>? complete) =>
        StartLoad(static (a, p) => a.LoadAssetAsync<T>(p.Path), new Start(path), complete);

    public static long InstantiateAsync(string path, Action<SceneObject?>? complete) =>
        StartLoad(static (a, p) => a.InstantiateAsync(p.Path), new Start(path), complete);

    public static long InstantiateAsyncWithParent(string path, SceneObject? parent, bool worldStay, Action<SceneObject?>? complete) =>
        StartLoad(static (a, p) => a.InstantiateAsync(p.Path, p.Parent, p.WorldStay), new Start(path, parent, worldStay), complete);

    /// <summary>
    /// WorldStay is passed as false just to reach the later fields of Start; this lambda does not
    /// read it.
    /// </summary>
    public static long InstantiateAsyncWithParams(string path, Vector3 position, Quaternion rotation, SceneObject? parent, Action<SceneObject?>? complete) =>
        StartLoad(static (a, p) => a.InstantiateAsync(p.Path, p.Position, p.Rotation, p.Parent), new Start(path, parent, false, position, rotation), complete);

    /// <summary>Loads a sprite; <paramref name="complete"/> runs as soon as the asset system reports, not in the delivery pass.</summary>
    public static long LoadSpriteAsync(string path, Action<Sprite?>? complete)
    {
        var registry = Registry;
        // Sprites draw from the same counter as StartLoad, so ids are unique across both. The
        // first is 0, which makes 0 a valid id; InvalidHandleId is -1.
        var id = registry.NextId++;
        // Entered before the load starts: a Completed that ran during the subscription would
        // otherwise miss the id and release the sprite. No Caches entry is made, so
        // CompleteAsyncLoad gives null for a sprite id.
        registry.Loading.Add(id);
        try
        {
            var handle = Assets.LoadAssetAsync<Sprite>(path);
            handle.Completed += h =>
            {
                // Remove tests and ends the id in one step; false means CancelLoad took it first,
                // and the sprite is released.
                if (!Registry.Loading.Remove(id))
                {
                    if (h.Result != null) Assets.Release(h.Result);
                    return;
                }

                complete?.Invoke(h.Result);
            };
        }
        catch (Exception e)
        {
            registry.Loading.Remove(id);
            QVLog.Error(e.ToString());
            // After a failed start the callback runs before the caller has received the id.
            complete?.Invoke(null);
        }

        return id;
    }

    /// <summary>Ends a loading id; its result goes back to the asset system when it arrives.</summary>
    public static void CancelLoad(long handle)
    {
        var registry = Registry;
        // False for an id that was never given out, was delivered or was already cancelled; all of
        // these only warn.
        if (!registry.Loading.Remove(handle))
        {
            StageLog.Warning($"Try to cancel a non exist handle {handle}");
            return;
        }

        // The load itself runs on. With id 5 cancelled, its result is still queued by QueueResult,
        // then LoadObjectHandle finds 5 missing from Loading and gives the result back.
        if (registry.Caches.Remove(handle, out var cache)) ReferencePool.Release(cache);
    }

    /// <summary>Finishes a cached load now and gives its result, which the caller then owns; none for an id not cached.</summary>
    public static object? CompleteAsyncLoad(long handleId)
    {
        if (!Registry.Caches.TryGetValue(handleId, out var cache)) return null;
        // The result is taken before CancelLoad, which returns the cache to the pool.
        var result = cache.Complete();
        CancelLoad(handleId);
        if (Instance is { } manager)
        {
            // A queued record must go too: its id has ended, so LoadObjectHandle would give back
            // the result that the caller now owns.
            foreach (var c in manager.pendingAsyncResultList) c.RemoveAsyncOp(handleId);
            // LateUpdate moves the pending collections here before it delivers, so a call made
            // from inside a load callback finds its record in this dictionary.
            foreach (var c in manager.asyncResultDic.Values) c.RemoveAsyncOp(handleId);
        }

        return result;
    }

    // ---- awaitable forms: never fault; a failure gives none ----

    public static Task<object?> LoadAssetAsync(string path) => Await(Assets0(a => a.LoadAssetAsync<object>(path)));

    /// <summary>
    /// There is no id, so CancelLoad cannot reach an awaitable load, and its result does not wait
    /// for the late update.
    /// </summary>
    public static Task<T?> LoadAssetAsync<T>(string path) => Await(Assets0(a => a.LoadAssetAsync<T>(path)));

    public static Task<SceneObject?> InstantiateAsync(string path) => Await(Assets0(a => a.InstantiateAsync(path)));

    public static Task<SceneObject?> InstantiateWithParentAsync(string path, SceneObject? parent, bool worldStay) =>
        Await(Assets0(a => a.InstantiateAsync(path, parent, worldStay)));

    public static Task<SceneObject?> InstantiateWithParamsAsync(string path, Vector3 position, Quaternion rotation, SceneObject? parent) =>
        Await(Assets0(a => a.InstantiateAsync(path, position, rotation, parent)));

    // ---- callback forms ----

    public static Task LoadAssetAsyncWrap(string path, Action<object?>? callback) => Wrap(LoadAssetAsync(path), callback);

    public static Task LoadAssetAsyncWrap<T>(string path, Action<T?>? callback) => Wrap(LoadAssetAsync<T>(path), callback);

    public static Task InstantiateAsyncWrap(string path, Action<SceneObject?>? callback) => Wrap(InstantiateAsync(path), callback);

    public static Task InstantiateWithParentAsyncWrap(string path, SceneObject? parent, bool worldStay, Action<SceneObject?>? callback) =>
        Wrap(InstantiateWithParentAsync(path, parent, worldStay), callback);

    public static Task InstantiateWithParamsAsyncWrap(string path, Vector3 position, Quaternion rotation, SceneObject? parent, Action<SceneObject?>? callback) =>
        Wrap(InstantiateWithParamsAsync(path, position, rotation, parent), callback);

    /// <summary>
    /// The task can be dropped because Wrap catches what the callback throws.
    /// </summary>
    public static void LoadAssetAsyncWithCallback(string path, Action<object?>? callback) => _ = LoadAssetAsyncWrap(path, callback);

    public static void LoadAssetAsyncWithCallback<T>(string path, Action<T?>? callback) => _ = LoadAssetAsyncWrap(path, callback);

    public static void InstantiateAsyncWithCallback(string path, Action<SceneObject?>? callback) => _ = InstantiateAsyncWrap(path, callback);

    public static void InstantiateWithParentAsyncWithCallback(string path, SceneObject? parent, bool worldStay, Action<SceneObject?>? callback) =>
        _ = InstantiateWithParentAsyncWrap(path, parent, worldStay, callback);

    public static void InstantiateWithParamsAsyncWithCallback(string path, Vector3 position, Quaternion rotation, SceneObject? parent, Action<SceneObject?>? callback) =>
        _ = InstantiateWithParamsAsyncWrap(path, position, rotation, parent, callback);

    // ---- synchronous forms ----

    public static object? LoadAssetSync(string path) => Wait(() => Assets.LoadAssetAsync<object>(path));

    public static T? LoadAssetSync<T>(string path) => Wait(() => Assets.LoadAssetAsync<T>(path));

    public static SceneObject? InstantiateSync(string path) => Wait(() => Assets.InstantiateAsync(path));

    public static SceneObject? InstantiateWithParentSync(string path, SceneObject? parent, bool worldStay) =>
        Wait(() => Assets.InstantiateAsync(path, parent, worldStay));

    public static SceneObject? InstantiateWithParamsSync(string path, Vector3 position, Quaternion rotation, SceneObject? parent) =>
        Wait(() => Assets.InstantiateAsync(path, position, rotation, parent));

    public static Sprite? LoadSpriteSync(string path) => Wait(() => Assets.LoadAssetAsync<Sprite>(path));

    // ---- machinery ----

    private static long StartLoad<T>(Func<AssetSystem, Start, OperationHandle<T>> start, Start args, Action<T?>? complete)
    {
        var registry = Registry;
        var id = registry.NextId++;
        registry.Loading.Add(id);
        AsyncLoadHandleCache<T>? cache = null;
        try
        {
            var handle = start(Assets, args);
            cache = ReferencePool.Acquire<AsyncLoadHandleCache<T>>();
            // The handler only queues, so a successful load calls back in the delivery pass even
            // if it was done at once.
            Action<OperationHandle<T>> handler = h => QueueResult(id, h.Result, complete);
            cache.AsyncLoadHandle = handle;
            cache.CompleteAction = handler;
            if (!registry.Caches.TryAdd(id, cache))
            {
                ReferencePool.Release(cache);
                // Cleared so that the catch block cannot release the same cache a second time.
                cache = null;
            }

            handle.Completed += handler;
        }
        catch (Exception e)
        {
            registry.Loading.Remove(id);
            // Releases the cache once, wherever the start broke off: from Caches if it was
            // entered, else from the local variable; a throw from start itself leaves none.
            if (registry.Caches.Remove(id, out var cached)) ReferencePool.Release(cached);
            else if (cache != null) ReferencePool.Release(cache);
            QVLog.Error(e.ToString());
            // Runs at once, before the id is returned, and not in the delivery pass.
            complete?.Invoke(default);
        }

        return id;
    }

    private static void QueueResult<T>(long id, T? result, Action<T?>? complete)
    {
        // Without the component there is no late update to deliver in, so the result goes straight
        // back.
        var manager = Instance;
        if (manager == null)
        {
            GiveBack(result);
            return;
        }

        var record = ReferencePool.Acquire<AsyncObjectResultHandle<T>>();
        record.HandlerId = id;
        record.Result = result;
        record.CompleteFunc = complete;
        record.HandleFunc = Delivery<T>.Handler;

        AsyncResultCollection<T>? collection = null;
        // One pending collection per T is a rule: LateUpdate keys them by GetObjectType, and a
        // second one of the same type would replace the first and lose its records. Two object
        // loads and one instantiation make two collections.
        foreach (var c in manager.pendingAsyncResultList)
        {
            if (c is AsyncResultCollection<T> typed)
            {
                collection = typed;
                break;
            }
        }

        if (collection == null)
        {
            collection = ReferencePool.Acquire<AsyncResultCollection<T>>();
            manager.pendingAsyncResultList.Add(collection);
        }

        collection.AddToList(record);
    }

    private static void LoadObjectHandle<T>(AsyncObjectResultHandle<T> record)
    {
        var registry = Registry;
        if (!registry.Loading.Contains(record.HandlerId))
        {
            GiveBack(record.Result);
            return;
        }

        // The id and cache end before the callback runs, so a CancelLoad of the same id inside it
        // only warns.
        registry.Loading.Remove(record.HandlerId);
        if (registry.Caches.Remove(record.HandlerId, out var cache)) ReferencePool.Release(cache);
        record.CompleteFunc?.Invoke(record.Result);
    }

    // A cancelled instance is destroyed with its template given back; a cancelled asset is released.
    private static void GiveBack(object? result)
    {
        // The runtime type of the result decides here, not the T of the load.
        switch (result)
        {
            case null:
                return;
            case SceneObject instance:
                Assets.ReleaseInstance(instance);
                return;
            default:
                Assets.Release(result);
                return;
        }
    }

    /// <summary>
    /// Turns a throw at the start into a logged error and a null handle, which Await answers with
    /// default.
    /// </summary>
    private static OperationHandle<T>? Assets0<T>(Func<AssetSystem, OperationHandle<T>> start)
    {
        try
        {
            return start(Assets);
        }
        catch (Exception e)
        {
            QVLog.Error(e.ToString());
            return null;
        }
    }

    private static async Task<T?> Await<T>(OperationHandle<T>? handle)
    {
        if (handle == null) return default;
        try
        {
            return await handle;
        }
        catch (Exception e)
        {
            QVLog.Error(e.ToString());
            return default;
        }
    }

    private static async Task Wrap<T>(Task<T?> task, Action<T?>? callback)
    {
        // Outside the try because the tasks passed in come from Await, which catches load errors
        // itself; the try guards the callback alone.
        var result = await task;
        try
        {
            callback?.Invoke(result);
        }
        catch (Exception e)
        {
            // The fire-and-forget shapes have no caller to raise to: the error goes to the unobserved-error sink.
            StageLog.Exception(e);
        }
    }

    /// <summary>
    /// Takes a delegate and not a handle, so that a throw while starting is caught here as well.
    /// </summary>
    private static T? Wait<T>(Func<OperationHandle<T>> start)
    {
        try
        {
            var handle = start();
            var result = handle.WaitForCompletion();
            // A failure can also come back as a status without a throw; it is logged and gives
            // default.
            if (handle.Status != OperationStatus.Succeeded)
            {
                QVLog.Error(handle.OperationException?.ToString() ?? "load failed");
                return default;
            }

            return result;
        }
        catch (Exception e)
        {
            QVLog.Error(e.ToString());
            return default;
        }
    }

    /// <summary>
    /// Carries the arguments to the static lambdas of StartLoad, which capture nothing. The default
    /// Rotation is all zeros, not the identity, so a form that uses it must pass one.
    /// </summary>
    private readonly record struct Start(string Path, SceneObject? Parent = null, bool WorldStay = false, Vector3 Position = default, Quaternion Rotation = default);

    private static class Delivery<T>
    {
        /// <summary>
        /// A static field of a generic class exists once per T, so QueueResult reuses one delegate
        /// for its records and creates none per result.
        /// </summary>
        public static readonly Action<AsyncObjectResultHandle<T>> Handler = LoadObjectHandle;
    }
}
