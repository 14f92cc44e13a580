/*
 * Answers GET and HEAD requests for the files of one folder, whole or as a single byte range.
 * ServeAsync works in a fixed order: method check, path lookup through ServedFolder, opening the
 * file, validators and range, headers, then the body through CopyAsync. Status and headers have to
 * be complete before CopyAsync runs, because the first body write sends them. ServeAsync takes its
 * folder and extra-header callback as arguments, so another peer can reuse it without a CdnPeer
 * instance.
 */
using System.Buffers;
using System.Globalization;
using LocalServices.Peers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;
using Microsoft.Win32.SafeHandles;

namespace LocalServices.Cdn;

/// <summary>
/// The static-file CDN: serves one folder over GET and HEAD with single byte ranges (206, 416),
/// streaming each file from disk in chunks so that a file of any size costs one buffer.
/// </summary>
public sealed class CdnPeer : LoopbackPeer
{
    public const string DefaultName = "cdn";

    /// <summary>
    /// A minimum, not an exact size: the pool may hand out a larger array, and CopyAsync then uses
    /// all of it.
    /// </summary>
    private const int ChunkSize = 64 * 1024;

    private static readonly FileExtensionContentTypeProvider s_contentTypes = new();

    public CdnPeer(string root, int port = 0, string name = DefaultName)
        : base(name, port)
    {
        Folder = new ServedFolder(root);
    }

    public ServedFolder Folder { get; }

    /// <summary>The folder being served, as a full path.</summary>
    public string Root => Folder.Root;

    /// <summary>
    /// Terminal handler: the request path goes to ServedFolder as it stands, with no route table in
    /// between.
    /// </summary>
    protected override void MapRoutes(WebApplication app) => app.Run(context => ServeAsync(context, Folder, null));

    /// <summary>
    /// Serves one file of the folder over GET or HEAD with single byte ranges; another peer serving files the
    /// same way adds its own headers through <paramref name="decorate"/> (the file and its length), called
    /// before the body is sent.
    /// </summary>
    internal static async Task ServeAsync(HttpContext context, ServedFolder folder, Action<HttpContext, FileInfo, long>? decorate)
    {
        var request = context.Request;
        var response = context.Response;
        bool head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            response.ContentLength = 0;
            return;
        }

        // Null covers a missing file, a directory and a path leading outside the folder alike, so
        // the client sees the same 404 for each.
        var file = folder.Resolve(request.Path.Value);
        if (file is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            response.ContentLength = 0;
            return;
        }

        SafeFileHandle handle;
        try
        {
            // The wide sharing flags let others write, rename or delete the file while it is being
            // served.
            handle = File.OpenHandle(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // The file can vanish between Resolve and the open; one that may not be read is
            // reported as missing too.
            response.StatusCode = StatusCodes.Status404NotFound;
            response.ContentLength = 0;
            return;
        }

        using (handle)
        {
            // Measured on the open handle, so the length belongs to the very file that CopyAsync
            // reads, even if the path is replaced meanwhile.
            long total = RandomAccess.GetLength(handle);
            // HTTP dates carry whole seconds; without the cut, a date echoed in If-Range would
            // rarely equal the file's time.
            var modified = TruncateToSeconds(file.LastWriteTimeUtc);
            // Hex of seconds and length: a 255-byte file modified at Unix second 1000 gets
            // "3e8-ff", quotes included.
            string etag = string.Create(CultureInfo.InvariantCulture, $"\"{new DateTimeOffset(modified).ToUnixTimeSeconds():x}-{total:x}\"");

            var range = ByteRange.Parse(request.Headers.Range, total);
            // A failed If-Range drops an unsatisfiable range as well, so the client gets 200 with
            // the new body instead of 416.
            if (range.Kind != RangeKind.Whole && !IfRangeHolds(request.Headers.IfRange, etag, modified)) range = ByteRange.Whole(total);

            response.Headers.AcceptRanges = "bytes";
            response.Headers.ETag = etag;
            response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);

            switch (range.Kind)
            {
                case RangeKind.Unsatisfiable:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = range.ContentRange;
                    response.ContentLength = 0;
                    return;
                case RangeKind.Partial:
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = range.ContentRange;
                    break;
                default:
                    response.StatusCode = StatusCodes.Status200OK;
                    break;
            }
            response.ContentType = s_contentTypes.TryGetContentType(file.Name, out var type) ? type : "application/octet-stream";
            response.ContentLength = range.Length;
            // Runs for 200 and 206, HEAD included; the 405, 404 and 416 answers return earlier.
            decorate?.Invoke(context, file, total);
            if (head || range.Length == 0) return;

            await CopyAsync(handle, range.First, range.Length, context).ConfigureAwait(false);
        }
    }

    private static async Task CopyAsync(SafeFileHandle handle, long offset, long count, HttpContext context)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            var body = context.Response.Body;
            var aborted = context.RequestAborted;
            while (count > 0)
            {
                // The minimum never exceeds the buffer's length, so the cast to int loses nothing
                // even for huge files.
                int want = (int)Math.Min(buffer.Length, count);
                int read = await RandomAccess.ReadAsync(handle, buffer.AsMemory(0, want), offset, aborted).ConfigureAwait(false);
                if (read == 0)
                {
                    // The file shrank under us; the promised Content-Length can no longer be kept.
                    context.Abort();
                    return;
                }
                await body.WriteAsync(buffer.AsMemory(0, read), aborted).ConfigureAwait(false);
                // Advances by what was read, not by what was wanted, so short reads simply loop.
                // With a 65,536-byte buffer and full reads, 150,000 bytes go out as 65,536, 65,536
                // and 18,928.
                offset += read;
                count -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>If-Range with a strong ETag or a date: the range applies only while the file is unchanged.</summary>
    private static bool IfRangeHolds(Microsoft.Extensions.Primitives.StringValues ifRange, string etag, DateTime modified)
    {
        if (ifRange.Count == 0) return true;
        string value = ifRange.ToString().Trim();
        if (value.StartsWith('"')) return value == etag;
        // If-Range needs strong comparison, so a weak tag never matches.
        if (value.StartsWith("W/", StringComparison.Ordinal)) return false;
        return DateTimeOffset.TryParseExact(value, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
            && date.UtcDateTime == modified;
    }

    /// <summary>
    /// Keeps the kind UTC, so that the later conversion to DateTimeOffset applies no local offset;
    /// 12:00:05.75 becomes 12:00:05.
    /// </summary>
    private static DateTime TruncateToSeconds(DateTime utc) => new(utc.Ticks - utc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
}
