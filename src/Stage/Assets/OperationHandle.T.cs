using System.Runtime.CompilerServices;

namespace Stage;

/// <summary>An operation with a result of type T.</summary>
public sealed class OperationHandle<T> : OperationHandle
{
    private Action<OperationHandle<T>>? completed;
    private TaskCompletionSource<T?>? source;

    internal OperationHandle(AssetSystem system) : base(system) { }

    public T? Result { get; private set; }

    public override object? ResultObject => Result;

    /// <summary>Runs when the operation is done; at once when it already is.</summary>
    public event Action<OperationHandle<T>> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>A task of the result: faulted with the operation's exception on failure.</summary>
    public Task<T?> Task
    {
        get
        {
            if (source == null)
            {
                source = new TaskCompletionSource<T?>(TaskCreationOptions.None);
                if (IsDone) SetSource();
            }
            return source.Task;
        }
    }

    /// <summary>Finishes the operation now and gives its result (none on failure).</summary>
    public T? WaitForCompletion()
    {
        System.WaitFor(this);
        return Result;
    }

    public Awaiter GetAwaiter() => new(this);

    internal override void CompleteWith(object? result, bool ok, Exception? exception)
    {
        if (IsDone) return;
        if (ok && result is T typed) Result = typed;
        else if (ok && result == null) Result = default;
        else if (ok)
        {
            ok = false;
            // The operation that made it is given back with the failed handle.
            exception ??= new InvalidCastException($"result of type {result!.GetType().FullName} is not a {typeof(T).FullName}");
        }
        Status = ok ? OperationStatus.Succeeded : OperationStatus.Failed;
        OperationException = ok ? null : exception ?? new InvalidOperationException("operation failed");
        System.HandleFinished(this);
        if (source != null) SetSource();
        var handlers = completed;
        completed = null;
        if (handlers == null) return;
        foreach (Action<OperationHandle<T>> h in handlers.GetInvocationList()) Invoke(h);
    }

    private void Invoke(Action<OperationHandle<T>> handler)
    {
        try { handler(this); }
        catch (Exception e) { StageLog.Exception(e); }
    }

    private void SetSource()
    {
        if (Status == OperationStatus.Succeeded) source!.TrySetResult(Result);
        else source!.TrySetException(OperationException!);
    }

    /// <summary>Awaits the handle; completes inline when it is done; throws the operation's exception on failure.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly OperationHandle<T> handle;

        internal Awaiter(OperationHandle<T> handle) => this.handle = handle;

        public bool IsCompleted => handle.IsDone;

        public T? GetResult()
        {
            if (handle.Status == OperationStatus.Failed) throw handle.OperationException!;
            return handle.Result;
        }

        public void OnCompleted(Action continuation) => handle.Completed += _ => continuation();

        public void UnsafeOnCompleted(Action continuation) => handle.Completed += _ => continuation();
    }
}
