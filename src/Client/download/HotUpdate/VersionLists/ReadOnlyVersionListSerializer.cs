namespace QVFramework.Download;

/// <summary>The built-in list "AssetBundle.json" of the read-only root, as JSON.</summary>
public sealed class ReadOnlyVersionListSerializer : GameFrameworkSerializer<LocalVersionList>
{
    public override bool Serialize(Stream stream, LocalVersionList data) => VersionListJson.Write(stream, data);

    public override LocalVersionList Deserialize(Stream stream) => VersionListJson.Read<LocalVersionList>(stream);
}
