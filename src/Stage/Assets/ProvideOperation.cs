/*
 * Holds the state of one provide from pending to done. A ProvideHandle passes the provider's
 * callbacks and its final result in here; Finish stores the outcome once, runs the waiting actions
 * and then tells the asset system. Dependencies are operations of the same kind, so progress is
 * gathered recursively.
 */
namespace Stage;

/// <summary>One location being provided, shared by everyone who holds it, with its reference count.</summary>
internal sealed class ProvideOperation
{
    /// <summary>
    /// Null once Finish has taken the list, which is how OnDone knows to run an action at once.
    /// </summary>
    private List<Action<ProvideOperation>>? done = new();

    public ProvideOperation(AssetSystem system, ProvideKey key, IResourceLocation location, Type requestedType, ResourceProvider? provider)
    {
        System = system;
        Key = key;
        Location = location;
        RequestedType = requestedType;
        Provider = provider;
    }

    public AssetSystem System { get; }

    public ProvideKey Key { get; }

    public IResourceLocation Location { get; }

    public Type RequestedType { get; }

    public ResourceProvider? Provider { get; }

    public List<ProvideOperation> Dependencies { get; } = new();

    public int RefCount { get; set; }

    public bool Freed { get; set; }

    public OperationStatus Status { get; private set; }

    public object? Result { get; private set; }

    public Exception? Error { get; private set; }

    public Func<float>? Progress { get; set; }

    public Func<DownloadStatus>? DownloadStatus { get; set; }

    public Func<bool>? WaitHandler { get; set; }

    public bool IsDone => Status != OperationStatus.None;

    /// <summary>
    /// Averages the operation's own progress with that of its dependencies, all weighted equally.
    /// With one dependency done, one at 0.5 and own progress 0.25, the result is 1.75 / 3, about
    /// 0.58. A progress callback that throws counts as 0.
    /// </summary>
    public float PercentComplete()
    {
        if (IsDone) return 1f;
        var total = 1f + Dependencies.Count;
        var sum = 0f;
        foreach (var d in Dependencies) sum += d.PercentComplete();
        try { sum += Progress?.Invoke() ?? 0f; }
        catch (Exception) { }
        return sum / total;
    }

    public void OnDone(Action<ProvideOperation> action)
    {
        if (done == null) action(this);
        else done.Add(action);
    }

    public void Finish(object? result, bool ok, Exception? exception)
    {
        if (IsDone) return;
        Status = ok ? OperationStatus.Succeeded : OperationStatus.Failed;
        Result = ok ? result : null;
        Error = ok ? null : exception ?? new ProviderException("provide failed", Location);
        // A result handed over with a failure is not kept in Result, so it goes to the asset
        // system together with its provider.
        if (!ok && result != null) System.FreeStray(Location, Provider, result);
        var list = done;
        // Cleared before the loop, so an action that calls OnDone runs its new action immediately
        // instead of changing the list being walked.
        done = null;
        WaitHandler = null;
        foreach (var a in list!)
        {
            try { a(this); }
            catch (Exception e) { StageLog.Exception(e); }
        }
        System.OperationFinished(this);
    }
}
