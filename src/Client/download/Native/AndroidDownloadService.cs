using Stage;

namespace QVFramework.Download;

/// <summary>The native SDK's download notification: the progress line shown while the game downloads.</summary>
public interface INativeDownloadService : IDisposable
{
    void SendShowMessageMainThread(long currentLength, long totalLength, long speed);

    void SendShowMessage(long currentLength, long totalLength, long speed);

    void StartDownload();

    void StopDownload();

    void ShowSuccess();

    void ShowFailed();
}

public static class NativeDownloadService
{
    public static INativeDownloadService Create(int threadId) => new AndroidDownloadService(threadId);
}

/// <summary>
/// Drives the notification through the native download manager class. A failing native call is logged
/// and never reaches the caller, so it cannot end a download thread.
/// </summary>
public sealed class AndroidDownloadService : INativeDownloadService
{
    public const string ServiceClassName = "com.qv.oskel.module.download.DownloadManager";

    /// <summary>While set, every operation does nothing.</summary>
    public static bool ForceDisable
    {
        get => DownloadSettings.Current.NativeServiceForceDisable;
        set => DownloadSettings.Current.NativeServiceForceDisable = value;
    }

    // The switch of the host that made the service: the download thread and the finaliser read it too.
    private readonly DownloadSettings settings = DownloadSettings.Current;
    private readonly int threadId;
    private bool hasService;
    private volatile bool start;
    private bool disposed;

    public AndroidDownloadService(int mainThreadId)
    {
        threadId = mainThreadId;
        hasService = AndroidBridge.Find(ServiceClassName) != null;
    }

    ~AndroidDownloadService()
    {
        // Only a notification still showing needs the native side; nothing else is safe from the finaliser.
        if (!disposed && start)
        {
            StopDownload();
        }

        disposed = true;
    }

    public void StartDownload()
    {
        if (settings.NativeServiceForceDisable)
        {
            return;
        }

        Call(static () => AndroidBridge.CallStatic(ServiceClassName, "startDownload"));
        start = true;
    }

    public void StopDownload()
    {
        if (settings.NativeServiceForceDisable)
        {
            return;
        }

        Call(static () => AndroidBridge.CallStatic(ServiceClassName, "stopDownload"));
        start = false;
    }

    public void ShowSuccess()
    {
        if (settings.NativeServiceForceDisable)
        {
            return;
        }

        Call(static () =>
        {
            AndroidBridge.CallStatic(ServiceClassName, "stopDownload");
            AndroidBridge.CallStatic(ServiceClassName, "showSuccess");
        });
        start = false;
    }

    public void ShowFailed()
    {
        if (settings.NativeServiceForceDisable)
        {
            return;
        }

        Call(static () =>
        {
            AndroidBridge.CallStatic(ServiceClassName, "stopDownload");
            AndroidBridge.CallStatic(ServiceClassName, "showFailed");
        });
        start = false;
    }

    public void SendShowMessageMainThread(long currentLength, long totalLength, long speed)
    {
        if (settings.NativeServiceForceDisable || !start)
        {
            return;
        }

        Call(() => AndroidBridge.CallStatic(ServiceClassName, "sendShowMessage", currentLength, totalLength, speed));
    }

    /// <summary>For download threads: always attaches around the call.</summary>
    public void SendShowMessage(long currentLength, long totalLength, long speed)
    {
        if (settings.NativeServiceForceDisable || !start || !hasService)
        {
            return;
        }

        AndroidBridge.AttachCurrentThread();
        try
        {
            AndroidBridge.CallStatic(ServiceClassName, "sendShowMessage", currentLength, totalLength, speed);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
        finally
        {
            AndroidBridge.DetachCurrentThread();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        StopDownload();
        hasService = false;
        disposed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs native calls, attached to the runtime when off the thread the service was made for.</summary>
    private void Call(Action calls)
    {
        if (!hasService)
        {
            return;
        }

        bool attach = Environment.CurrentManagedThreadId != threadId;
        if (attach)
        {
            AndroidBridge.AttachCurrentThread();
        }

        try
        {
            calls();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
        finally
        {
            if (attach)
            {
                AndroidBridge.DetachCurrentThread();
            }
        }
    }
}
