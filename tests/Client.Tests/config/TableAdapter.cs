using QV.Config;

namespace Client.Tests.Config;

/// <summary>A load adapter over in-memory files that counts and records what it is asked for.</summary>
internal sealed class TableAdapter : ILoadConfigAdapter
{
    public Dictionary<string, byte[]?> Bytes { get; } = new();

    public Dictionary<string, string?> Texts { get; } = new();

    public List<string> Asked { get; } = new();

    /// <summary>Asynchronous reads complete on a later turn instead of within the call.</summary>
    public bool Yield { get; init; }

    public byte[]? LoadConfigBytes(string configPath)
    {
        Asked.Add("bytes:" + configPath);
        return Bytes.GetValueOrDefault(configPath);
    }

    public string? LoadConfigText(string configPath)
    {
        Asked.Add("text:" + configPath);
        return Texts.GetValueOrDefault(configPath);
    }

    public async Task<byte[]?> LoadConfigBytesAsync(string configPath)
    {
        Asked.Add("bytes-async:" + configPath);
        if (Yield)
        {
            await Task.Yield();
        }

        return Bytes.GetValueOrDefault(configPath);
    }

    public async Task<string?> LoadConfigTextAsync(string configPath)
    {
        Asked.Add("text-async:" + configPath);
        if (Yield)
        {
            await Task.Yield();
        }

        return Texts.GetValueOrDefault(configPath);
    }
}
