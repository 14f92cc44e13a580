/*
 * Stands in for a network transport in download tests: Download only records the request, and the
 * Send methods queue answers as actions. Update, called by the agent's tick, runs the oldest
 * action, which raises the matching event. Answers therefore arrive in the order scripted, on the
 * ticking thread.
 */
using QVFramework;
using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>A transport whose answers the test scripts; they are delivered at the agent's next tick.</summary>
public sealed class ScriptedHelper : IDownloadAgentHelper
{
    private readonly Queue<Action> pending = new();

    public event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;

    public event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;

    public event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;

    public event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

    /// <summary>
    /// A position of -1 means that the overload called did not take one.
    /// </summary>
    public List<(string Uri, long From, long To)> Requests { get; } = [];

    public int Resets { get; private set; }

    public int HttpResets { get; private set; }

    public bool Disposed { get; private set; }

    public void Download(string downloadUri, object? userData) => Requests.Add((downloadUri, -1, -1));

    public void Download(string downloadUri, long fromPosition, object? userData) => Requests.Add((downloadUri, fromPosition, -1));

    public void Download(string downloadUri, long fromPosition, long toPosition, object? userData) => Requests.Add((downloadUri, fromPosition, toPosition));

    public void SendBytes(byte[] bytes) => pending.Enqueue(() =>
    {
        // The event arguments are pooled and released right after the handlers return, so a
        // handler must copy what it wants to keep.
        var length = DownloadAgentHelperUpdateLengthEventArgs.Create(bytes.Length);
        DownloadAgentHelperUpdateLength?.Invoke(this, length);
        ReferencePool.Release(length);
        var args = DownloadAgentHelperUpdateBytesEventArgs.Create(bytes, 0, bytes.Length);
        DownloadAgentHelperUpdateBytes?.Invoke(this, args);
        ReferencePool.Release(args);
    });

    public void SendComplete(long length) => pending.Enqueue(() =>
    {
        var args = DownloadAgentHelperCompleteEventArgs.Create(length);
        DownloadAgentHelperComplete?.Invoke(this, args);
        ReferencePool.Release(args);
    });

    public void SendError(bool delete, string message, int code) => pending.Enqueue(() =>
    {
        var args = DownloadAgentHelperErrorEventArgs.Create(delete, message, code);
        DownloadAgentHelperError?.Invoke(this, args);
        ReferencePool.Release(args);
    });

    /// <summary>
    /// Drops answers not yet delivered, so that they cannot reach a later request.
    /// </summary>
    public void Reset()
    {
        Resets++;
        pending.Clear();
    }

    /// <summary>
    /// Delivers at most one answer per call: SendBytes followed by SendComplete needs two ticks.
    /// The action leaves the queue before it runs, so a handler may call Reset.
    /// </summary>
    public void Update()
    {
        if (pending.Count > 0)
        {
            pending.Dequeue()();
        }
    }

    public void ResetHttp() => HttpResets++;

    public string GetMd5() => string.Empty;

    public void Dispose() => Disposed = true;
}
