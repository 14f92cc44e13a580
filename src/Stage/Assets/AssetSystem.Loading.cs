/*
 * Finds locations for keys, loads them through shared, reference-counted operations, and takes the
 * results back. A load runs from TryLocate through LoadLocation to Acquire, which reuses or
 * creates an operation; StartProvide calls the provider once the dependencies are done, and the
 * result then reaches the handle. Release goes the other way: the handle's OnRelease lowers the
 * operation's count, and at zero Free returns the result to the provider and releases the
 * dependencies. Instantiation keeps a template handle for each scene object until ReleaseInstance.
 * These methods take no lock on the tables they share.
 */
using System.Numerics;

namespace Stage;

public sealed partial class AssetSystem
{
    /// <summary>The first location of the key for the type, asking the locators in order; a key "main[sub]" falls back to main's locations.</summary>
    public bool TryLocate(object key, Type type, out IResourceLocation location)
    {
        // The full key is tried first, so a location registered under a name that itself contains
        // brackets wins over the split.
        if (TryLocateDirect(key, type, out location)) return true;
        if (key is string s && SplitSubKey(s, out var main, out var sub) && TryLocateDirect(main, type, out var mainLocation))
        {
            // The sub name is appended to main's id: "ui/atlas.png" with key "atlas[icon]" becomes
            // "ui/atlas.png[icon]". Operations are keyed by this id, so each sub-asset has its
            // own, while provider, data and dependencies stay those of main.
            location = new ResourceLocation(mainLocation.InternalId + "[" + sub + "]", mainLocation.ProviderId, mainLocation.ResourceType,
                s, mainLocation.Data, mainLocation.Dependencies);
            return true;
        }
        // The location is null here despite its non-null type, so callers must test the return
        // value first.
        return false;
    }

    private bool TryLocateDirect(object key, Type type, out IResourceLocation location)
    {
        // A typed match in any locator beats an untyped one. If the first locator knows the key
        // only under another type and the second has the right type, the second is used; the first
        // untyped match serves only when no locator has a typed one. The location returned may
        // therefore be of another type than asked.
        IResourceLocation? fallback = null;
        foreach (var locator in locators)
        {
            if (locator.Locate(key, type, out var list) && list.Count > 0)
            {
                location = list[0];
                return true;
            }
            if (fallback == null && locator.Locate(key, null, out list) && list.Count > 0) fallback = list[0];
        }
        location = fallback!;
        return fallback != null;
    }

    /// <summary>Whether a location of that resource type can answer a request for the type.</summary>
    public static bool Fits(Type locationType, Type requested)
    {
        // A request for Sprite[] is compared as Sprite. Either direction of assignability counts,
        // so a location declared as object also fits, because its asset may turn out to be a
        // Sprite.
        var want = ElementType(requested) ?? requested;
        return want.IsAssignableFrom(locationType) || locationType.IsAssignableFrom(want);
    }

    /// <summary>E of E[] or of the list interface over E; none for other types.</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        // Only IList<E> itself matches; List<E> and other generic types give null.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IList<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The array (E[]) or list (IList of E) result of that type over the objects.</summary>
    public static object CreateCollectionResult(Type type, IEnumerable<object> objects)
    {
        var element = ElementType(type) ?? throw new ArgumentException("not an array or list type", nameof(type));
        // Objects of other types are dropped and the order is kept: a sprite, a texture and a
        // sprite asked for as Sprite[] give two elements.
        var items = objects.Where(element.IsInstanceOfType).ToArray();
        // The array is created with the runtime element type, since an object[] could not be cast
        // to the E[] the caller expects.
        var array = Array.CreateInstance(element, items.Length);
        for (var i = 0; i < items.Length; i++) array.SetValue(items[i], i);
        if (type.IsArray) return array;
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var o in array) list.Add(o);
        return list;
    }

    public OperationHandle<T> LoadAssetAsync<T>(object key) => LoadAssetAsync<T>(key, counted: true);

    public OperationHandle<T> LoadAssetAsync<T>(IResourceLocation location) => LoadLocation<T>(location, counted: true);

    private OperationHandle<T> LoadAssetAsync<T>(object key, bool counted)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!TryLocate(key, typeof(T), out var location))
        {
            // A null key throws at once, but an unknown key gives a handle that has already
            // failed, so callers see it the way they see other load errors.
            var failed = NewHandle<T>(counted);
            failed.CompleteWith(null, false, new KeyNotFoundException($"no location for key '{key}' of type {typeof(T).Name}"));
            return failed;
        }
        return LoadLocation<T>(location, counted);
    }

    private OperationHandle<T> LoadLocation<T>(IResourceLocation location, bool counted)
    {
        var handle = NewHandle<T>(counted);
        // Handles for the same location and type share one operation, each holding one reference
        // to it.
        var op = Acquire(location, typeof(T));
        handle.Progress = op.PercentComplete;
        // Set before the completion callback is registered, so a handler that releases the handle
        // as soon as it completes still gives the reference back.
        handle.OnRelease = () => ReleaseOperation(op);
        op.OnDone(o => handle.CompleteWith(o.Result, o.Status == OperationStatus.Succeeded, o.Error));
        return handle;
    }

    /// <summary>Gives back one reference of a loaded asset (or a released handle's result).</summary>
    public void Release(object asset)
    {
        if (asset is OperationHandle h)
        {
            Release(h);
            return;
        }
        // An asset whose handles have all been released is no longer in the table, so one release
        // too many ends in this warning.
        if (asset == null || !byResult.TryGetValue(asset, out var list) || list.Count == 0)
        {
            StageLog.Warning($"release of an asset the asset system did not load: {asset}");
            return;
        }
        Release(list[^1]);
    }

    public void Release(OperationHandle handle)
    {
        // Releasing a handle twice has no effect. It is marked invalid before anything else runs,
        // so a nested release of it returns here.
        if (!handle.IsValid) return;
        handle.IsValid = false;
        liveHandles.Remove(handle);
        if (handle.ResultObject is { } r && byResult.TryGetValue(r, out var list))
        {
            // Releases by asset take the newest handle: look from the end.
            var at = list.LastIndexOf(handle);
            if (at >= 0) list.RemoveAt(at);
            if (list.Count == 0) byResult.Remove(r);
        }
        // Cleared before it is invoked, so the reference can be given back only once. Instantiate
        // sets no OnRelease on the handle it returns; the template is given back through
        // ReleaseInstance.
        var release = handle.OnRelease;
        handle.OnRelease = null;
        release?.Invoke();
    }

    /// <summary>Builds the template of the key as a new scene object; the handle stays held until <see cref="ReleaseInstance"/>.</summary>
    public OperationHandle<SceneObject> InstantiateAsync(object key, SceneObject? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true) =>
        Instantiate(key, parent, null, null, instantiateInWorldSpace);

    public OperationHandle<SceneObject> InstantiateAsync(object key, Vector3 position, Quaternion rotation, SceneObject? parent = null, bool trackHandle = true) =>
        Instantiate(key, parent, position, rotation, true);

    private OperationHandle<SceneObject> Instantiate(object key, SceneObject? parent, Vector3? position, Quaternion? rotation, bool world)
    {
        // Two handles are involved: this one holds the template, and the one returned to the
        // caller completes with the scene object built from it.
        var template = LoadAssetAsync<TemplateObject>(key, counted: true);
        var handle = NewHandle<SceneObject>(counted: false);
        handle.Progress = () => template.PercentComplete;
        template.Completed += t =>
        {
            if (t.Status != OperationStatus.Succeeded || t.Result == null)
            {
                handle.CompleteWith(null, false, t.OperationException);
                return;
            }
            SceneObject obj;
            try
            {
                // A parent destroyed while the template was loading is treated as no parent.
                obj = t.Result.Instantiate(Host, parent is { IsDestroyed: false } ? parent : null, position, rotation, world);
            }
            catch (Exception e)
            {
                // Without an instance, ReleaseInstance could never give this template back, so it
                // is released here.
                Release(t);
                handle.CompleteWith(null, false, e);
                return;
            }
            // Recorded before the handle completes, so a completion handler can already call
            // ReleaseInstance on the object.
            instances[obj] = t;
            handle.CompleteWith(obj, true, null);
        };
        return handle;
    }

    /// <summary>Destroys an instance the asset system made and gives its template back; false for any other object.</summary>
    public bool ReleaseInstance(SceneObject instance)
    {
        if (instance == null || !instances.Remove(instance, out var template)) return false;
        // The object goes before its template, whose release may unload assets the object uses.
        // Its entry is already removed, so a second call returns false.
        instance.Destroy();
        Release(template);
        return true;
    }

    /// <summary>Whether the object is an instance the asset system made and still tracks.</summary>
    public bool IsTrackedInstance(SceneObject instance) => instances.ContainsKey(instance);

    private ProvideOperation Acquire(IResourceLocation location, Type type)
    {
        var providerId = location.ProviderId ?? string.Empty;
        // The requested type is part of the key, so one location loaded as two types runs two
        // operations.
        var key = new ProvideKey(location.InternalId, providerId, type);
        if (operations.TryGetValue(key, out var existing))
        {
            existing.RefCount++;
            return existing;
        }
        var provider = FindProvider(providerId);
        var op = new ProvideOperation(this, key, location, type, provider) { RefCount = 1 };
        // Registered before the dependencies are acquired, so a lookup of the same key during that
        // recursion finds this operation.
        operations[key] = op;
        foreach (var dep in location.Dependencies)
        {
            var depProvider = FindProvider(dep.ProviderId ?? string.Empty);
            // Each dependency gains one reference, which Free gives back. It is loaded as its
            // provider's default type, or as the location's own type when there is none.
            op.Dependencies.Add(Acquire(dep, depProvider?.GetDefaultType(dep) ?? dep.ResourceType));
        }
        // The full count is taken before any callback is registered, so the provider cannot start
        // early: with two dependencies it goes 2, 1, 0 and starts on the second. The callback
        // ignores the outcome, so a failed dependency counts too.
        var remaining = op.Dependencies.Count;
        if (remaining == 0) StartProvide(op);
        else
            foreach (var d in op.Dependencies)
                d.OnDone(_ =>
                {
                    if (--remaining == 0) StartProvide(op);
                });
        return op;
    }

    private static void StartProvide(ProvideOperation op)
    {
        // The operation may have been released while it waited for dependencies; the provider is
        // then not called.
        if (op.Freed || op.IsDone) return;
        if (op.Provider == null)
        {
            op.Finish(null, false, new ProviderException($"no provider '{op.Location.ProviderId}' for location {op.Location}", op.Location));
            return;
        }
        // An exception thrown by the provider becomes a failed operation, so it reaches the
        // handles and not whichever code finished the last dependency.
        try { op.Provider.Provide(new ProvideHandle(op)); }
        catch (Exception e) { op.Finish(null, false, e); }
    }

    private ResourceProvider? FindProvider(string id)
    {
        if (providers.TryGetValue(id, out var p)) return p;
        var type = AssetTypes.Find(id);
        // An id that is not registered may name a provider type, which must be concrete and have a
        // public parameterless constructor.
        if (type != null && typeof(ResourceProvider).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
        {
            try { p = (ResourceProvider)Activator.CreateInstance(type)!; }
            catch (Exception e) { StageLog.Exception(e); }
        }
        // A null is stored as well, so a failed search or constructor is not repeated for each
        // load.
        providers[id] = p;
        return p;
    }

    private void ReleaseOperation(ProvideOperation op)
    {
        // A failed operation is freed while handles still refer to it; their later releases stop
        // here.
        if (op.Freed) return;
        if (--op.RefCount > 0) return;
        Free(op);
    }

    private void Free(ProvideOperation op)
    {
        if (op.Freed) return;
        op.Freed = true;
        // From here a new load of the same key starts a fresh operation.
        operations.Remove(op.Key);
        if (op.IsDone)
        {
            try { op.Provider?.Release(op.Location, op.Result); }
            catch (Exception e) { StageLog.Exception(e); }
        }
        else
        {
            // Released before it finished: give the result back as soon as it arrives.
            op.OnDone(o =>
            {
                try { o.Provider?.Release(o.Location, o.Result); }
                catch (Exception e) { StageLog.Exception(e); }
            });
        }
        // Dependencies come last, so a finished result is given back while what it was built on is
        // still held.
        foreach (var d in op.Dependencies) ReleaseOperation(d);
    }

    internal void OperationFinished(ProvideOperation op)
    {
        // A failed provide is freed at once: its holders get nothing they could give back.
        if (op.Status == OperationStatus.Failed && !op.Freed) Free(op);
    }

    /// <summary>
    /// Gives back a result without touching any reference count or dependency; provider errors are
    /// logged, not thrown.
    /// </summary>
    internal void FreeStray(IResourceLocation location, ResourceProvider? provider, object result)
    {
        try { provider?.Release(location, result); }
        catch (Exception e) { StageLog.Exception(e); }
    }

    /// <summary>Splits "main[sub]": the first "[" after position 0 and the last "]" after it.</summary>
    public static bool SplitSubKey(string key, out string main, out string sub)
    {
        // "atlas[a[0]]" splits into "atlas" and "a[0]". "[x]" is refused because main would be
        // empty, while "a[]" succeeds with an empty sub.
        var open = key.IndexOf('[');
        var close = key.LastIndexOf(']');
        if (open > 0 && close > open)
        {
            main = key[..open];
            sub = key[(open + 1)..close];
            return true;
        }
        main = sub = string.Empty;
        return false;
    }
}
