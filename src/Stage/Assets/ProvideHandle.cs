namespace Stage;

/// <summary>What a provider is given for one provide: the location, the type asked for, the dependencies' results and the way to finish.</summary>
public sealed class ProvideHandle
{
    private readonly ProvideOperation op;

    internal ProvideHandle(ProvideOperation op) => this.op = op;

    public IResourceLocation Location => op.Location;

    public Type Type => op.RequestedType;

    public AssetSystem ResourceManager => op.System;

    /// <summary>True while the asset system waits for an operation on the calling thread: providers must then work synchronously.</summary>
    public bool IsWaitingForCompletion => op.System.IsWaitingForCompletion;

    /// <summary>The results of the dependencies, in the location's order (none for a failed one).</summary>
    public void GetDependencies(IList<object?> results)
    {
        results.Clear();
        foreach (var d in op.Dependencies) results.Add(d.Status == OperationStatus.Succeeded ? d.Result : null);
    }

    /// <summary>Why the first failed dependency failed; none when every dependency succeeded.</summary>
    public Exception? DependencyException => op.Dependencies.FirstOrDefault(d => d.Status == OperationStatus.Failed)?.Error;

    public void SetProgressCallback(Func<float> callback) => op.Progress = callback;

    public void SetDownloadProgressCallbacks(Func<DownloadStatus> callback) => op.DownloadStatus = callback;

    public void SetWaitForCompletionCallback(Func<bool> callback) => op.WaitHandler = callback;

    /// <summary>Finishes the provide; a second call is ignored.</summary>
    public void Complete<T>(T? result, bool status, Exception? exception) => op.Finish(result, status, exception);
}
