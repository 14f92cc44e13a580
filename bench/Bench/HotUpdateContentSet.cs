using System.Security.Cryptography;
using ContentBuilder;

namespace Bench;

/// <summary>
/// The hot-update benchmarks' content: 2,000 files of about 200 MB (80 % under 60 KiB, one in 250 of 5 to
/// 12 MiB, the rest 60 to 400 KiB) in priority groups 1 to 5, made into a CDN folder by the ContentBuilder.
/// </summary>
internal sealed class HotUpdateContentSet
{
    public const int FileCount = 2000;
    public const string Version = "2.0.0";

    private HotUpdateContentSet(string groups, string listMd5, string[] md5s, long length)
    {
        Groups = groups;
        ListMd5 = listMd5;
        Md5s = md5s;
        Length = length;
    }

    /// <summary>The folder of priority groups the CDN folder was built from.</summary>
    public string Groups { get; }

    /// <summary>The remote list's MD5, its name on the CDN.</summary>
    public string ListMd5 { get; }

    /// <summary>The MD5 of every content file, its name on the CDN.</summary>
    public string[] Md5s { get; }

    /// <summary>Bytes of the content files.</summary>
    public long Length { get; }

    /// <summary>
    /// Writes the groups under <paramref name="work"/> and builds the CDN folder into <paramref name="cdn"/>.
    /// The built read-only root stays unused: the update starts from an empty install, so every file comes down.
    /// </summary>
    public static HotUpdateContentSet Build(string work, string cdn)
    {
        string groups = Path.Combine(work, "content");
        var random = new Random(11);
        var md5s = new string[FileCount];
        byte[] buffer = new byte[12 * 1_048_576];
        long length = 0;
        for (int i = 0; i < FileCount; i++)
        {
            int size = i % 250 == 0 ? random.Next(5 * 1_048_576, 12 * 1_048_576)
                : i % 5 == 0 ? random.Next(60 * 1024, 400 * 1024)
                : random.Next(1024, 60 * 1024);
            Span<byte> bytes = buffer.AsSpan(0, size);
            random.NextBytes(bytes);
            string path = Path.Combine(groups, (i % 5 + 1).ToString(), $"d{i % 17}", $"r{i}.ab");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            md5s[i] = Convert.ToHexStringLower(MD5.HashData(bytes));
            length += size;
        }

        string listMd5 = HotUpdateContent.Build(groups, cdn, Path.Combine(work, "built-ro"), Version);
        return new HotUpdateContentSet(groups, listMd5, md5s, length);
    }

    /// <summary>The tree a finished update leaves: every file under its resource name, and the remote list.</summary>
    public void InstallInto(string readWrite, string cdn)
    {
        foreach (string group in Directory.GetDirectories(Groups))
        {
            foreach (string file in Directory.GetFiles(group, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(readWrite, Path.GetRelativePath(group, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
        }

        File.Copy(Path.Combine(cdn, ListMd5), Path.Combine(readWrite, "GameFrameworkVersion.dat"), overwrite: true);
    }
}
