/*
 * Runs PathUtility's folder copy and its ensure routines against the real file system, inside a
 * temporary folder that each test instance creates and Dispose deletes with all it holds. The
 * theory at the end checks no directory: it captures the host log and looks for the message left
 * when a path has no directory part.
 */
using Stage;
using QVBootstrap.Utils;
using TestSupport;

namespace Client.Tests.Startup;

public sealed class PathUtilityTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-pathutility-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void CopyFolder_copies_the_tree_over_existing_files()
    {
        string source = Path.Combine(folder, "src");
        Directory.CreateDirectory(Path.Combine(source, "a", "b"));
        File.WriteAllText(Path.Combine(source, "top.txt"), "new top");
        File.WriteAllText(Path.Combine(source, "a", "b", "deep.txt"), "deep");
        string dest = Path.Combine(folder, "dest");
        Directory.CreateDirectory(dest);
        // The old text is longer than the new one, so a copy that overwrote without truncating
        // would leave a tail and fail the comparison below.
        File.WriteAllText(Path.Combine(dest, "top.txt"), "old top, longer than the new one");

        PathUtility.CopyFolder(source, dest);

        Assert.Equal("new top", File.ReadAllText(Path.Combine(dest, "top.txt")));
        Assert.Equal("deep", File.ReadAllText(Path.Combine(dest, "a", "b", "deep.txt")));
    }

    [Fact]
    public void Ensure_routines_create_and_remove_directories_and_files()
    {
        string file = Path.Combine(folder, "x", "y", "f.bin");
        PathUtility.EnsureExistFileDirectory(file);
        Assert.True(Directory.Exists(Path.Combine(folder, "x", "y")));

        File.WriteAllText(file, "f");
        PathUtility.EnsureNotExistFile(file);
        Assert.False(File.Exists(file));

        // The file is already gone here, so the path serves only to name its directory. The
        // routine must remove y and leave x, which the two asserts tell apart.
        PathUtility.EnsureNotExistFileDirectory(file);
        Assert.False(Directory.Exists(Path.Combine(folder, "x", "y")));
        Assert.True(Directory.Exists(Path.Combine(folder, "x")));
    }

    [Theory]
    [InlineData("EnsureExistFileDirectory")]
    [InlineData("EnsureNotExistFileDirectory")]
    public void A_bare_file_name_has_no_directory_and_is_logged(string routine)
    {
        using var log = new HostLogCapture();

        if (routine == "EnsureExistFileDirectory")
        {
            PathUtility.EnsureExistFileDirectory("f.bin");
        }
        else
        {
            PathUtility.EnsureNotExistFileDirectory("f.bin");
        }

        Assert.True(log.Contains("[PathUtility]" + routine + ":f.bin dirname is null", LogLevel.Info));
    }
}
