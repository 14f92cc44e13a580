using System.Security.Cryptography;

namespace Stage;

/// <summary>One install request the installer stand-in received: the package path and the MD5 it verified.</summary>
public sealed record InstallRequest(string Path, string Md5, long Length);

/// <summary>
/// The platform's package installer on the desktop: it checks that the package is there, records the request
/// with the package's MD5 (32 lower-case hexadecimal digits), and installs nothing, runs nothing.
/// </summary>
public static class PackageInstaller
{
    public const string InstallMethod = "apkInstallApk";

    /// <summary>The latest requests of the current host, oldest first.</summary>
    public static IReadOnlyList<InstallRequest> Journal => Current.Journal.ToArray();

    private static Requests Current => Engine.Host.Get<Requests>();

    /// <summary>The native method's body: true when the package exists and was recorded.</summary>
    internal static object? Install(object?[] args)
    {
        if (args.Length != 1 || args[0] is not string path || path.Length == 0)
        {
            throw new NativeCallException("apkInstallApk takes the package path");
        }

        if (!File.Exists(path))
        {
            return false;
        }

        using var stream = File.OpenRead(path);
        string md5 = Convert.ToHexStringLower(MD5.HashData(stream));
        Current.Journal.Add(new InstallRequest(path, md5, stream.Length));
        return true;
    }

    internal sealed class Requests
    {
        public RingJournal<InstallRequest> Journal { get; } = new(1_000);
    }
}
