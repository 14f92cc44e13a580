/*
 * Converts the remote version list to and from JSON through VersionListJson, using separate
 * document classes in place of the struct itself. Reading rejects a null document or a missing
 * manifiest, turns a missing version or date into an empty string, and marks the result valid.
 */
namespace QVFramework.Download;

/// <summary>The remote list "GameFrameworkVersion.dat", as JSON; a document without "manifiest" fails.</summary>
public sealed class UpdatableVersionSerializer : GameFrameworkSerializer<UpdatableVersionList>
{
    public override bool Serialize(Stream stream, UpdatableVersionList data) => VersionListJson.Write(stream, new UpdatableVersionWriteDocument
    {
        IsValid = data.IsValid,
        version = data.version,
        createDate = data.createDate,
        manifiest = data.manifiest,
    });

    public override UpdatableVersionList Deserialize(Stream stream)
    {
        UpdatableVersionDocument document = VersionListJson.Read<UpdatableVersionDocument>(stream)
            ?? throw new GameFrameworkException("Serialize json exception document is empty");
        if (document.manifiest == null)
        {
            throw new GameFrameworkException("Serialize json exception manifiest is missing");
        }

        var list = new UpdatableVersionList
        {
            version = document.version ?? string.Empty,
            createDate = document.createDate ?? string.Empty,
            manifiest = document.manifiest,
        };
        // Must come after manifiest is assigned, because the setter throws on null. An empty array
        // still counts as valid.
        list.IsValid = true;
        return list;
    }

    private sealed class UpdatableVersionWriteDocument
    {
        public bool IsValid;
        public string? version;
        public string? createDate;
        public Resource[]? manifiest;
    }
}
