namespace QVFramework.Download;

/// <summary>
/// Names from lists and replies become paths under a root: only plain relative "/"-separated names pass,
/// so no name can reach outside the root it is joined with.
/// </summary>
internal static class ResourcePathGuard
{
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || name.Contains('\\') || name.Contains('\0'))
        {
            return false;
        }

        foreach (string segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return !Path.IsPathRooted(name);
    }

    /// <summary>One file name with no folder part.</summary>
    public static bool IsSafeFileName(string? name) => IsSafe(name) && !name!.Contains('/');

    /// <summary>A version folder name: dotted decimal numbers such as "1.2.30".</summary>
    public static bool IsVersionFolder(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        foreach (string part in name.Split('.'))
        {
            if (part.Length == 0 || !part.All(char.IsAsciiDigit))
            {
                return false;
            }
        }

        return true;
    }

    public static void Require(string? name)
    {
        if (!IsSafe(name))
        {
            throw new GameFrameworkException(QVUtility.Format("Resource name '{0}' is not a safe relative path.", name));
        }
    }
}
