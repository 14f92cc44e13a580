using System.Text.Json;

namespace Stage;

/// <summary>A settings asset: a JSON object read into a settings type on request.</summary>
public sealed class SettingsAsset : AssetObject
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    public SettingsAsset(string name, string json) : base(name) => Json = json;

    public string Json { get; }

    public T? As<T>() => JsonSerializer.Deserialize<T>(Json, Options);
}
