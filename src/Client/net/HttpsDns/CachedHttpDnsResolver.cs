using System.Collections.Concurrent;
using System.Net;
using QVFramework;
using Stage;

namespace QV.HttpsDns;

/// <summary>
/// What both DNS services share: the encrypted file cache of their answers, and a lookup that asks the
/// service when the cache has no fresh answer and falls back to a stale one (also for a short while
/// after the service failed, instead of waiting for it again).
/// Every load, change and save of a cache file runs under one lock per file, so that concurrent lookups
/// never tear it.
/// </summary>
public abstract class CachedHttpDnsResolver : IDnsResolver
{
    internal const string CacheFolderName = "Dns";

    private static readonly ConcurrentDictionary<string, object> s_fileLocks = new(StringComparer.Ordinal);

    // How long a service that failed is not asked again.
    private const int FailureMemoryMilliseconds = 30_000;

    // The host whose folder holds the cache and whose settings name the services: the one that made the resolver.
    private readonly FrameHost host = Engine.Host;

    private DnsCacheData cacheData = new();

    // The file as last read or written by this service: a lookup reads the document again only when it changed.
    private (long Length, long WriteTicks, string Path) loadedStamp;

    private long failedUntil;

    public abstract string ResolverName { get; }

    /// <summary>The cache file's name under the "Dns" folder.</summary>
    protected abstract string CacheFileName { get; }

    /// <summary>How long a lookup waits for the service's reply.</summary>
    protected abstract int WaitMilliseconds { get; }

    /// <summary>The cache file of this service under the persistent data folder.</summary>
    public string CacheFilePath => Path.Combine(host.App.PersistentDataPath, CacheFolderName, CacheFileName);

    public bool IgnoreHostName(string hostName)
    {
        string dohHost = Settings.DohHost;
        return dohHost.Length > 0 && string.Equals(hostName, dohHost, StringComparison.OrdinalIgnoreCase);
    }

    public List<IPAddress>? ResolveAddresses(string hostName, out long ttl) => ResolveDns(hostName, out ttl);

    /// <summary>Loads the cache document and returns the host's entry, or none.</summary>
    public DnsCacheDataItem? GetCacheDataItem(string host)
    {
        lock (FileLock)
        {
            return LoadLocked(host);
        }
    }

    /// <summary>Writes the document; a failure is logged and swallowed.</summary>
    public void SaveCacheData()
    {
        lock (FileLock)
        {
            SaveLocked();
        }
    }

    /// <summary>The request for the host on this service.</summary>
    private protected abstract string RequestUrl(string hostName, DnsSettings settings);

    /// <summary>Reads a reply; returns the new entry and its TTL, or none when the reply gives no answer.</summary>
    protected abstract (DnsCacheDataItem Item, long Ttl)? ReadReply(string hostName, string text);

    private DnsSettings Settings => host.Get<DnsSettings>();

    private object FileLock => s_fileLocks.GetOrAdd(CacheFilePath, static _ => new object());

    private List<IPAddress>? ResolveDns(string hostName, out long ttl)
    {
        ttl = 0;
        if (IPAddress.TryParse(hostName, out var literal))
        {
            return new List<IPAddress> { literal };
        }
        if (hostName.Length is 0 or > DnsReplyRules.MaxHostNameLength)
        {
            return null;
        }

        DnsCacheDataItem? stale = GetCacheDataItem(hostName);
        if (stale != null && stale.expireTime >= Engine.TimeProvider.GetUtcNow().UtcTicks)
        {
            return stale.ipAddresses;
        }

        // A service that just failed is not waited for again at once: the stale entry (or none) serves.
        if (Engine.TimeProvider.GetTimestamp() < Volatile.Read(ref failedUntil))
        {
            return stale?.ipAddresses;
        }

        string? text = DnsHttp.Get(RequestUrl(hostName, Settings), WaitMilliseconds, out _);
        if (text == null)
        {
            Volatile.Write(ref failedUntil, Engine.TimeProvider.GetTimestamp() + FailureMemoryMilliseconds * Engine.TimeProvider.TimestampFrequency / 1000);
            return stale?.ipAddresses;
        }
        if (text.Length == 0)
        {
            return stale?.ipAddresses;
        }

        (DnsCacheDataItem Item, long Ttl)? answer;
        try
        {
            answer = ReadReply(hostName, text);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            answer = null;
        }
        lock (FileLock)
        {
            // The file may have changed since the lookup read it: merge into what is there now.
            LoadLocked(hostName);
            if (answer is { } found)
            {
                cacheData.CacheDataItems[hostName] = found.Item;
                Trim();
            }
            SaveLocked();
        }
        if (answer is not { } made)
        {
            return stale?.ipAddresses;
        }
        ttl = made.Ttl;
        return made.Item.ipAddresses;
    }

    /// <summary>Keeps the document small: the names soonest to expire go first.</summary>
    private void Trim()
    {
        int excess = cacheData.CacheDataItems.Count - DnsReplyRules.MaxNames;
        if (excess <= 0) return;
        foreach (var name in cacheData.CacheDataItems.OrderBy(p => p.Value?.expireTime ?? long.MinValue).Take(excess).Select(p => p.Key).ToList())
        {
            cacheData.CacheDataItems.Remove(name);
        }
    }

    /// <summary>
    /// The host's entry of the document, read from the file only when the file changed since this
    /// service last read or wrote it.
    /// </summary>
    private DnsCacheDataItem? LoadLocked(string host)
    {
        string path = CacheFilePath;
        var file = new FileInfo(path);
        if (file.Exists)
        {
            var stamp = (file.Length, file.LastWriteTimeUtc.Ticks, path);
            if (stamp != loadedStamp)
            {
                try
                {
                    var document = QVUtility.Json.ToObject<DnsCacheData>(DnsCacheData.Decrypt(path, Settings)) ?? new DnsCacheData();
                    document.CacheDataItems ??= new Dictionary<string, DnsCacheDataItem>();
                    foreach (var item in document.CacheDataItems.Values)
                    {
                        item?.ParseIpAddress();
                    }
                    cacheData = document;
                    loadedStamp = stamp;
                }
                catch (Exception e)
                {
                    // A damaged file would fail every later lookup: drop it, start empty and say so once.
                    cacheData = new DnsCacheData();
                    TryDelete(path);
                    DnsManager.ReportDnsError(QVUtility.Format("DNS cache {0} of {1} could not be read and was reset: {2}",
                        CacheFileName, ResolverName, e.Message));
                    SaveLocked();
                    return null;
                }
            }
            return cacheData.CacheDataItems.TryGetValue(host, out var found) ? found : null;
        }

        cacheData = new DnsCacheData();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DnsCacheData.EncryptSave(QVUtility.Json.ToJson(cacheData), path, Settings);
        NoteWritten(path);
        return null;
    }

    private void NoteWritten(string path)
    {
        var file = new FileInfo(path);
        loadedStamp = file.Exists ? (file.Length, file.LastWriteTimeUtc.Ticks, path) : default;
    }

    private void SaveLocked()
    {
        try
        {
            string path = CacheFilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            DnsCacheData.EncryptSave(QVUtility.Json.ToJson(cacheData), path, Settings);
            NoteWritten(path);
        }
        catch (Exception e)
        {
            StageLog.Exception(e);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
