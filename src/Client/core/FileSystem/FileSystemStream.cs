namespace QV.Foundations.FileSystem;

public enum FileSystemAccess : byte
{
    Unspecified = 0,
    Read = 1,
    Write = 2,
    ReadWrite = 3,
}

/// <summary>A positioned read stream over a file of some file system.</summary>
public abstract class FileSystemStream
{
    public abstract long Position { get; set; }

    public abstract long Length { get; }

    public abstract void Seek(long offset, SeekOrigin origin);

    public abstract int Read(byte[] buffer, int startIndex, int length);

    public abstract void Close();
}
