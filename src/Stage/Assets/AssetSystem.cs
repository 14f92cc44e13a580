namespace Stage;

/// <summary>
/// The catalog-driven asset system of one host: resource locators, providers created by id, provide
/// operations shared per location with reference counts, handles, instances and scenes. Asynchronous
/// work finishes in a later frame; waiting for a handle finishes it at once, providers working
/// synchronously meanwhile. Main thread only.
/// </summary>
public sealed partial class AssetSystem
{
    private readonly List<IResourceLocator> locators = new();
    private readonly Dictionary<string, ResourceProvider?> providers = new(StringComparer.Ordinal);
    private readonly Queue<AssetRequest> pending = new();
    private readonly Dictionary<ProvideKey, ProvideOperation> operations = new();
    private readonly Dictionary<object, List<OperationHandle>> byResult = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<OperationHandle> liveHandles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, OperationHandle<TemplateObject>> instances = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AssetBundle> openBundles = new(ReferenceEqualityComparer.Instance);
    private bool pumpPosted;
    private int waitDepth;

    internal AssetSystem(FrameHost host) => Host = host;

    /// <summary>The asset system of that host, created on first use.</summary>
    public static AssetSystem For(FrameHost host) => host.Get<AssetSystem>();

    /// <summary>The asset system of the running host.</summary>
    public static AssetSystem Current => For(Engine.Host);

    public FrameHost Host { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>True while an operation is being waited for on the calling thread.</summary>
    public bool IsWaitingForCompletion => waitDepth > 0;

    /// <summary>Values substituted for "{Name}" in internal ids when locations are built.</summary>
    public Dictionary<string, string> Variables { get; } = new(StringComparer.Ordinal);

    /// <summary>Replaces the internal id of a location at provide time; none: the id as it stands.</summary>
    public Func<IResourceLocation, string>? InternalIdTransformFunc { get; set; }

    public IReadOnlyList<IResourceLocator> ResourceLocators => locators;

    /// <summary>Number of engine requests queued for a later frame (bundle opens, asset reads).</summary>
    public int PendingRequests => pending.Count;

    /// <summary>Bundles opened synchronously and asynchronously so far (diagnostics).</summary>
    public int SyncBundleOpens { get; private set; }

    public int AsyncBundleOpens { get; private set; }

    public OperationHandle<bool> InitializeAsync()
    {
        var handle = NewHandle<bool>(counted: false);
        Queue(new ActionRequest(this, () =>
        {
            IsInitialized = true;
            handle.CompleteWith(true, true, null);
        }));
        return handle;
    }

    public void ClearResourceLocators() => locators.Clear();

    public void AddResourceLocator(IResourceLocator locator)
    {
        ArgumentNullException.ThrowIfNull(locator);
        locators.Add(locator);
    }

    public void RemoveResourceLocator(IResourceLocator locator) => locators.Remove(locator);

    /// <summary>Registers a provider under its id in place of the one created by type name.</summary>
    public void AddProvider(ResourceProvider provider) => providers[provider.ProviderId] = provider;

    /// <summary>Substitutes the variables ("{Name}") of an internal id.</summary>
    public string ResolveInternalId(string id)
    {
        if (string.IsNullOrEmpty(id) || id.IndexOf('{') < 0 || Variables.Count == 0) return id;
        foreach (var (name, value) in Variables) id = id.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return id;
    }

    /// <summary>The internal id a provider should open for the location.</summary>
    public string TransformInternalId(IResourceLocation location) =>
        InternalIdTransformFunc != null ? InternalIdTransformFunc(location) : location.InternalId;

    public AssetLeakReport GetLeakReport() => new(openBundles.Count, instances.Count, liveHandles.Count, operations.Count);

    /// <summary>Opens a bundle file now; none when missing, unreadable or failing a nonzero CRC.</summary>
    public AssetBundle? OpenBundle(string path, uint crc)
    {
        if (!IsWaitingForCompletion) AsyncBundleOpens++;
        else SyncBundleOpens++;
        var bundle = AssetBundle.Open(this, path, crc);
        if (bundle != null) openBundles.Add(bundle);
        return bundle;
    }

    /// <summary>Opens a bundle file in a later frame.</summary>
    public BundleOpenRequest OpenBundleAsync(string path, uint crc) => Queue(new BundleOpenRequest(this, path, crc));

    internal void BundleClosed(AssetBundle bundle) => openBundles.Remove(bundle);

    internal T Queue<T>(T request) where T : AssetRequest
    {
        pending.Enqueue(request);
        if (!pumpPosted)
        {
            pumpPosted = true;
            Host.Post(Pump);
        }
        return request;
    }

    private void Pump()
    {
        pumpPosted = false;
        var n = pending.Count;
        for (var i = 0; i < n && pending.Count > 0; i++) pending.Dequeue().Finish();
        if (pending.Count > 0 && !pumpPosted)
        {
            pumpPosted = true;
            Host.Post(Pump);
        }
    }

    /// <summary>Drives queued requests and waiting providers until the handle is done.</summary>
    internal void WaitFor(OperationHandle handle)
    {
        if (handle.IsDone) return;
        waitDepth++;
        try
        {
            for (var guard = 0; guard < 1_000_000 && !handle.IsDone; guard++)
            {
                var progressed = false;
                while (pending.Count > 0 && !handle.IsDone)
                {
                    pending.Dequeue().Finish();
                    progressed = true;
                }
                if (handle.IsDone) break;
                foreach (var op in operations.Values.ToArray())
                {
                    if (op.IsDone || op.WaitHandler == null) continue;
                    bool finished;
                    try { finished = op.WaitHandler(); }
                    catch (Exception e) { StageLog.Exception(e); finished = false; }
                    progressed |= finished || op.IsDone;
                }
                if (!progressed) break;
            }
        }
        finally
        {
            waitDepth--;
        }
        if (!handle.IsDone) handle.CompleteWith(null, false, new InvalidOperationException("the operation cannot complete"));
    }

    private OperationHandle<T> NewHandle<T>(bool counted)
    {
        var h = new OperationHandle<T>(this);
        if (counted) liveHandles.Add(h);
        return h;
    }

    internal void HandleFinished(OperationHandle handle)
    {
        if (handle.Status == OperationStatus.Succeeded)
        {
            if (handle.ResultObject is { } r && liveHandles.Contains(handle))
            {
                if (!byResult.TryGetValue(r, out var list)) byResult[r] = list = new List<OperationHandle>(1);
                list.Add(handle);
            }
            return;
        }
        // The caller of a failed operation has nothing to give back: free what it held now.
        if (liveHandles.Remove(handle))
        {
            handle.IsValid = false;
            var release = handle.OnRelease;
            handle.OnRelease = null;
            release?.Invoke();
        }
    }

    private sealed class ActionRequest : AssetRequest
    {
        private readonly Action action;

        public ActionRequest(AssetSystem system, Action action) : base(system) => this.action = action;

        private protected override void Run() => action();
    }
}
