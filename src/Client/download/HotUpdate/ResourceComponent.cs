using System.Collections.Concurrent;
using Stage;
using static QVFramework.Download.ResourceManager;

namespace QVFramework.Download;

/// <summary>
/// The game-side half of the download layer: knows the read-only, read-write and address roots asset loading
/// works with, decides whether the first pack comes from the read-only root or from the downloads, maps bundle
/// paths to the local file to open, and moves the staged first pack into place behind a crash guard.
/// Main thread only, except the move itself, which runs on the pool.
/// </summary>
public sealed class ResourceComponent : IGameFrameworkComponent
{
    private const string ReportName = "CopyTempDownloadFiles";

    private readonly MainThreadModule mainThreadModule = new();
    private readonly Dictionary<string, ResourceInfo> resourceInfos = new(StringComparer.Ordinal);
    private readonly PreferenceStore preferences = Engine.Host.Preferences;
    private string readOnlyPath = string.Empty;
    private string readWritePath = string.Empty;
    private string addressRootPath = string.Empty;
    private bool addressRootIsReadOnly;
    private bool firstPackUseReadOnly = true;

    public string ReadOnlyPath => readOnlyPath;

    public string ReadWritePath => readWritePath;

    public string AddressRootPath => addressRootPath;

    public bool FirstPackUseReadOnly => firstPackUseReadOnly;

    public IResourceHelper? ResourceHelper => null;

    public GameFrameworkSerializer<UpdatableVersionList>? UpdatableVersionListSerializer => null;

    public GameFrameworkSerializer<LocalVersionList>? ReadOnlyVersionListSerializer => null;

    public GameFrameworkSerializer<LocalVersionList>? ReadWriteVersionListSerializer => null;

    /// <summary>
    /// Answers whether the read-only copy serves the first pack: downloads serve it only when they were made for
    /// this application's major.minor version.
    /// </summary>
    public static bool CheckAppVersion()
    {
        try
        {
            string stored = Engine.Host.Preferences.GetString(HotUpdateVersionKey, string.Empty);
            if (stored.Length == 0)
            {
                return true;
            }

            string[] app = UDownload.GetVersion().Split('.');
            string[] mine = stored.Split('.');
            return app.Length < 2 || mine.Length < 2 || app[0] != mine[0] || app[1] != mine[1];
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            return true;
        }
    }

    /// <summary>Stores the roots, chooses the first pack's source, finishes a move an earlier process left, then reports.</summary>
    public void Setup(string readWrite, string readOnly, string rootPath, Action<bool>? completed)
    {
        SetRoots(readWrite, readOnly, rootPath);
        CopyTempDownloadFiles(true, result =>
        {
            if (!result)
            {
                Log.ReportInfo("CopyTempVersionFiles", "Init state copy files failed", false);
            }

            completed?.Invoke(result);
        });
    }

    /// <summary>The roots and the first pack's source, without finishing a cut-short move.</summary>
    internal void SetRoots(string readWrite, string readOnly, string rootPath)
    {
        readWritePath = readWrite ?? string.Empty;
        readOnlyPath = readOnly ?? string.Empty;
        addressRootPath = rootPath ?? string.Empty;
        firstPackUseReadOnly = CheckAppVersion();
        addressRootIsReadOnly = string.Equals(addressRootPath, readOnlyPath, StringComparison.Ordinal);
    }

    /// <summary>The local file a bundle path maps to: the downloaded copy when it serves and exists, else the shipped one.</summary>
    public string GetAssetPath(string internalId)
    {
        string id = internalId.Replace('\\', '/');
        string result;
        if (firstPackUseReadOnly)
        {
            result = addressRootIsReadOnly ? id : ReplaceRoot(id, readWritePath, readOnlyPath);
        }
        else
        {
            string candidate = addressRootIsReadOnly ? ReplaceRoot(id, readOnlyPath, readWritePath) : id;
            string fallback = addressRootIsReadOnly ? id : ReplaceRoot(id, readWritePath, readOnlyPath);
            result = File.Exists(candidate) ? candidate : fallback;
        }

        return result.Replace('\\', '/');
    }

    /// <summary>
    /// Moves every file of the staging folder to the same relative path under the read-write root and answers on
    /// this thread in a later frame; at once with true when there is nothing to move. With
    /// <paramref name="checkCacheFlag"/> a staging folder moves only when a move was cut short before.
    /// </summary>
    public void CopyTempDownloadFiles(bool checkCacheFlag, Action<bool> onCompleted)
    {
        // Without a read-write root there is no staging folder: a bare "DownloadCache" would name the working folder's.
        string staging = StagingFolder;
        if (readWritePath.Length == 0 || !Directory.Exists(staging) || (checkCacheFlag && preferences.GetInt(HotUpdateCopy, 0) == 0))
        {
            onCompleted(true);
            return;
        }

        // Set until the move has succeeded: a process that ends in between repeats the move at its next start.
        preferences.SetInt(HotUpdateCopy, 1);
        preferences.Save();
        string root = readWritePath;
        var errors = new ConcurrentQueue<string>();
        Task.Run(() => MoveStagedFiles(root, staging, errors)).ContinueWith(
            task => mainThreadModule.RunOnNextFrame(() =>
            {
                // Reported here, on the main thread: a pool thread may belong to no host or to another one.
                if (task.Exception is { } unexpected)
                {
                    errors.Enqueue(unexpected.GetBaseException().Message);
                }

                foreach (string error in errors)
                {
                    Log.ReportInfo(ReportName, QVUtility.Format("Delete previous updating version error {0}", error), true);
                }

                bool result = task.IsCompletedSuccessfully && task.Result;
                if (result)
                {
                    preferences.SetInt(HotUpdateCopy, 0);
                    preferences.Save();
                    OnDownloadStateChanged();
                }

                onCompleted(result);
            }),
            TaskScheduler.Default);
    }

    /// <summary>The downloads may now serve the first pack (or no longer): asset loading chooses again.</summary>
    public void OnDownloadStateChanged() => firstPackUseReadOnly = CheckAppVersion();

    /// <summary>
    /// The first pack's version changes: records follow it, and the read-write root's folder of the old version
    /// goes. Only a dotted-number folder name right under the root is deleted; any other name is left alone.
    /// </summary>
    public void RefreshResourceInfos(string? oldVersion, string? newVersion)
    {
        foreach (ResourceInfo info in resourceInfos.Values)
        {
            if (info.ResourceName.Priority <= FirstPackPriority && (info.NeedUpdate || info.MarkDelete) && info.Ready)
            {
                info.UpdateResourcePath(oldVersion ?? string.Empty, newVersion ?? string.Empty, readWritePath, readOnlyPath);
            }
        }

        if (string.IsNullOrEmpty(oldVersion) || oldVersion == newVersion || readWritePath.Length == 0)
        {
            return;
        }

        if (!ResourcePathGuard.IsVersionFolder(oldVersion))
        {
            Log.ReportInfo("RefreshResourceInfos", QVUtility.Format("Version folder '{0}' is not a version; nothing deleted", oldVersion), true);
            return;
        }

        string root = Path.GetFullPath(readWritePath);
        string folder = Path.GetFullPath(Path.Combine(root, oldVersion));
        if (!string.Equals(Path.GetDirectoryName(folder), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal))
        {
            return;
        }

        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.ReportInfo("RefreshResourceInfos", QVUtility.Format("Delete previous version folder error {0}", exception.Message), true);
        }
    }

    public bool ValidHotUpdateState() => true;

    /// <summary>The name under the address root, with forward slashes.</summary>
    public string GetAddress(string resourceName) =>
        addressRootPath.Length == 0 ? resourceName : QVUtility.Path.GetRegularPath(Path.Combine(addressRootPath, resourceName))!;

    /// <summary>Keeps a first-pack record under its path; any other (or none) removes the path's entry.</summary>
    public void RefreshResourceInfo(ResourceName resourceName, string resourcePath, ResourceInfo? info, bool validInReadOnly)
    {
        if (info != null && resourceName.Priority < 3)
        {
            info.ValidInReadOnly = validInReadOnly;
            resourceInfos[resourcePath] = info;
        }
        else
        {
            resourceInfos.Remove(resourcePath);
        }
    }

    public ResourceInfo? GetResourceInfo(string key) => resourceInfos.TryGetValue(key, out ResourceInfo? info) ? info : null;

    public void ClearResourceInfos() => resourceInfos.Clear();

    public void Update(float elapseSeconds, float realElapseSeconds) => mainThreadModule.Update(elapseSeconds, realElapseSeconds);

    public void Shutdown() => resourceInfos.Clear();

    private string StagingFolder => QVUtility.Path.GetRegularPath(Path.Combine(readWritePath, CacheFolder))!;

    /// <summary>The root's own prefix only is swapped: a root's name inside the rest of the path stays as it is.</summary>
    private static string ReplaceRoot(string id, string from, string to)
    {
        if (from.Length == 0 || !id.StartsWith(from, StringComparison.Ordinal))
        {
            return id;
        }

        bool boundary = id.Length == from.Length || from[^1] == '/' || id[from.Length] == '/';
        return boundary ? to + id[from.Length..] : id;
    }

    private static bool MoveStagedFiles(string readWrite, string staging, ConcurrentQueue<string> errors)
    {
        bool ok = true;
        try
        {
            if (!Directory.Exists(staging))
            {
                return true;
            }

            string root = Path.GetFullPath(readWrite);
            string source = Path.GetFullPath(staging);
            // One file after another: the kernel takes one lock for every rename between folders, so moves in
            // parallel only wait on each other, spinning.
            foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                try
                {
                    string target = Path.Combine(root, Path.GetRelativePath(source, file));
                    string? folder = Path.GetDirectoryName(target);
                    if (string.IsNullOrEmpty(folder))
                    {
                        continue;
                    }

                    Directory.CreateDirectory(folder);
                    File.Move(file, target, overwrite: true);
                }
                catch (Exception exception)
                {
                    ok = false;
                    errors.Enqueue(exception.Message);
                }
            }

            if (ok)
            {
                Directory.Delete(source, true);
            }
        }
        catch (Exception exception)
        {
            ok = false;
            errors.Enqueue(exception.Message);
        }

        return ok;
    }
}
