/*
 * Resolves where a bundle or catalog path lies on disk, choosing between a writable root that
 * holds downloaded files and a read-only root. Setup must run first for the current host: it
 * stores both roots, compares versions to decide whether downloads may be used, and moves staged
 * files into the writable root. GetAssetPath then swaps one root for the other inside the given
 * path and remembers the answer. Both share one AssetRoots per host, and Setup empties its
 * remembered answers.
 */
using System.Runtime.CompilerServices;
using QVFramework.Download;
using Stage;

namespace QVFramework;

// The two calls asset loading makes at start and for every bundle it opens: where the local copy of a
// bundle or catalog path lies. The roots and the first-pack choice belong to the running host.
public static partial class UDownload
{
    /// <summary>
    /// Keys are held weakly, so a host's roots and remembered paths do not keep the host alive.
    /// </summary>
    private static readonly ConditionalWeakTable<FrameHost, AssetRoots> roots = new();

    /// <summary>Stores the roots, decides the first pack's source, moves staged files of an interrupted update, then reports once.</summary>
    public static void Setup(string readWritePath, string readOnlyPath, string addressRoot, Action<bool>? completed)
    {
        // Without the framework object nothing is stored and the callback is not invoked.
        if (GameFramework.Instance == null)
        {
            return;
        }

        var state = roots.GetValue(Engine.Host, static _ => new AssetRoots());
        state.ReadWrite = Regular(readWritePath);
        state.ReadOnly = Regular(readOnlyPath);
        // Slashes are unified on both sides, but the match is otherwise exact: a trailing slash on
        // only one of them makes this false.
        state.AddressRootIsReadOnly = Regular(addressRoot) == state.ReadOnly;
        state.FirstPackUseReadOnly = FirstPackUsesReadOnly();
        state.Chosen.Clear();

        var ok = MoveStagedFiles(state.ReadWrite);
        if (!ok)
        {
            Log.ReportInfo("CopyTempVersionFiles", "Init state copy files failed", false);
        }
        else
        {
            state.FirstPackUseReadOnly = FirstPackUsesReadOnly();
        }

        completed?.Invoke(ok);
    }

    /// <summary>The local path of a bundle or catalog path under the asset roots; <paramref name="offset"/> is always 0.</summary>
    public static string GetAssetPath(string internalId, out int offset)
    {
        offset = 0;
        if (!roots.TryGetValue(Engine.Host, out var state))
        {
            throw new InvalidOperationException("UDownload.Setup must be called before GetAssetPath");
        }

        var id = internalId.Replace('\\', '/');
        if (state.Chosen.TryGetValue(id, out var known))
        {
            return known;
        }

        string result;
        if (state.FirstPackUseReadOnly)
        {
            result = state.AddressRootIsReadOnly ? id : id.Replace(state.ReadWrite, state.ReadOnly, StringComparison.Ordinal);
        }
        else
        {
            // With roots /ro and /rw and addresses under /ro, "/ro/a.bundle" gives candidate
            // "/rw/a.bundle" and itself as fallback. The fallback is returned without checking
            // that it exists.
            var candidate = state.AddressRootIsReadOnly ? id.Replace(state.ReadOnly, state.ReadWrite, StringComparison.Ordinal) : id;
            var fallback = state.AddressRootIsReadOnly ? id : id.Replace(state.ReadWrite, state.ReadOnly, StringComparison.Ordinal);
            result = File.Exists(candidate) ? candidate : fallback;
        }

        result = result.Replace('\\', '/');
        // The choice holds until the next Setup, so a file that appears in the writable root after
        // the first lookup is not noticed before then.
        state.Chosen[id] = result;
        return result;
    }

    private static string Regular(string path) => path.Replace('\\', '/');

    // Downloaded files serve the first pack only when they were downloaded for this application's major.minor version.
    private static bool FirstPackUsesReadOnly()
    {
        var stored = Engine.Preferences.GetString("UDownloadFirstPackVersion", string.Empty);
        if (stored.Length == 0)
        {
            return true;
        }

        // A non-empty version from the SDK callback takes precedence over the engine's.
        var app = (CallSdkFunction?.Invoke("AppVersion", string.Empty) is { Length: > 0 } v ? v : Engine.App.Version).Split('.');
        var mine = stored.Split('.');
        // Stored "1.4.2" against app "1.4.9" gives false, so downloads are considered; against
        // "1.5.0" it gives true. A version without a dot also gives true.
        return app.Length < 2 || mine.Length < 2 || app[0] != mine[0] || app[1] != mine[1];
    }

    private static bool MoveStagedFiles(string readWrite)
    {
        var staging = Path.Combine(readWrite, "DownloadCache").Replace('\\', '/');
        if (!Directory.Exists(staging) || Engine.Preferences.GetInt("UDownloadCopyTempFiles", 0) == 0)
        {
            return true;
        }

        Engine.Preferences.SetInt("UDownloadCopyTempFiles", 1);
        Engine.Preferences.Save();
        var ok = true;
        foreach (var file in Directory.GetFiles(staging, "*", SearchOption.AllDirectories))
        {
            try
            {
                // Keeps the subfolders: DownloadCache/a/b.bundle lands at a/b.bundle under the
                // writable root.
                var target = Path.Combine(readWrite, Path.GetRelativePath(staging, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(file, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One failed file does not stop the others. The staging folder and the flag then
                // remain, so the next Setup retries just the files still there.
                ok = false;
                Log.ReportInfo("CopyTempDownloadFiles", "Delete previous updating version error " + e.Message, true);
            }
        }

        if (ok)
        {
            // The folder goes before the flag is cleared; if the process ends in between, the next
            // run finds no folder and reports success.
            Directory.Delete(staging, true);
            Engine.Preferences.SetInt("UDownloadCopyTempFiles", 0);
            Engine.Preferences.Save();
        }

        return ok;
    }

    private sealed class AssetRoots
    {
        public string ReadWrite = string.Empty;
        public string ReadOnly = string.Empty;
        public bool AddressRootIsReadOnly;
        public bool FirstPackUseReadOnly = true;
        public readonly Dictionary<string, string> Chosen = new(StringComparer.Ordinal);
    }
}
