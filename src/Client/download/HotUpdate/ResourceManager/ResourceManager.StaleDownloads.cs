using Stage;

namespace QVFramework.Download;

public sealed partial class ResourceManager
{
    private const string DownloadExtension = ".download";

    /// <summary>
    /// After a successful update: deletes the ".download" files under the read-write root that no task of the
    /// download module writes, leftovers of earlier runs under names this update never writes. The package
    /// download's folder keeps its own resume file between runs and is left alone. Returns the count deleted.
    /// </summary>
    public int RemoveStaleDownloadFiles()
    {
        if (readWritePath.Length == 0 || !Directory.Exists(readWritePath) || downloadManager is not DownloadManager downloads)
        {
            // Without the task list no file can be known to be unowned.
            return 0;
        }

        var owned = new HashSet<string>(StringComparer.Ordinal);
        foreach (TaskInfo task in downloads.GetAllDownloadInfos())
        {
            if (!string.IsNullOrEmpty(task.Description))
            {
                owned.Add(Path.GetFullPath(task.Description + DownloadExtension));
            }
        }

        string persistent = host.App.PersistentDataPath;
        string? packageFolder = string.IsNullOrEmpty(persistent)
            ? null
            : Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(persistent, ApkResourceUpdater.CacheFolderName))) + Path.DirectorySeparatorChar;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            MatchCasing = MatchCasing.CaseSensitive,
        };
        int removed = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(readWritePath, "*" + DownloadExtension, options))
            {
                string full = Path.GetFullPath(file);
                if (owned.Contains(full) || (packageFolder != null && full.StartsWith(packageFolder, StringComparison.Ordinal)))
                {
                    continue;
                }

                try
                {
                    File.Delete(full);
                    removed++;
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    Log.Error(QVUtility.Format("Remove stale download file '{0}' failed: {1}", full, exception.Message));
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error(QVUtility.Format("Remove stale download files under '{0}' failed: {1}", readWritePath, exception.Message));
        }

        if (removed > 0)
        {
            Log.ReportInfo("RemoveStaleDownloadFiles", QVUtility.Format("Removed {0} stale download files", removed), false);
        }

        return removed;
    }
}
