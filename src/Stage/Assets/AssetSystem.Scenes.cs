/*
 * Loads and unloads scenes on top of counted asset handles, and adds content catalogs as locators.
 * A scene load first obtains the scene asset, then builds the scene and records the pair in
 * sceneAssets; an unload takes the pair out and releases the asset. Work passed to Queue runs when
 * the pump, or a wait on some handle, reaches it. The returned handle carries the outcome,
 * including the failures caught here.
 */
namespace Stage;

public sealed partial class AssetSystem
{
    /// <summary>
    /// Holds the counted asset handle behind each built scene; code that removes an entry must also
    /// release its handle.
    /// </summary>
    private readonly Dictionary<Scene, OperationHandle<SceneAsset>> sceneAssets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of scene loads started (diagnostics).</summary>
    public int SceneLoadsStarted { get; private set; }

    /// <summary>Number of scene unloads started (diagnostics).</summary>
    public int SceneUnloadsStarted { get; private set; }

    /// <summary>Loads a JSON content catalog from a file in a later frame and adds its locator.</summary>
    public OperationHandle<IResourceLocator> LoadContentCatalogAsync(string path)
    {
        var handle = NewHandle<IResourceLocator>(counted: false);
        Queue(new ActionRequest(this, () =>
        {
            try
            {
                // The locator is added only once the whole catalog is read, so a malformed file
                // leaves the locators unchanged. Variables are substituted during this step and
                // must be set before it runs.
                var entries = ContentCatalogData.ReadEntries(File.ReadAllBytes(path), out var id);
                var map = ContentCatalogData.CreateLocator(this, id, entries);
                locators.Add(map);
                handle.CompleteWith(map, true, null);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                handle.CompleteWith(null, false, e);
            }
        }));
        return handle;
    }

    /// <summary>Loads the scene asset of the key and builds it; single mode replaces every loaded scene.</summary>
    public OperationHandle<SceneInstance> LoadSceneAsync(object key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        SceneLoadsStarted++;
        var asset = LoadAssetAsync<SceneAsset>(key, counted: true);
        var handle = NewHandle<SceneInstance>(counted: false);
        // The asset makes up the first 0.9 of the progress: half loaded reads 0.45, and the
        // remainder is left for the build.
        handle.Progress = () => asset.PercentComplete * 0.9f;
        asset.Completed += a =>
        {
            // HandleFinished frees a counted handle that failed, so a failed load needs no Release
            // here.
            if (a.Status != OperationStatus.Succeeded || a.Result == null)
            {
                handle.CompleteWith(null, false, a.OperationException);
                return;
            }
            if (IsWaitingForCompletion) BuildScene(a, key, mode, handle);
            else Queue(new ActionRequest(this, () => BuildScene(a, key, mode, handle)));
        };
        return handle;
    }

    /// <summary>Unloads a scene loaded through the asset system in a later frame, giving its asset back.</summary>
    public OperationHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene, bool autoReleaseHandle = true)
    {
        SceneUnloadsStarted++;
        var handle = NewHandle<SceneInstance>(counted: false);
        Queue(new ActionRequest(this, () =>
        {
            // Remove both checks the scene and takes over its asset handle, so a second unload of
            // the same scene ends in this branch.
            if (scene.Scene is not { IsLoaded: true } s || !sceneAssets.Remove(s, out var asset))
            {
                handle.CompleteWith(null, false, new InvalidOperationException("the scene is not loaded through the asset system"));
                return;
            }
            Host.Scenes.Unload(s.Name);
            Release(asset);
            handle.CompleteWith(scene, true, null);
        }));
        return handle;
    }

    private void BuildScene(OperationHandle<SceneAsset> asset, object key, LoadSceneMode mode, OperationHandle<SceneInstance> handle)
    {
        try
        {
            var name = key.ToString()!;
            var sceneAsset = asset.Result!;
            Host.Scenes.Register(name, scene => sceneAsset.Build(Host, scene));
            var scene = Host.Scenes.LoadNow(name, mode == LoadSceneMode.Additive);
            // A single-mode load has just unloaded other scenes; their entries go before the new
            // one is recorded.
            DropUnloadedScenes();
            sceneAssets[scene] = asset;
            handle.CompleteWith(new SceneInstance(scene), true, null);
        }
        catch (Exception e)
        {
            // The load counted the asset, so a failed build has to give it back.
            Release(asset);
            handle.CompleteWith(null, false, e);
        }
    }

    // A single-mode load unloads the other scenes: their assets go back too.
    private void DropUnloadedScenes()
    {
        // Walks a copy because entries are removed on the way.
        foreach (var (scene, asset) in sceneAssets.ToArray())
        {
            if (scene.IsLoaded) continue;
            sceneAssets.Remove(scene);
            Release(asset);
        }
    }
}
