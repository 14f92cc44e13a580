namespace Stage;

/// <summary>
/// The main thread's synchronisation context: work posted from anywhere runs on the main thread
/// when the host pumps it, once per frame, so an await in main-thread code resumes there.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private static readonly Action<(SendOrPostCallback Callback, object? State)> RunItem = static item => item.Callback(item.State);

    private readonly MainThreadQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly int mainThreadId;

    public FrameSynchronizationContext(int mainThreadId) => this.mainThreadId = mainThreadId;

    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next pump.</summary>
    internal void Pump() => queue.Drain(RunItem);
}
