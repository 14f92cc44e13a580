using System.Diagnostics;

namespace Stage.Desktop.Text;

/// <summary>
/// Turns a font name into a font file: a path (absolute, or relative to one of the search folders,
/// such as the read-only data folder with the shipped fonts), else a fontconfig pattern ("Noto Sans CJK SC",
/// "DejaVu Serif:bold").
/// </summary>
public sealed class FontLocator
{
    private readonly string[] m_searchFolders;
    private readonly bool m_useFontconfig;

    public FontLocator(IEnumerable<string> searchFolders, bool useFontconfig = true)
    {
        m_searchFolders = [.. searchFolders];
        m_useFontconfig = useFontconfig;
    }

    /// <summary>The font file for a name, or null when neither a file nor fontconfig knows it.</summary>
    public string? Locate(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (Path.IsPathRooted(name)) return File.Exists(name) ? name : null;
        foreach (var folder in m_searchFolders)
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return Path.GetFullPath(candidate);
        }
        // fontconfig answers every pattern with some font; a file name that is not there is an error, not a pattern.
        return m_useFontconfig && !LooksLikeFile(name) ? MatchWithFontconfig(name) : null;
    }

    private static bool LooksLikeFile(string name) =>
        name.Contains('/') || Path.GetExtension(name).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc";

    private static string? MatchWithFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            return process.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
