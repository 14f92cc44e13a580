namespace Stage;

/// <summary>The one sink of errors nobody observed: faulted tasks that were never awaited.</summary>
public static class UnobservedErrors
{
    private static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            foreach (var inner in e.Exception.InnerExceptions) StageLog.Exception(inner);
            e.SetObserved();
        };
    }
}
