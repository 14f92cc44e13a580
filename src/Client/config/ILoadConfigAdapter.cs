namespace QV.Config;

/// <summary>The game's reader of raw table files; it gets each path exactly as the caller passed it.</summary>
public interface ILoadConfigAdapter
{
    byte[]? LoadConfigBytes(string configPath);

    string? LoadConfigText(string configPath);

    Task<byte[]?> LoadConfigBytesAsync(string configPath);

    Task<string?> LoadConfigTextAsync(string configPath);
}
