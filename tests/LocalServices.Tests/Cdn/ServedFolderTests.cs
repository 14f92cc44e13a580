/*
 * Checks that ServedFolder.Resolve returns a file for paths inside its root and null for the rest,
 * on a real folder made anew for each case. Each test adds a symbolic link, one leading out of the
 * root and one staying within it.
 */
using LocalServices.Cdn;
using LocalServices.Tests.Support;

namespace LocalServices.Tests.Cdn;

public sealed class ServedFolderTests : IDisposable
{
    private readonly ServedFiles m_files = new();

    public void Dispose() => m_files.Dispose();

    /// <summary>
    /// Some rows, such as "/sub/dir/../dir/small.txt", would end at an existing file, so they are
    /// refused for their form and not for where they lead.
    /// </summary>
    public static TheoryData<string?> Refused => new()
    {
        null, "", "/", "/sub", "/sub/dir", "/missing",
        $"/../{ServedFiles.OutsideName}", $"/sub/../../{ServedFiles.OutsideName}", $"../{ServedFiles.OutsideName}",
        "/sub/./dir/small.txt", "/sub/dir/../dir/small.txt", "/big.bin\0", "/sub\\dir\\small.txt",
        "/link-out.txt",
    };

    /// <summary>The server normally tidies ".." away before we see the path; the folder refuses it anyway.</summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_what_is_not_a_file_inside_the_folder(string? path)
    {
        File.CreateSymbolicLink(Path.Combine(m_files.Root, "link-out.txt"), Path.Combine(m_files.Parent, ServedFiles.OutsideName));
        Assert.Null(new ServedFolder(m_files.Root).Resolve(path));
    }

    [Theory]
    [InlineData("/big.bin")]
    [InlineData("/sub/dir/small.txt")]
    [InlineData("//sub//dir/small.txt")]
    [InlineData("/link-in.bin")]
    public void Finds_files_inside_the_folder(string path)
    {
        File.CreateSymbolicLink(Path.Combine(m_files.Root, "link-in.bin"), Path.Combine(m_files.Root, "big.bin"));
        // The root is given with a closing slash here and without one above; both must work.
        var file = new ServedFolder(m_files.Root + "/").Resolve(path);
        Assert.NotNull(file);
        // The slash in the prefix keeps a sibling folder whose name merely begins like the root
        // from passing.
        Assert.StartsWith(m_files.Root + "/", file.FullName);
    }
}
