namespace Stage;

/// <summary>
/// Engine work that finishes in a later frame (a bundle open, an asset read). Asking for its result
/// before then finishes it at once on the calling thread.
/// </summary>
public abstract class AssetRequest
{
    private Action<AssetRequest>? completed;

    internal AssetRequest(AssetSystem system) => System = system;

    internal AssetSystem System { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Runs when the request is done; at once when it already is.</summary>
    public event Action<AssetRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Finishes the work now when it is not done yet.</summary>
    public void Finish()
    {
        if (IsDone) return;
        try { Run(); }
        catch (Exception e) { StageLog.Exception(e); }
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers == null) return;
        foreach (Action<AssetRequest> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { StageLog.Exception(e); }
        }
    }

    private protected abstract void Run();
}
