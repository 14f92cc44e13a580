/*
 * Creates and removes directories and files without the caller testing for them first, and copies
 * folder trees. Failures are handled in two ways: EnsureExistFileDirectory and CopyFolder log
 * exceptions and return, while the other methods let them reach the caller.
 */
using Stage;

namespace QVBootstrap.Utils;

/// <summary>File-system helpers offered to the hot-update code.</summary>
public static class PathUtility
{
    public static void EnsureExistDirectory(string dir)
    {
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    public static void EnsureExistFileDirectory(string file)
    {
        try
        {
            string? dir = Path.GetDirectoryName(file);
            // A bare name such as "a.txt" gives an empty directory and a root path gives null;
            // both end here with nothing created.
            if (string.IsNullOrEmpty(dir))
            {
                StageLog.Info("[PathUtility]EnsureExistFileDirectory:" + file + " dirname is null");
                return;
            }
            EnsureExistDirectory(dir);
        }
        catch (Exception e)
        {
            // The exception stops here, so a normal return does not prove that the directory
            // exists.
            StageLog.Info("[PathUtility]EnsureExistFileDirectory:" + file);
            StageLog.Exception(e);
        }
    }

    public static void EnsureNotExistDirectory(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Deletes the file's whole parent directory, not just the file: for "data/a/b.txt" everything
    /// under "data/a" goes.
    /// </summary>
    public static void EnsureNotExistFileDirectory(string file)
    {
        string? dir = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(dir))
        {
            StageLog.Info("[PathUtility]EnsureNotExistFileDirectory:" + file + " dirname is null");
            return;
        }
        EnsureNotExistDirectory(dir);
    }

    public static void EnsureNotExistFile(string file)
    {
        string full = Path.GetFullPath(file);
        if (File.Exists(full))
        {
            File.Delete(full);
        }
    }

    /// <summary>
    /// Copies a folder tree, overwriting. An error stops the copy of the folder it happened in and
    /// is logged; the enclosing folder's copy goes on.
    /// </summary>
    public static void CopyFolder(string sourceFolder, string destFolder)
    {
        try
        {
            // Made before the source is listed, so a missing source still leaves the destination
            // folder behind.
            EnsureExistDirectory(destFolder);
            foreach (string file in Directory.GetFiles(sourceFolder))
            {
                File.Copy(file, Path.Combine(destFolder, Path.GetFileName(file)), overwrite: true);
            }
            foreach (string folder in Directory.GetDirectories(sourceFolder))
            {
                CopyFolder(folder, Path.Combine(destFolder, Path.GetFileName(folder)));
            }
        }
        catch (Exception e)
        {
            StageLog.Exception(e);
        }
    }
}
