using System.Text.Json;
using Stage;

namespace QVFramework.Download;

/// <summary>
/// The download service that hands whole batches of resource files to the platform's own downloader and
/// relays its listener calls as download events. Off unless the "download.nativeDownloader" setting turns
/// it on: <see cref="TryCreate"/> then yields one, else none and the managed download module is used.
/// </summary>
public sealed class NativeDownloadManager : IDownloadManager
{
    internal static readonly SettingKey<bool> EnabledSetting = SettingKey.Flag("download.nativeDownloader", false);

    private readonly object locker = new();
    private readonly DownloadData downloadData = new();
    private readonly Dictionary<int, WeakReference<object>> userDataContainer = new();
    private readonly DownloadListener listener;
    private readonly FrameHost? host;
    private NativeDownloadHandler? nativeHandler;
    private MainThreadModule? threadModule;
    private int nextKey;
    private volatile bool silence;

    private NativeDownloadManager(FrameHost host)
    {
        this.host = host;
        listener = new DownloadListener(this);
        nativeHandler = new NativeDownloadHandler(host);
        nativeHandler.setListener(listener);
    }

    /// <summary>The platform reports no start of a file.</summary>
    public event EventHandler<DownloadStartEventArgs>? DownloadStart
    {
        add { }
        remove { }
    }

    public event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate;

    public event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess;

    public event EventHandler<DownloadFailureEventArgs>? DownloadFailure;

    public bool Paused
    {
        set
        {
            NativeDownloadHandler? handler = nativeHandler;
            if (handler == null)
            {
                return;
            }

            if (value)
            {
                handler.pause();
            }
            else
            {
                handler.restart();
            }
        }
    }

    public int FreeAgentCount => 0;

    public int WorkingAgentCount => 0;

    public int WaitingTaskCount => 0;

    public float CurrentSpeed => listener.Speed;

    /// <summary>The platform's downloader when the current host's settings turn it on, else none.</summary>
    public static NativeDownloadManager? TryCreate() => TryCreate(Engine.Host);

    /// <summary>The platform's downloader when the settings of the given host turn it on, else none.</summary>
    internal static NativeDownloadManager? TryCreate(FrameHost host) =>
        EnabledSetting.Read(host.Settings) ? new NativeDownloadManager(host) : null;

    public void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper)
    {
    }

    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData, MainThreadModule? mainThread)
    {
        if (userData is not ResourceManager.ResourceUpdater.UpdateInfo info)
        {
            throw new GameFrameworkException("Native downloader only support download AB assets");
        }

        lock (locker)
        {
            // A key of its own per record: two records can share a hash code, never a key.
            int key = ++nextKey;
            downloadData.dataItems.Add(new DataItem
            {
                downloadPath = downloadPath,
                downloadUri = downloadUri,
                tag = tag,
                md5 = info.Md5,
                priority = priority,
                userData = key,
                size = info.CompressedLength,
            });
            userDataContainer[key] = new WeakReference<object>(info);
            threadModule ??= mainThread;
        }

        return 0;
    }

    /// <summary>The platform takes the whole file: the range is not used.</summary>
    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData, MainThreadModule? mainThread, DownloadInfo? downloadInfo) =>
        AddDownload(downloadPath, downloadUri, tag, priority, userData, mainThread);

    public bool RemoveDownload(int serialId) => throw new NotImplementedException();

    public int RemoveDownloads(string? tag) => throw new NotImplementedException();

    /// <summary>Stops the platform's downloader and puts a new one in its place; nothing of the old batch reports again.</summary>
    public int RemoveAllDownloads()
    {
        NativeDownloadHandler? old;
        lock (locker)
        {
            old = nativeHandler;
            old?.setListener(null);
            old?.stop();
            userDataContainer.Clear();
            downloadData.dataItems.Clear();
        }

        if (old != null)
        {
            old.Dispose();
            var fresh = new NativeDownloadHandler(host);
            fresh.setListener(listener);
            if (silence)
            {
                // The silent pack was started for the run, not for one downloader.
                fresh.startSilenceDownload();
            }

            lock (locker)
            {
                nativeHandler = fresh;
            }
        }

        return 0;
    }

    public void ThreadUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Starts a new batch that carries the given progress so far; the batch and its user data are emptied.</summary>
    public void PrepareDownload(long currentLength, long totalLength)
    {
        lock (locker)
        {
            downloadData.currentLength = currentLength;
            downloadData.totalLength = totalLength;
            downloadData.dataItems.Clear();
            userDataContainer.Clear();
        }
    }

    /// <summary>
    /// Hands the files added since the last send to the platform. The user data stay known, so a later send
    /// of more files adds to the running batch.
    /// </summary>
    public void StartDownload()
    {
        string json;
        NativeDownloadHandler? handler;
        lock (locker)
        {
            json = JsonSerializer.Serialize(downloadData, DownloadData.Json);
            downloadData.dataItems.Clear();
            handler = nativeHandler;
        }

        handler?.start(json);
    }

    public void StartSilenceDownload()
    {
        silence = true;
        nativeHandler?.startSilenceDownload();
    }

    public void Shutdown()
    {
        NativeDownloadHandler? handler;
        lock (locker)
        {
            handler = nativeHandler;
            nativeHandler = null;
            userDataContainer.Clear();
        }

        handler?.setListener(null);
        handler?.Dispose();
        listener.Dispose();
    }

    /// <summary>The user data of the key while it is alive, else none.</summary>
    public object? GetUserData(int key)
    {
        lock (locker)
        {
            return userDataContainer.TryGetValue(key, out WeakReference<object>? reference) && reference.TryGetTarget(out object? target) ? target : null;
        }
    }

    private void Post(Action action)
    {
        MainThreadModule? module;
        lock (locker)
        {
            module = threadModule;
        }

        if (module != null)
        {
            module.RunOnNextFrame(action);
        }
    }

    /// <summary>One batch as the platform takes it.</summary>
    public sealed class DownloadData
    {
        internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

        public long currentLength;
        public long totalLength;
        public List<DataItem> dataItems = new();
    }

    /// <summary>One file of a batch; <see cref="userData"/> is the key of its record.</summary>
    public sealed class DataItem
    {
        public string? downloadPath;
        public string? downloadUri;
        public string? tag;
        public string? md5;
        public int priority;
        public int userData;
        public long size;
    }

    /// <summary>The listener the platform's downloader calls on its own thread.</summary>
    public sealed class DownloadListener : AndroidProxy, IDisposable
    {
        private readonly NativeDownloadManager owner;
        private int lastState;
        private float speed;
        private bool disposed;

        internal DownloadListener(NativeDownloadManager owner)
            : base(NativeDownloadHandler.ListenerInterface)
        {
            this.owner = owner;
        }

        internal int LastState => Volatile.Read(ref lastState);

        internal float Speed => Volatile.Read(ref speed);

        public void downloadStateChange(int state) => Interlocked.Exchange(ref lastState, state);

        public void downloadProgressChange(long allLen, long successLen, float nativeSpeed)
        {
            Interlocked.Exchange(ref speed, nativeSpeed);
            owner.Post(() => PooledEvent.Raise(owner.DownloadUpdate, owner, DownloadUpdateEventArgs.Create(0, null, null, allLen, null, successLen, null)));
        }

        public void downloadItemFinished(string downloadPath, string downloadUri, string? tag, string md5, int priority, int userData, long size) =>
            PooledEvent.Raise(owner.DownloadSuccess, owner, DownloadSuccessEventArgs.Create(0, downloadPath, downloadUri, size, owner.GetUserData(userData), null));

        public void downloadItemFailed(string downloadPath, string downloadUri, string? tag, string md5, int priority, int userData, int errorCode, string errorMessage)
        {
            object? data = owner.GetUserData(userData);
            owner.Post(() => PooledEvent.Raise(owner.DownloadFailure, owner, DownloadFailureEventArgs.Create(0, downloadPath, downloadUri, errorMessage, data, errorCode, null)));
        }

        public void downloadFinished()
        {
        }

        public void Dispose() => disposed = true;

        internal bool Disposed => disposed;
    }
}
