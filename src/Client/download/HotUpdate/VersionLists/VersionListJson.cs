using System.Text;

namespace QVFramework.Download;

/// <summary>Shared JSON reading and writing of the list files, with one wording for every failure.</summary>
internal static class VersionListJson
{
    public static T Read<T>(Stream stream)
    {
        try
        {
            return QVUtility.Json.ToObject<T>(stream);
        }
        catch (Exception exception)
        {
            throw new GameFrameworkException("Serialize json exception " + exception.Message, exception);
        }
    }

    public static bool Write(Stream stream, object document)
    {
        try
        {
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            writer.Write(QVUtility.Json.ToJson(document));
            return true;
        }
        catch (Exception exception)
        {
            throw new GameFrameworkException("Serialize json exception " + exception.Message, exception);
        }
    }
}

/// <summary>The remote list as stored: "IsValid" is written first but never trusted on read.</summary>
internal sealed class UpdatableVersionDocument
{
    public string? version;
    public string? createDate;
    public Resource[]? manifiest;
}
