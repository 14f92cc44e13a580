using System.IO.Compression;
using Stage;

namespace QV.Foundations.FileSystem;

/// <summary>
/// A read stream over a file inside the installed package. It behaves like the package's asset input
/// stream: <see cref="Length"/> is what is still available, seeking from the start rewinds and skips,
/// and the position cannot be read.
/// </summary>
public sealed class AndroidFileSystemStream : FileSystemStream
{
    public static readonly string SplitFlag = "!/assets/";
    public static readonly int SplitFlagLength = SplitFlag.Length;

    // Inside the package zip the packaged files sit under this folder.
    private const string AssetsFolder = "assets/";

    private readonly string m_FullPath;
    private ZipArchive? m_Package;
    private ZipArchiveEntry? m_Entry;
    private Stream? m_FileStream;
    private long m_Size;
    private long m_Offset;

    public AndroidFileSystemStream(string fullPath, FileSystemAccess access, bool createNew)
    {
        if (string.IsNullOrEmpty(fullPath))
        {
            throw new Exception("Full path is invalid.");
        }

        if (access != FileSystemAccess.Read)
        {
            throw new Exception("'" + access + "' is not supported in AndroidFileSystemStream.");
        }

        if (createNew)
        {
            throw new Exception("Create new is not supported in AndroidFileSystemStream.");
        }

        int position = fullPath.LastIndexOf(SplitFlag, StringComparison.Ordinal);
        if (position < 0)
        {
            throw new Exception("Can not find split flag in full path.");
        }

        m_FullPath = fullPath;
        string fileName = fullPath[(position + SplitFlagLength)..];
        m_Package = OpenPackage();
        m_Entry = m_Package.GetEntry(AssetsFolder + fileName);
        if (m_Entry == null)
        {
            m_Package.Dispose();
            m_Package = null;
            throw new Exception("Open file '" + fullPath + "' from Android asset manager failure.");
        }

        m_Size = m_Entry.Length;
        m_FileStream = m_Entry.Open();
    }

    public override long Position
    {
        get => throw new Exception("Get position is not supported in AndroidFileSystemStream.");
        set => Seek(value, SeekOrigin.Begin);
    }

    /// <summary>The bytes still available: the file's size at open, less what was read or skipped.</summary>
    public override long Length => m_Size - m_Offset;

    // What has been read or skipped so far; the file stream on top needs it to report positions.
    internal long Offset => m_Offset;

    internal long Size => m_Size;

    public override void Seek(long offset, SeekOrigin origin)
    {
        switch (origin)
        {
            case SeekOrigin.Begin:
                Rewind();
                Skip(offset);
                break;
            case SeekOrigin.Current:
                Skip(offset);
                break;
            case SeekOrigin.End:
                // Relative to the file's end, not to what is still available after reading.
                Seek(m_Size + offset, SeekOrigin.Begin);
                break;
        }
    }

    public override int Read(byte[] buffer, int startIndex, int length)
    {
        Stream stream = OpenStream();
        int done = 0;
        while (done < length)
        {
            int count = stream.Read(buffer, startIndex + done, length - done);
            if (count < 1)
            {
                break;
            }

            done += count;
        }

        m_Offset += done;
        return done;
    }

    public override void Close()
    {
        m_FileStream?.Dispose();
        m_FileStream = null;
        m_Package?.Dispose();
        m_Package = null;
        m_Entry = null;
    }

    private static ZipArchive OpenPackage()
    {
        string packagePath = Engine.App.PackagePath;
        try
        {
            return ZipFile.OpenRead(packagePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new Exception("Asset manager is invalid.", exception);
        }
    }

    private Stream OpenStream()
    {
        return m_FileStream ?? throw new ObjectDisposedException("Stream has been closed");
    }

    // The package's streams only go forward; going back to the start reopens the entry.
    private void Rewind()
    {
        OpenStream().Dispose();
        m_FileStream = m_Entry!.Open();
        m_Offset = 0;
    }

    // Skips forward until nothing remains or nothing more can be skipped; a negative count skips nothing.
    private void Skip(long count)
    {
        Stream stream = OpenStream();
        Span<byte> scratch = stackalloc byte[4096];
        while (count > 0)
        {
            int skipped = stream.Read(scratch[..(int)Math.Min(count, scratch.Length)]);
            if (skipped < 1)
            {
                break;
            }

            m_Offset += skipped;
            count -= skipped;
        }
    }
}
