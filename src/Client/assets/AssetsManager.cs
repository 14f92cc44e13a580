using System.Text;
using QV.Foundations.FileSystem;
using QV.NativeCore.ComponentSingleton;
using QVFramework;
using Stage;

namespace QV.Asset;

/// <summary>
/// The one door to assets by address: load, instantiate and release in four call shapes (handle id,
/// awaitable, callback, synchronous). Handle-id results are queued when the asset system reports them and
/// handed over in this component's late update, type by type, newest first. Main thread only.
/// </summary>
public sealed partial class AssetsManager : ComponentSingleton<AssetsManager>
{
    public const string CatalogLocation = "catalog.json";
    public const string CatalogBinaryLocation = "customCatalog.bytes";
    public const long InvalidHandleId = -1;

    /// <summary>Assets come from the bundles the catalogs list; the current host's switch.</summary>
    public static bool InternalUseAssetBundle
    {
        get => Registry.UseAssetBundle;
        set => Registry.UseAssetBundle = value;
    }

    private readonly List<IAsyncResultType> pendingAsyncResultList = new();
    private readonly Dictionary<Type, IAsyncResultType> asyncResultDic = new();
    private bool catalogsReady;
    private bool resourceReady;
    private bool catalogsRunning;
    private bool resourceRunning;
    private Action? initFinishCallback;
    private Action<Exception>? initFailedCallback;

    public static bool UseAssetBundle => InternalUseAssetBundle;

    /// <summary>The next handle id of this run.</summary>
    public static long LoadingHandlerId => Registry.NextId;

    /// <summary>The ids whose result has been neither delivered nor cancelled.</summary>
    public static IReadOnlyCollection<long> LoadingAssetHandle => Registry.Loading;

    public static IReadOnlyDictionary<long, IAsyncLoadCache> LoadingHandleDic => Registry.Caches;

    /// <summary>Whether the download layer's set-up moved its staged files; none until it reported.</summary>
    public bool? SetupSucceeded { get; private set; }

    public bool IsReady => catalogsReady && resourceReady;

    // Ids and caches live per engine run (host), so a new run starts again at id 0.
    private static LoadRegistry Registry => Engine.Host.Get<LoadRegistry>();

    /// <summary>Registers what asset loading keeps per host.</summary>
    internal static void Register(HostServices services) => services.Add(static () => new LoadRegistry());

    private static AssetSystem Assets => AssetSystem.Current;

    /// <summary>Initialises the asset system, both catalogs and the download layer; <paramref name="callback"/> runs once when all is ready.</summary>
    public void Init(Action? callback) => Init(callback, null);

    /// <summary>As <see cref="Init(Action?)"/>; <paramref name="failed"/> hears a set-up that cannot finish.</summary>
    public void Init(Action? callback, Action<Exception>? failed)
    {
        if (catalogsReady && resourceReady)
        {
            callback?.Invoke();
            return;
        }

        initFinishCallback = callback;
        initFailedCallback = failed;

        // A second call before readiness does not start again what is still running.
        if (!catalogsReady && !catalogsRunning)
        {
            catalogsRunning = true;
            var init = Assets.InitializeAsync();
            init.Completed += _ => UpdateLocationData(() =>
            {
                catalogsRunning = false;
                catalogsReady = true;
            }, e =>
            {
                catalogsRunning = false;
                InitFailed(e);
            });
        }

        if (!resourceReady && !resourceRunning)
        {
            if (GameFramework.Instance == null)
            {
                InitFailed(new InvalidOperationException("the framework object does not exist: the download layer cannot be set up"));
                return;
            }

            resourceRunning = true;
            UDownload.Setup(QVAssetsConfig.ReadWritePath, QVAssetsConfig.ReadOnlyPath, QVAssetsConfig.RuntimeDataPath, ok =>
            {
                resourceRunning = false;
                SetupSucceeded = ok;
                if (!ok) QVLog.Error("[AssetsManager] the download layer could not move the staged files of an interrupted update");
                resourceReady = true;
            });
        }
    }

    /// <summary>Replaces the asset system's locators with the JSON catalog, then the binary catalog, and calls back.</summary>
    public static void UpdateLocationData(Action? callback) => UpdateLocationData(callback, null);

    private static void UpdateLocationData(Action? callback, Action<Exception>? failed)
    {
        if (!InternalUseAssetBundle)
        {
            callback?.Invoke();
            return;
        }

        var system = Assets;
        system.Variables["RuntimePath"] = QVAssetBundlePath.RuntimePath;
        var jsonPath = UDownload.GetAssetPath(QVAssetsConfig.RuntimeDataPath + "/" + CatalogLocation, out _);
        var binaryPath = UDownload.GetAssetPath(QVAssetsConfig.RuntimeDataPath + "/" + CatalogBinaryLocation, out _);
        system.ClearResourceLocators();
        var load = system.LoadContentCatalogAsync(jsonPath);
        load.Completed += _ =>
        {
            ResourceLocationMap map;
            try
            {
                using var stream = OpenCatalogStream(binaryPath);
                using var reader = new BinaryReader(stream, Encoding.UTF8);
                map = CustomCatalogSerializer.CustomDeserializeStream(reader, system);
            }
            catch (Exception e)
            {
                QVLog.Error(e.ToString());
                failed?.Invoke(e);
                return;
            }

            system.AddResourceLocator(map);
            callback?.Invoke();
        };
    }

    /// <summary>Fetches a binary catalog by web request and adds it as a further locator.</summary>
    public static async Task LoadWebGLCatalog(string path, Action? callback)
    {
        using var request = WebRequest.Get(QVUtility.Path.GetRemotePath(path)!).Send();
        while (!request.IsDone) await Task.Yield();
        if (request.Result != WebRequestResult.Success || request.Bytes == null)
            throw new IOException($"catalog request failed: {request.Error}");
        using var reader = new BinaryReader(new MemoryStream(request.Bytes, writable: false), Encoding.UTF8);
        var system = Assets;
        system.AddResourceLocator(CustomCatalogSerializer.CustomDeserializeStream(reader, system));
        callback?.Invoke();
    }

    /// <summary>True when some locator locates the key.</summary>
    public static bool CheckAssetsValid(object key)
    {
        foreach (var locator in Assets.ResourceLocators)
            if (locator.Locate(key, typeof(object), out _)) return true;
        return false;
    }

    /// <summary>True when the first locator that locates the key has every location's file on this machine.</summary>
    public static bool CheckAssetsValidStrict(object key)
    {
        var system = Assets;
        foreach (var locator in system.ResourceLocators)
        {
            if (!locator.Locate(key, typeof(object), out var locations)) continue;
            foreach (var location in locations)
                if (!File.Exists(DownloadedCopy(InternalUseAssetBundle, system.TransformInternalId(location)))) return false;
            return true;
        }
        return false;
    }

    /// <summary>Splits "main[sub]" (first "[" after position 0, last "]" after it).</summary>
    public static bool ExtractKeyAndSubKey(object keyObj, out string mainKey, out string subKey)
    {
        if (keyObj is string key && AssetSystem.SplitSubKey(key, out mainKey, out subKey)) return true;
        mainKey = subKey = string.Empty;
        return false;
    }

    /// <summary>Gives one reference of a loaded asset back.</summary>
    public static void Release(object obj) => Assets.Release(obj);

    /// <summary>Gives an instance back: it is destroyed and its template released.</summary>
    public static void ReleaseInstance(SceneObject gameObject) => Assets.ReleaseInstance(gameObject);

    protected override void LateUpdate()
    {
        if (pendingAsyncResultList.Count > 0)
        {
            asyncResultDic.Clear();
            foreach (var c in pendingAsyncResultList) asyncResultDic[c.GetObjectType()] = c;
            pendingAsyncResultList.Clear();
        }

        if (asyncResultDic.Count > 0)
        {
            foreach (var c in asyncResultDic.Values)
            {
                c.HandleAsyncOp();
                ReferencePool.Release(c);
            }

            asyncResultDic.Clear();
        }

        if (initFinishCallback != null && catalogsReady && resourceReady)
        {
            var callback = initFinishCallback;
            initFinishCallback = null;
            initFailedCallback = null;
            callback();
        }
    }

    private void InitFailed(Exception e)
    {
        QVLog.Error("[AssetsManager] set-up failed: " + e);
        var failed = initFailedCallback;
        initFailedCallback = null;
        failed?.Invoke(e);
    }

    // The downloader's copy of a bundle: its file name under the read-write root when present there.
    private static string DownloadedCopy(bool useAB, string internalId)
    {
        if (!useAB) return internalId;
        var candidate = Path.Combine(QVAssetsConfig.ReadWritePath, Path.GetFileName(internalId));
        return File.Exists(candidate) ? candidate : internalId;
    }

    private static Stream OpenCatalogStream(string path)
    {
        // Only a path inside the installed package needs the package reader.
        if (path.Contains("!/assets/", StringComparison.Ordinal)) return new AndroidFileStream(path, FileSystemAccess.Read, false);
        return File.OpenRead(path);
    }

    private sealed class LoadRegistry
    {
        public volatile bool UseAssetBundle = true;
        public long NextId;
        public readonly HashSet<long> Loading = new();
        public readonly Dictionary<long, IAsyncLoadCache> Caches = new();
    }
}
