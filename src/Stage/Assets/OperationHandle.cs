namespace Stage;

/// <summary>An asset-system operation as its caller holds it: status, progress, completion, release.</summary>
public abstract class OperationHandle
{
    private protected OperationHandle(AssetSystem system) => System = system;

    internal AssetSystem System { get; }

    public OperationStatus Status { get; private protected set; }

    public bool IsDone => Status != OperationStatus.None;

    /// <summary>False once the handle was released.</summary>
    public bool IsValid { get; internal set; } = true;

    public Exception? OperationException { get; private protected set; }

    public abstract object? ResultObject { get; }

    /// <summary>Fraction done, 0 to 1.</summary>
    public float PercentComplete
    {
        get
        {
            if (IsDone) return 1f;
            try { return Math.Clamp(Progress?.Invoke() ?? 0f, 0f, 1f); }
            catch (Exception) { return 0f; }
        }
    }

    internal Func<float>? Progress { get; set; }

    /// <summary>What releasing the handle gives back.</summary>
    internal Action? OnRelease { get; set; }

    internal abstract void CompleteWith(object? result, bool ok, Exception? exception);

    /// <summary>Finishes the operation on the calling thread, driving providers synchronously.</summary>
    public void WaitUntilDone() => System.WaitFor(this);
}
