/*
 * Reads a packaged file in blocks through an inner AndroidFileSystemStream. Read hands out cached
 * bytes first and refills the cache when it runs out, so the inner stream can be ahead of the
 * caller by the unread bytes. Seek allows for that lead and empties the cache, so both stand at
 * the same place again. Dispose closes the inner stream, after which reading and seeking throw.
 */
namespace QV.Foundations.FileSystem;

/// <summary>
/// A read-only stream over a file inside the installed package that serves small reads from a 4096-byte
/// cache, so a binary reader does not cross into the package for every byte.
/// </summary>
public sealed class AndroidFileStream : Stream
{
    private const int CachedBytesLength = 0x1000;

    private AndroidFileSystemStream? m_FileStream;
    private byte[]? m_CachedBytes;
    private int m_CachedBytesCount;
    private int m_CachedBytesOffset;

    /// <summary>
    /// The path must contain "!/assets/", and the text after its last occurrence names the packaged
    /// file; the inner constructor throws if either is missing.
    /// </summary>
    public AndroidFileStream(string fullPath, FileSystemAccess access, bool createNew)
    {
        m_FileStream = new AndroidFileSystemStream(fullPath, FileSystemAccess.Read, false);
        m_CachedBytes = new byte[CachedBytesLength];
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => Inner.Length;

    public override long Position
    {
        get => Inner.Position;
        set => Seek(value, SeekOrigin.Begin);
    }

    private AndroidFileSystemStream Inner => m_FileStream ?? throw new ObjectDisposedException("Stream has been closed");

    public override int Read(byte[] buffer, int offset, int count)
    {
        AndroidFileSystemStream inner = Inner;
        byte[] cache = m_CachedBytes!;
        int total = 0;
        // Loops until the request is filled, so a short count means the file has ended. A first
        // read of 5000 bytes takes 4096 from one fill and 904 from the next.
        while (count > 0)
        {
            int unread = m_CachedBytesCount - m_CachedBytesOffset;
            if (unread > 0)
            {
                int copy = Math.Min(unread, count);
                Buffer.BlockCopy(cache, m_CachedBytesOffset, buffer, offset, copy);
                m_CachedBytesOffset += copy;
                offset += copy;
                count -= copy;
                total += copy;
                continue;
            }

            m_CachedBytesOffset = 0;
            m_CachedBytesCount = inner.Read(cache, 0, CachedBytesLength);
            if (m_CachedBytesCount <= 0)
            {
                m_CachedBytesCount = 0;
                break;
            }
        }

        return total;
    }

    /// <summary>Drops the cache, moves to the position asked for (relative to what was handed out) and returns it.</summary>
    public override long Seek(long offset, SeekOrigin origin)
    {
        AndroidFileSystemStream inner = Inner;
        // After reading 10 bytes of a large file, the inner offset is 4096 with 4086 bytes unread,
        // so the caller stands at 10.
        long current = inner.Offset - (m_CachedBytesCount - m_CachedBytesOffset);
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => current + offset,
            SeekOrigin.End => inner.Size + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        if (target < 0)
        {
            throw new IOException("An attempt was made to move the position before the beginning of the stream.");
        }

        // Cached bytes belong to the old position and would be handed out by the next Read if they
        // stayed.
        m_CachedBytesCount = 0;
        m_CachedBytesOffset = 0;
        inner.Seek(target, SeekOrigin.Begin);
        // A target past the end stops at the end: seeking to 150 in a 100-byte file returns 100.
        return inner.Offset;
    }

    public override void Flush()
    {
        throw new NotImplementedException();
    }

    public override void SetLength(long value)
    {
        throw new NotImplementedException();
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        throw new NotImplementedException();
    }

    protected override void Dispose(bool disposing)
    {
        // Clearing the field makes a second Dispose skip this block and makes Inner throw
        // ObjectDisposedException from then on.
        if (m_FileStream != null)
        {
            m_FileStream.Close();
            m_FileStream = null;
            m_CachedBytes = null;
        }

        base.Dispose(disposing);
    }
}
