/*
 * Turns a local version list into a compact binary stream and back. Serialize and Deserialize must
 * visit the same fields in the same order, because the bytes carry no field names or layout
 * marker. Both close the stream they are given, and both rethrow any failure as a
 * GameFrameworkException with the cause inside. A subclass changes the layout only through
 * WritesPriority, which both directions consult.
 */
using System.Text;

namespace QVFramework.Download;

/// <summary>
/// The read-write list "AssetBundle.json" as bytes: version, entry count, then per entry md5, path, size, a
/// zip flag and the zip path when the flag is set. Texts are 7-bit length-prefixed UTF-8; integers are
/// little-endian.
/// </summary>
public class LocalVersionListSerializer : GameFrameworkSerializer<LocalVersionList>
{
    internal static readonly UTF8Encoding Utf8 = new(false);

    // md5, path (one byte each at least), size and the zip flag.
    private const int SmallestEntry = 10;

    /// <summary>
    /// Reader and writer must agree on this: with false, a stored priority of 3 would be read as a
    /// set zip flag, and the bytes after it as the zip path.
    /// </summary>
    protected virtual bool WritesPriority => false;

    public override bool Serialize(Stream stream, LocalVersionList data)
    {
        try
        {
            using var writer = new BinaryWriter(stream, Utf8, leaveOpen: false);
            List<Resource> resources = data.manifiest ?? throw new GameFrameworkException("Manifest is invalid.");
            // An empty version is stored as the literal text "version", so it reads back as that
            // text and not as empty.
            writer.Write(string.IsNullOrEmpty(data.version) ? "version" : data.version);
            writer.Write(resources.Count);
            foreach (Resource resource in resources)
            {
                writer.Write(resource.md5 ?? throw new GameFrameworkException("Resource md5 is invalid."));
                writer.Write(resource.path ?? throw new GameFrameworkException("Resource name is invalid."));
                writer.Write(resource.size);
                if (WritesPriority)
                {
                    writer.Write(resource.priority);
                }

                bool zipped = !string.IsNullOrEmpty(resource.zipPath);
                writer.Write(zipped ? 1 : 0);
                if (zipped)
                {
                    writer.Write(resource.zipPath);
                }
            }

            return true;
        }
        catch (Exception exception)
        {
            throw new GameFrameworkException("Serialize json exception " + exception.Message, exception);
        }
    }

    public override LocalVersionList Deserialize(Stream stream)
    {
        try
        {
            using var reader = new BinaryReader(stream, Utf8, leaveOpen: false);
            var list = new LocalVersionList { version = reader.ReadString() };
            int count = reader.ReadInt32();
            if (count < 0)
            {
                throw new InvalidDataException(QVUtility.Format("Entry count {0} is negative.", count));
            }

            // The count comes from disk: never reserve more entries than the remaining bytes can hold.
            long remaining = stream.CanSeek ? stream.Length - stream.Position : count * (long)SmallestEntry;
            // With 95 bytes left, at most 9 entries of 10 bytes fit, so a count of 10 is refused
            // before the list is allocated. Entries with a priority take 4 bytes more, so the
            // bound still holds for them. A stream that cannot seek always passes, since its
            // remaining length is computed from the count itself.
            if (count > remaining / SmallestEntry)
            {
                throw new InvalidDataException(QVUtility.Format("Entry count {0} exceeds the {1} bytes left.", count, remaining));
            }

            list.manifiest = new List<Resource>(count);
            for (int i = 0; i < count; i++)
            {
                var resource = new Resource
                {
                    md5 = reader.ReadString(),
                    path = reader.ReadString(),
                    size = reader.ReadInt32(),
                    zipPath = string.Empty,
                };
                if (WritesPriority)
                {
                    resource.priority = reader.ReadInt32();
                }

                // Any non-zero flag means a zip path follows; with zero, zipPath stays the empty
                // string set above.
                if (reader.ReadInt32() != 0)
                {
                    resource.zipPath = reader.ReadString();
                }

                list.manifiest.Add(resource);
            }

            return list;
        }
        catch (Exception exception)
        {
            throw new GameFrameworkException("Serialize json exception " + exception.Message, exception);
        }
    }
}
