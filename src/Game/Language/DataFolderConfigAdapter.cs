/*
 * Serves config files from one root folder as bytes or text, blocking or async. Each load goes
 * through Resolve first, which returns null for a path outside the root and for a missing file, so
 * callers get null in both cases.
 */
using QV.Config;
using Stage;

namespace QV.Launch;

/// <summary>Reads config tables from the application's read-only data folder; a path that would leave it reads nothing.</summary>
public sealed class DataFolderConfigAdapter : ILoadConfigAdapter
{
    private readonly string root;

    public DataFolderConfigAdapter(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    public byte[]? LoadConfigBytes(string configPath) => Resolve(configPath) is { } file ? File.ReadAllBytes(file) : null;

    public string? LoadConfigText(string configPath) => Resolve(configPath) is { } file ? File.ReadAllText(file) : null;

    public async Task<byte[]?> LoadConfigBytesAsync(string configPath) =>
        Resolve(configPath) is { } file ? await File.ReadAllBytesAsync(file) : null;

    public async Task<string?> LoadConfigTextAsync(string configPath) =>
        Resolve(configPath) is { } file ? await File.ReadAllTextAsync(file) : null;

    private string? Resolve(string configPath)
    {
        // Combine drops the root when configPath is itself rooted, and GetFullPath folds ".."
        // segments, so only this result can be tested.
        string full = Path.GetFullPath(Path.Combine(root, configPath));
        // The separator keeps siblings out: with root /data, /data2/x starts with /data but not
        // with /data/.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            StageLog.Error("config path leaves the data folder: " + configPath);
            return null;
        }

        return File.Exists(full) ? full : null;
    }
}
