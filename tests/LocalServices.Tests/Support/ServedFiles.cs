namespace LocalServices.Tests.Support;

/// <summary>A temporary folder of generated files for a CDN to serve, with a file outside it for traversal tests.</summary>
public sealed class ServedFiles : IDisposable
{
    /// <summary>An odd size a little over 3 MiB, so that no range lines up with a buffer by accident.</summary>
    public const int BigSize = 3 * 1024 * 1024 + 123;

    public const string BigPath = "/big.bin";
    public const string SmallPath = "/sub/dir/small.txt";
    public const string EmptyPath = "/empty.bin";
    public const string OutsideName = "outside.txt";

    public ServedFiles()
    {
        Parent = Directory.CreateTempSubdirectory("cdn-test-").FullName;
        Root = Path.Combine(Parent, "root");
        Directory.CreateDirectory(Path.Combine(Root, "sub", "dir"));

        Big = new byte[BigSize];
        new Random(20261227).NextBytes(Big);
        File.WriteAllBytes(Path.Combine(Root, "big.bin"), Big);
        Small = "hello from the CDN\n"u8.ToArray();
        File.WriteAllBytes(Path.Combine(Root, "sub", "dir", "small.txt"), Small);
        File.WriteAllBytes(Path.Combine(Root, "empty.bin"), []);
        File.WriteAllText(Path.Combine(Parent, OutsideName), "not to be served\n");
    }

    /// <summary>Holds <see cref="Root"/> and the file outside it.</summary>
    public string Parent { get; }

    public string Root { get; }

    public byte[] Big { get; }

    public byte[] Small { get; }

    public void Dispose() => Directory.Delete(Parent, recursive: true);
}
