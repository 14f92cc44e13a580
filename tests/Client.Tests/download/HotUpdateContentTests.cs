/*
 * Checks that HotUpdateContent.Build refuses a content folder whose file paths do not give each
 * file one group, by writing two small files and matching part of the FormatException's message.
 */
using ContentBuilder;

namespace Client.Tests.Download;

public sealed class HotUpdateContentTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qv-hotcontent-");

    public void Dispose() => folder.Delete(true);

    /// <summary>
    /// The first two rows fail on the folder name, "first" or "-1"; in the third both folders are
    /// numbers, but a.ab sits under 1 and 3.
    /// </summary>
    [Theory]
    [InlineData("first/a.ab", "2/b.ab", "is not a priority number")]
    [InlineData("-1/a.ab", "2/b.ab", "is not a priority number")]
    [InlineData("1/a.ab", "3/a.ab", "is in more than one group")]
    public void Content_that_does_not_name_groups_plainly_is_refused(string first, string second, string message)
    {
        string content = Path.Combine(folder.FullName, "content");
        foreach (string name in new[] { first, second })
        {
            string path = Path.Combine(content, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, name);
        }

        var error = Assert.Throws<FormatException>(() => HotUpdateContent.Build(content, Path.Combine(folder.FullName, "cdn"), Path.Combine(folder.FullName, "ro"), "1"));
        Assert.Contains(message, error.Message);
    }
}
