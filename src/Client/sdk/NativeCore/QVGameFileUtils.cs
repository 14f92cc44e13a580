using System.Text;
using QV.Foundations.FileSystem;

namespace QV.NativeCore;

/// <summary>Whole-file UTF-8 text, also from inside the installed package (a path holding "!/assets/").</summary>
public static class QVGameFileUtils
{
    /// <summary>The whole file as UTF-8 text without a byte-order mark; errors reach the caller.</summary>
    public static string SyncReadFileContent(string filePath)
    {
        using Stream stream = Open(filePath);
        return ReadAllText(stream);
    }

    /// <summary>As <see cref="SyncReadFileContent"/>, but every error gives the empty text.</summary>
    public static Task<string> AsyncReadFileContent(string filePath)
    {
        try
        {
            return Task.FromResult(SyncReadFileContent(filePath));
        }
        catch (Exception)
        {
            return Task.FromResult(string.Empty);
        }
    }

    // A stream may hand back fewer bytes than asked for before its end; read until it says it is done.
    internal static string ReadAllText(Stream stream)
    {
        using MemoryStream bytes = new(stream.CanSeek ? (int)Math.Min(int.MaxValue, Math.Max(0, stream.Length)) : 4096);
        byte[] buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            bytes.Write(buffer, 0, read);
        }

        ReadOnlySpan<byte> span = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private static Stream Open(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            throw new Exception("Full path is invalid.");
        }

        // The desktop's read-only data folder is a plain folder; the package's files are reached through "!/assets/".
        return filePath.Contains(AndroidFileSystemStream.SplitFlag, StringComparison.Ordinal)
            ? new AndroidFileStream(filePath, FileSystemAccess.Read, false)
            : new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
    }
}
