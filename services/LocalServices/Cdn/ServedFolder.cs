namespace LocalServices.Cdn;

/// <summary>
/// Maps request paths to files inside one folder and nothing outside it: no "..", no absolute
/// paths, no symbolic link leading out, no directories.
/// </summary>
public sealed class ServedFolder
{
    private readonly string m_rootWithSeparator;

    public ServedFolder(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        m_rootWithSeparator = Root + Path.DirectorySeparatorChar;
    }

    /// <summary>The served folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>The file that <paramref name="requestPath"/> names, or null when there is none to serve.</summary>
    public FileInfo? Resolve(string? requestPath)
    {
        if (string.IsNullOrEmpty(requestPath)) return null;
        if (requestPath.Contains('\0') || requestPath.Contains('\\')) return null;

        string relative = requestPath.TrimStart('/');
        if (relative.Length == 0) return null;
        foreach (var segment in relative.Split('/'))
        {
            if (segment is "." or "..") return null;
        }

        string full = Path.GetFullPath(Path.Combine(m_rootWithSeparator, relative));
        if (!IsInside(full)) return null;

        var file = new FileInfo(full);
        if (!file.Exists) return null;
        if (file.LinkTarget is not null)
        {
            var target = file.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !target.Exists || !IsInside(Path.GetFullPath(target.FullName))) return null;
        }
        return file;
    }

    private bool IsInside(string fullPath) => fullPath.StartsWith(m_rootWithSeparator, StringComparison.Ordinal);
}
