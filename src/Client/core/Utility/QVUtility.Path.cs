/*
 * Normalises path text and prunes empty directory trees. GetRegularPath and GetRemotePath work on
 * text alone and never touch the disk, the second building on the first. RemoveEmptyDirectory does
 * touch it: it calls itself on each subdirectory before judging the directory it was given.
 */
namespace QVFramework;

public static partial class QVUtility
{
    public static class Path
    {
        /// <summary>Back slashes become slashes; none stays none.</summary>
        public static string? GetRegularPath(string? path)
        {
            return path?.Replace('\\', '/');
        }

        /// <summary>The regular path, as a file URL when it names no scheme ("://").</summary>
        public static string? GetRemotePath(string? path)
        {
            string? regularPath = GetRegularPath(path);
            if (regularPath == null)
            {
                return null;
            }

            return regularPath.Contains("://", StringComparison.Ordinal)
                ? regularPath
                : ("file:///" + regularPath).Replace("file:////", "file:///", StringComparison.Ordinal);
        }

        /// <summary>Removes the directory when, after its empty subdirectories are removed, it holds nothing.</summary>
        public static bool RemoveEmptyDirectory(string directoryName)
        {
            if (string.IsNullOrEmpty(directoryName))
            {
                // Thrown outside the try block, so a null or empty name reaches the caller instead
                // of turning into false.
                throw new GameFrameworkException("Directory name is invalid.");
            }

            try
            {
                if (!Directory.Exists(directoryName))
                {
                    return false;
                }

                string[] subDirectoryNames = Directory.GetDirectories(directoryName, "*");
                // Counts down as subdirectories are removed; any left over means this directory
                // must stay. Those already removed are not restored when the result is false.
                int subDirectoryCount = subDirectoryNames.Length;
                foreach (string subDirectoryName in subDirectoryNames)
                {
                    if (RemoveEmptyDirectory(subDirectoryName))
                    {
                        subDirectoryCount--;
                    }
                }

                if (subDirectoryCount > 0)
                {
                    return false;
                }

                if (Directory.GetFiles(directoryName, "*").Length > 0)
                {
                    return false;
                }

                Directory.Delete(directoryName);
                return true;
            }
            catch
            {
                return false;
            }
        }
    }
}
