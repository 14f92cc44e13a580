namespace Stage;

/// <summary>Files of keys and other secrets: written owner-only (0600) from the start, so they never exist with wider rights.</summary>
public static class OwnerOnlyFile
{
    /// <summary>
    /// Writes the text into a new owner-only file, whole or not at all (a temporary file beside it, then
    /// renamed); false when another process made the file meanwhile, whose content is kept.
    /// </summary>
    public static bool TryCreate(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        string temp = $"{file}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }

        try
        {
            File.Move(temp, file);
            return true;
        }
        catch (IOException) when (File.Exists(file))
        {
            File.Delete(temp);
            return false;
        }
    }
}
