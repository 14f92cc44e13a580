/*
 * Tests reading a file inside an Android package through AndroidFileSystemStream and through the
 * caching AndroidFileStream. The constructor writes a real zip at the package path of a temporary
 * host, with one file of 5000 known bytes and two small ones for path parsing. The tests then open
 * jar-style paths into it and compare bytes, remaining length, seek results and error messages.
 * The host must exist before the package path is read, which the field initializer ensures, and it
 * is disposed after each test.
 */
using System.IO.Compression;
using Stage;
using QV.Foundations.FileSystem;

namespace Client.Tests.Core;

public sealed class AndroidStreamTests : IDisposable
{
    private readonly TemporaryHost test = new();
    /// <summary>
    /// Byte i is i * 7 modulo 256, so neighbouring bytes differ and a read at a wrong offset shows:
    /// byte 5 is 35, byte 10 is 70. The pattern repeats every 256 bytes.
    /// </summary>
    private readonly byte[] content = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private readonly string fullPath;

    public AndroidStreamTests()
    {
        string package = Engine.App.PackagePath;
        using (ZipArchive zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            using (Stream entry = zip.CreateEntry("assets/assetsBundle/data.bin").Open())
            {
                entry.Write(content);
            }

            // Both small entries could be meant by a path that contains the split flag twice. They
            // differ in size, one byte here and two in assets/inner.bin, so the length tells which
            // was opened.
            using (Stream other = zip.CreateEntry("assets/x!/assets/inner.bin").Open())
            {
                other.Write([1]);
            }

            using Stream second = zip.CreateEntry("assets/inner.bin").Open();
            second.Write([2, 2]);
        }

        // The part after "!/assets/" is the name relative to the package's assets folder, matching
        // the first entry written above.
        fullPath = "jar:file://" + package + "!/assets/assetsBundle/data.bin";
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void Length_is_the_file_size_at_open_and_what_is_left_after_reading()
    {
        AndroidFileSystemStream stream = new(fullPath, FileSystemAccess.Read, false);
        Assert.Equal(5000, stream.Length);

        byte[] buffer = new byte[100];
        Assert.Equal(100, stream.Read(buffer, 0, 100));
        Assert.Equal(content.AsSpan(0, 100).ToArray(), buffer);
        // Length counts what is left: 5000 - 100 = 4900. Code that needs the full size has to ask
        // before the first read.
        Assert.Equal(4900, stream.Length);
        Assert.Equal("Get position is not supported in AndroidFileSystemStream.", Assert.Throws<Exception>(() => stream.Position).Message);

        stream.Seek(0, SeekOrigin.End);
        Assert.Equal(0, stream.Read(buffer, 0, 1));
        stream.Close();
    }

    [Fact]
    public void A_seek_from_the_start_past_the_end_leaves_the_stream_at_its_end()
    {
        AndroidFileSystemStream stream = new(fullPath, FileSystemAccess.Read, false);
        // The target lies 4000 bytes past the end; the stream stops at its end instead of
        // throwing, so nothing remains.
        stream.Seek(9000, SeekOrigin.Begin);
        Assert.Equal(0, stream.Length);
        Assert.Equal(0, stream.Read(new byte[10], 0, 10));

        stream.Seek(10, SeekOrigin.Begin);
        // A backward seek from the current position has no effect here: the next byte is number
        // 10, not number 5. Going back takes a seek from the beginning.
        stream.Seek(-5, SeekOrigin.Current);
        byte[] one = new byte[1];
        stream.Read(one, 0, 1);
        Assert.Equal(content[10], one[0]);
        stream.Close();
    }

    [Fact]
    public void The_file_inside_the_package_is_named_after_the_last_split_flag()
    {
        AndroidFileSystemStream stream = new("jar:file://x!/assets/x!/assets/inner.bin", FileSystemAccess.Read, false);
        // Two bytes means assets/inner.bin was opened, so the text after the last flag counts;
        // splitting at the first would have found the one-byte entry.
        Assert.Equal(2, stream.Length);
        stream.Close();
    }

    /// <summary>
    /// The second and third paths name no existing entry, yet they fail on access mode and create
    /// flag, so those checks come before the file is opened.
    /// </summary>
    public static TheoryData<string, FileSystemAccess, bool, string> OpenErrors => new()
    {
        { "", FileSystemAccess.Read, false, "Full path is invalid." },
        { "x!/assets/a", FileSystemAccess.Write, false, "'Write' is not supported in AndroidFileSystemStream." },
        { "x!/assets/a", FileSystemAccess.Read, true, "Create new is not supported in AndroidFileSystemStream." },
        { "/data/x", FileSystemAccess.Read, false, "Can not find split flag in full path." },
        { "jar:file://p!/assets/missing.bin", FileSystemAccess.Read, false, "Open file 'jar:file://p!/assets/missing.bin' from Android asset manager failure." },
    };

    [Theory]
    [MemberData(nameof(OpenErrors))]
    public void Opening_checks_its_arguments_in_order(string path, FileSystemAccess access, bool createNew, string message)
    {
        Assert.Equal(message, Assert.Throws<Exception>(() => new AndroidFileSystemStream(path, access, createNew)).Message);
    }

    [Fact]
    public void The_cached_stream_reads_to_the_end_and_then_returns_zero()
    {
        using AndroidFileStream stream = new(fullPath, FileSystemAccess.ReadWrite, true);
        // Twice the file size, so one call has to deliver all 5000 bytes and report that number
        // rather than the size of the buffer.
        byte[] buffer = new byte[10_000];
        Assert.Equal(5000, stream.Read(buffer, 0, buffer.Length));
        Assert.Equal(content, buffer.AsSpan(0, 5000).ToArray());
        Assert.Equal(0, stream.Read(buffer, 0, buffer.Length));
        // The stream was opened with ReadWrite and the create flag, both accepted here, but it
        // still reports itself as read-only.
        Assert.True(stream.CanRead && stream.CanSeek && !stream.CanWrite);
    }

    [Fact]
    public void The_cached_stream_serves_small_reads_and_seeks_drop_the_cache_and_return_the_position()
    {
        using AndroidFileStream stream = new(fullPath, FileSystemAccess.Read, false);
        using BinaryReader reader = new(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        Assert.Equal(content[0], reader.ReadByte());
        // Takes bytes 1 to 4, which leaves the logical position at 5.
        Assert.Equal(BitConverter.ToInt32(content, 1), reader.ReadInt32());

        // 5 - 2 = 3: the seek counts from what the caller has consumed, not from how far the cache
        // has read ahead. Unlike in AndroidFileSystemStream, going back from the current position
        // works.
        Assert.Equal(3, stream.Seek(-2, SeekOrigin.Current));
        Assert.Equal(content[3], reader.ReadByte());
        Assert.Equal(4096 + 10, stream.Seek(4096 + 10, SeekOrigin.Begin));
        Assert.Equal(content[4106], reader.ReadByte());
        // 5000 - 10 = 4990, counted from the end of the whole file and not from the remaining
        // length.
        Assert.Equal(4990, stream.Seek(-10, SeekOrigin.End));
        Assert.Equal(content[4990], reader.ReadByte());
        // A target before the start throws. The Position getter stays unsupported, so the return
        // value of Seek is how a caller learns the position.
        Assert.Throws<IOException>(() => stream.Seek(-1, SeekOrigin.Begin));
        Assert.Equal("Get position is not supported in AndroidFileSystemStream.", Assert.Throws<Exception>(() => stream.Position).Message);
    }

    [Fact]
    public void The_cached_stream_refuses_writes_and_use_after_disposal()
    {
        AndroidFileStream stream = new(fullPath, FileSystemAccess.Read, false);
        Assert.Throws<NotImplementedException>(() => stream.Write([1], 0, 1));
        Assert.Throws<NotImplementedException>(() => stream.SetLength(1));
        Assert.Throws<NotImplementedException>(stream.Flush);
        stream.Dispose();
        // A second Dispose must pass without an exception; the calls after it must then all report
        // the closed stream.
        stream.Dispose();

        Assert.Contains("Stream has been closed", Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[1], 0, 1)).Message);
        Assert.Throws<ObjectDisposedException>(() => stream.Seek(0, SeekOrigin.Begin));
        Assert.Throws<ObjectDisposedException>(() => stream.Length);
    }
}
