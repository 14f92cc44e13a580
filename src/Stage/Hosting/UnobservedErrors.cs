namespace Stage;

/// <summary>
/// The one sink of errors nobody observed: faulted tasks that were never awaited, and errors of
/// fire-and-forget work handed over with <see cref="Report"/>.
/// </summary>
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

    /// <summary>Logs the error of work that nobody awaits; never throws.</summary>
    public static void Report(Exception error)
    {
        try
        {
            if (error is AggregateException aggregate)
                foreach (var inner in aggregate.Flatten().InnerExceptions) StageLog.Exception(inner);
            else
                StageLog.Exception(error);
        }
        catch
        {
            // Reporting must not fail the work that is being abandoned.
        }
    }
}
