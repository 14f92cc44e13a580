using System.Text.Json;

namespace Stage;

/// <summary>
/// The platform SDK's batch downloader on the desktop: takes a batch of files as JSON ("start"), fetches them
/// one after another on a worker thread of its own over HTTP, writes each body to the path it was given and
/// reports through its listener proxy, on that worker thread, as the Android side does. Files of priority 3
/// and above wait for "startSilenceDownload". Every call is journalled on the bridge. It checks nothing of
/// what it wrote: the caller was given length and MD5 with the batch and checks the file itself.
/// </summary>
public sealed class NativeDownloadHandler : IDisposable
{
    public const string ClassName = "com.qv.oskel.module.download.DownloadHandler";
    public const string ListenerInterface = "com.qv.oskel.module.download.DownloadListener";

    public const int StateIdle = 0;
    public const int StateDownloading = 1;
    public const int StatePaused = 2;
    public const int StateStopped = 3;

    /// <summary>Failure codes of the platform side (an HTTP status is reported as itself).</summary>
    public const int CodeUnknown = 1000;
    public const int CodeTimeout = 1001;
    public const int CodeWriteFile = 2000;

    private const int SilencePriority = 3;
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(100);

    private readonly object gate = new();
    private readonly List<Item> queue = new();
    private readonly FrameHost host;
    private readonly HttpClient client;
    private readonly CancellationTokenSource stopping = new();
    private readonly ManualResetEventSlim running = new(true);
    private Thread? worker;
    private volatile AndroidProxy? listener;
    private bool silence;
    private string? inFlight;
    private bool stopped;
    private long batchCurrent;
    private long batchTotal;
    private long done;
    private float speed;

    /// <summary>A downloader of the given host (the caller's when none is given): its worker thread works for that host.</summary>
    public NativeDownloadHandler(FrameHost? host = null, TimeSpan? readTimeout = null)
    {
        this.host = host ?? Engine.Host;
        ReadTimeout = readTimeout ?? TimeSpan.FromSeconds(15);
        client = new HttpClient(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = System.Net.DecompressionMethods.None })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        Record("<init>");
    }

    /// <summary>Longest wait for the next bytes of a body before the file fails with <see cref="CodeTimeout"/>.</summary>
    public TimeSpan ReadTimeout { get; }

    public void setListener(AndroidProxy? proxy)
    {
        Record(nameof(setListener), proxy);
        listener = proxy;
    }

    /// <summary>
    /// Adds the batch's files behind those still queued and starts the worker when it is not running. A file
    /// (by path) that is still queued is taken first instead, with its new priority; one in transfer is not added again.
    /// </summary>
    public void start(string batch)
    {
        Record(nameof(start), batch);
        Batch parsed = JsonSerializer.Deserialize<Batch>(batch) ?? throw new NativeCallException("start takes a batch");
        lock (gate)
        {
            if (stopped)
            {
                throw new NativeCallException("java.lang.IllegalStateException: handler stopped");
            }

            batchCurrent = parsed.currentLength;
            batchTotal = parsed.totalLength;
            done = 0;
            foreach (Item item in parsed.dataItems ?? [])
            {
                if (string.Equals(item.downloadPath, inFlight, StringComparison.Ordinal))
                {
                    continue;
                }

                int queued = queue.FindIndex(i => string.Equals(i.downloadPath, item.downloadPath, StringComparison.Ordinal));
                if (queued >= 0)
                {
                    queue.RemoveAt(queued);
                    queue.Insert(0, item);
                }
                else
                {
                    queue.Add(item);
                }
            }
            if (worker == null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "NativeDownloadHandler" };
                worker.Start();
            }

            Monitor.PulseAll(gate);
        }
    }

    public void startSilenceDownload()
    {
        Record(nameof(startSilenceDownload));
        lock (gate)
        {
            silence = true;
            Monitor.PulseAll(gate);
        }
    }

    public void pause()
    {
        Record(nameof(pause));
        running.Reset();
        Notify("downloadStateChange", StatePaused);
    }

    public void restart()
    {
        Record(nameof(restart));
        running.Set();
        Notify("downloadStateChange", StateDownloading);
    }

    /// <summary>Drops every queued file and ends the running transfer; the handler takes no batch afterwards.</summary>
    public void stop()
    {
        Record(nameof(stop));
        lock (gate)
        {
            stopped = true;
            queue.Clear();
            Monitor.PulseAll(gate);
        }

        stopping.Cancel();
        running.Set();
    }

    public void Dispose()
    {
        stop();
        listener = null;
        Thread? thread;
        lock (gate)
        {
            thread = worker;
        }

        if (thread != null && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }

        client.Dispose();
    }

    private void Work()
    {
        Engine.Enter(host);
        Notify("downloadStateChange", StateDownloading);
        while (Next() is { } item)
        {
            Fetch(item);
            lock (gate)
            {
                inFlight = null;
            }
        }

        Notify("downloadStateChange", StateStopped);
    }

    /// <summary>The first queued file allowed to go now; waits while only silent files are queued.</summary>
    private Item? Next()
    {
        lock (gate)
        {
            while (!stopped)
            {
                int index = queue.FindIndex(i => silence || i.priority < SilencePriority);
                if (index >= 0)
                {
                    Item item = queue[index];
                    queue.RemoveAt(index);
                    inFlight = item.downloadPath;
                    return item;
                }

                if (queue.Count == 0)
                {
                    Notify("downloadFinished");
                }

                Monitor.Wait(gate);
            }

            return null;
        }
    }

    private void Fetch(Item item)
    {
        string path = item.downloadPath ?? string.Empty;
        string uri = item.downloadUri ?? string.Empty;
        int code;
        string message;
        try
        {
            running.Wait(stopping.Token);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = Send(request);
            if (!response.IsSuccessStatusCode)
            {
                Failed(item, (int)response.StatusCode, "HTTP " + (int)response.StatusCode + " for " + uri);
                return;
            }

            long written = Write(response, path);
            Notify("downloadItemFinished", path, uri, item.tag, item.md5, item.priority, item.userData, written);
            return;
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            return;
        }
        catch (TimeoutException exception)
        {
            (code, message) = (CodeTimeout, exception.Message);
        }
        catch (WriteFailedException exception)
        {
            (code, message) = (CodeWriteFile, exception.Message);
        }
        catch (Exception exception)
        {
            (code, message) = (CodeUnknown, exception.Message);
        }

        Failed(item, code, message);
    }

    private HttpResponseMessage Send(HttpRequestMessage request)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        timeout.CancelAfter(ReadTimeout);
        try
        {
            return client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            throw new TimeoutException("no answer from " + request.RequestUri + " within " + ReadTimeout.TotalSeconds + " s");
        }
    }

    /// <summary>Writes the body to the path (replacing what was there) with a bounded wait per read; the bytes written.</summary>
    private long Write(HttpResponseMessage response, string path)
    {
        using Stream body = response.Content.ReadAsStream(stopping.Token);
        using FileStream file = Guarded(() =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        });
        byte[] buffer = new byte[1 << 16];
        long written = 0;
        TimeProvider time = Engine.TimeProvider;
        long clockStart = time.GetTimestamp();
        TimeSpan lastProgress = TimeSpan.Zero;
        long lastBytes = 0;
        while (true)
        {
            running.Wait(stopping.Token);
            int read = ReadWithin(body, buffer);
            if (read == 0)
            {
                break;
            }

            Guarded(() =>
            {
                file.Write(buffer, 0, read);
                return read;
            });
            written += read;
            long total = Interlocked.Add(ref done, read);
            TimeSpan elapsed = time.GetElapsedTime(clockStart);
            if (elapsed - lastProgress >= ProgressInterval)
            {
                double seconds = (elapsed - lastProgress).TotalSeconds;
                speed = (float)((written - lastBytes) / Math.Max(seconds, 1e-3));
                lastProgress = elapsed;
                lastBytes = written;
                Progress(total);
            }
        }

        Guarded(() =>
        {
            file.Flush(true);
            return written;
        });
        Progress(Interlocked.Read(ref done));
        return written;
    }

    /// <summary>A file-system step: its failure is the platform's write failure, not a transfer failure.</summary>
    private static T Guarded<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new WriteFailedException(exception);
        }
    }

    private int ReadWithin(Stream body, byte[] buffer)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        timeout.CancelAfter(ReadTimeout);
        try
        {
            return body.ReadAsync(buffer, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            throw new TimeoutException("no bytes within " + ReadTimeout.TotalSeconds + " s");
        }
    }

    private void Progress(long bytesDone)
    {
        long all;
        long current;
        lock (gate)
        {
            all = batchTotal;
            current = batchCurrent;
        }

        Notify("downloadProgressChange", all, current + bytesDone, speed);
    }

    private void Failed(Item item, int code, string message) =>
        Notify("downloadItemFailed", item.downloadPath, item.downloadUri, item.tag, item.md5, item.priority, item.userData, code, message);

    private void Notify(string method, params object?[] args)
    {
        AndroidProxy? proxy = listener;
        if (proxy == null)
        {
            return;
        }

        try
        {
            proxy.Invoke(host, method, args);
        }
        catch (Exception exception)
        {
            // A failing listener must not end the downloader: the next file still goes.
            StageLog.Error(ListenerInterface + "." + method + ": " + exception.Message);
        }
    }

    private void Record(string method, params object?[] args) => AndroidBridge.Record(host, ClassName, method, args);

    private sealed class WriteFailedException(Exception inner) : Exception(inner.Message, inner);

    private sealed class Batch
    {
        public long currentLength { get; set; }

        public long totalLength { get; set; }

        public List<Item>? dataItems { get; set; }
    }

    private sealed class Item
    {
        public string? downloadPath { get; set; }

        public string? downloadUri { get; set; }

        public string? tag { get; set; }

        public string? md5 { get; set; }

        public int priority { get; set; }

        public int userData { get; set; }

        public long size { get; set; }
    }
}
