using System.Collections.Concurrent;
using System.Security.Cryptography;
using LocalServices.Cdn;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LocalServices.Package;

/// <summary>
/// The application package server: serves one folder like the CDN (GET, HEAD, single byte ranges, the
/// same fault modes) and adds Content-MD5, the Base64 of the file's MD5, to every answer. A fault plan's
/// <see cref="FaultPlan.Headers"/> removes or replaces Content-Length and Content-MD5.
/// </summary>
public sealed class PackagePeer : LoopbackPeer
{
    public const string DefaultName = "package";

    // Keyed by path, length and write time, so that a file rewritten by a test is hashed again.
    private readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), string> m_digests = new();

    public PackagePeer(string root, int port = 0, string name = DefaultName)
        : base(name, port)
    {
        Folder = new ServedFolder(root);
    }

    public ServedFolder Folder { get; }

    public string Root => Folder.Root;

    /// <summary>The Base64 MD5 that the peer announces for the file, as its Content-MD5 header gives it.</summary>
    public string DigestOf(FileInfo file)
    {
        file.Refresh();
        return m_digests.GetOrAdd((file.FullName, file.Length, file.LastWriteTimeUtc), key =>
        {
            using var stream = File.OpenRead(key.Path);
            return Convert.ToBase64String(MD5.HashData(stream));
        });
    }

    protected override void MapRoutes(WebApplication app) =>
        app.Run(context => CdnPeer.ServeAsync(context, Folder, (c, file, _) => c.Response.Headers["Content-MD5"] = DigestOf(file)));
}
