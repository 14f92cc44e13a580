using System.Collections.Concurrent;
using System.Net;
using QVFramework;
using Stage;

namespace QV.HttpsDns;

/// <summary>
/// What both DNS services share: the encrypted file cache of their answers, and a lookup that asks the
/// service over the HTTP facade when the cache has no fresh answer and falls back to a stale one.
/// Every load, change and save of a cache file runs under one lock per file, so that concurrent lookups
/// never tear it.
/// </summary>
public abstract class CachedHttpDnsResolver : IDnsResolver
{
    internal const string CacheFolderName = "Dns";

    private static readonly ConcurrentDictionary<string, object> s_fileLocks = new(StringComparer.Ordinal);

    private DnsCacheData cacheData = new();

    public abstract string ResolverName { get; }

    /// <summary>The cache file's name under the "Dns" folder.</summary>
    protected abstract string CacheFileName { get; }

    /// <summary>How long a lookup waits for the service's reply.</summary>
    protected abstract int WaitMilliseconds { get; }

    /// <summary>The cache file of this service under the persistent data folder.</summary>
    public string CacheFilePath => Path.Combine(Engine.App.PersistentDataPath, CacheFolderName, CacheFileName);

    public bool IgnoreHostName(string hostName)
    {
        string dohHost = DnsSettings.Current().DohHost;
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

    private object FileLock => s_fileLocks.GetOrAdd(CacheFilePath, static _ => new object());

    private List<IPAddress>? ResolveDns(string hostName, out long ttl)
    {
        ttl = 0;
        if (IPAddress.TryParse(hostName, out var literal))
        {
            return new List<IPAddress> { literal };
        }

        DnsCacheDataItem? stale = GetCacheDataItem(hostName);
        if (stale != null && stale.expireTime >= DateTime.UtcNow.Ticks)
        {
            return stale.ipAddresses;
        }

        var settings = DnsSettings.Current();
        var pending = new PendingLookup();
        if (QVUtility.Http.HttpHelper != null)
        {
            QVUtility.Http.SendRequest(HTTPMethods.Get, RequestUrl(hostName, settings),
                (code, text, _) => OnReply(pending, hostName, code, text));
            pending.Done.WaitOne(WaitMilliseconds);
        }

        DnsCacheDataItem? entry;
        lock (pending)
        {
            entry = pending.Entry ?? stale;
            ttl = pending.Entry != null ? pending.Ttl : 0;
        }
        return entry?.ipAddresses;
    }

    private void OnReply(PendingLookup pending, string hostName, int code, string text)
    {
        try
        {
            if (code != 0 || string.IsNullOrEmpty(text))
            {
                return;
            }
            var answer = ReadReply(hostName, text);
            lock (FileLock)
            {
                // The file may have changed since the lookup read it: merge into what is there now.
                LoadLocked(hostName);
                if (answer is { } found)
                {
                    cacheData.CacheDataItems[hostName] = found.Item;
                }
                SaveLocked();
            }
            if (answer is { } made)
            {
                lock (pending)
                {
                    pending.Entry = made.Item;
                    pending.Ttl = made.Ttl;
                }
            }
        }
        finally
        {
            pending.Done.Set();
        }
    }

    private DnsCacheDataItem? LoadLocked(string host)
    {
        string path = CacheFilePath;
        if (File.Exists(path))
        {
            try
            {
                var document = QVUtility.Json.ToObject<DnsCacheData>(DnsCacheData.Decrypt(path)) ?? new DnsCacheData();
                document.CacheDataItems ??= new Dictionary<string, DnsCacheDataItem>();
                foreach (var item in document.CacheDataItems.Values)
                {
                    item?.ParseIpAddress();
                }
                cacheData = document;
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
            return cacheData.CacheDataItems.TryGetValue(host, out var found) ? found : null;
        }

        cacheData = new DnsCacheData();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DnsCacheData.EncryptSave(QVUtility.Json.ToJson(cacheData), path);
        return null;
    }

    private void SaveLocked()
    {
        try
        {
            string path = CacheFilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            DnsCacheData.EncryptSave(QVUtility.Json.ToJson(cacheData), path);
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

    private sealed class PendingLookup
    {
        public readonly AutoResetEvent Done = new(false);
        public DnsCacheDataItem? Entry;
        public long Ttl;
    }
}
