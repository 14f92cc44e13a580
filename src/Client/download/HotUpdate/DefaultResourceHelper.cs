using Stage;

namespace QVFramework.Download;

/// <summary>
/// The byte loader of the list files: reads a "file:///" URI on the thread pool and answers on the thread
/// that created it, through that thread's synchronisation context (the frame's), in a later frame.
/// </summary>
public sealed class DefaultResourceHelper : IResourceHelper
{
    private readonly Action<Action> post;

    /// <summary>Answers through the creating thread's synchronisation context.</summary>
    public DefaultResourceHelper()
    {
        SynchronizationContext context = SynchronizationContext.Current
            ?? throw new GameFrameworkException("Resource helper needs the main thread's context.");
        post = action => context.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Answers through the given queue, which its owner drains.</summary>
    public DefaultResourceHelper(MainThreadModule answers)
    {
        ArgumentNullException.ThrowIfNull(answers);
        post = answers.RunOnNextFrame;
    }

    public void LoadBytes(string filePath, LoadBytesCallbacks loadBytesCallbacks, object? userData)
    {
        ArgumentNullException.ThrowIfNull(loadBytesCallbacks);
        long start = Engine.TimeProvider.GetTimestamp();
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            string error = string.Empty;
            try
            {
                bytes = await File.ReadAllBytesAsync(ToLocalPath(filePath)).ConfigureAwait(false);
            }
            catch (Exception exception)
            {
                error = exception.Message;
            }

            float seconds = (float)Engine.TimeProvider.GetElapsedTime(start).TotalSeconds;
            post(() =>
            {
                if (bytes != null)
                {
                    loadBytesCallbacks.LoadBytesSuccessCallback(filePath, bytes, seconds, userData);
                }
                else
                {
                    loadBytesCallbacks.LoadBytesFailureCallback?.Invoke(filePath, error, userData);
                }
            });
        });
    }

    public void LoadRemoteBytes(string fileUri, LoadBytesCallbacks loadBytesCallbacks, object? userData) =>
        throw new NotImplementedException();

    private static string ToLocalPath(string uri)
    {
        const string scheme = "file://";
        if (!uri.StartsWith(scheme, StringComparison.Ordinal))
        {
            throw new IOException("Only local files can be loaded: " + uri);
        }

        string path = uri[scheme.Length..];
        // The URI is built by plain concatenation (never escaped), so the rest is the path as it was.
        return path.StartsWith("//", StringComparison.Ordinal) ? path[1..] : path;
    }
}
