namespace QV.Log;

/// <summary>Queue, table and upload state of one send strategy.</summary>
public sealed class Strategy
{
    /// <summary>Pending-log JSON texts; any thread appends, the worker thread takes.</summary>
    public PendingTextQueue PendingLogQueue = new();

    public string TableName = string.Empty;

    /// <summary>Cap of the pending queue and of the spool table.</summary>
    public int MaxDbDataCount;

    public string Url = string.Empty;

    /// <summary>Rows the client counts in the strategy's table (worker thread only).</summary>
    public int DBDataCount;

    private readonly ReaderWriterLockSlim entityLock = new(LockRecursionPolicy.NoRecursion);
    private TableEntity? currentEntity;

    /// <summary>The row of this strategy whose upload is in flight, or null.</summary>
    public TableEntity? CurrentEntity
    {
        get
        {
            entityLock.EnterReadLock();
            try { return currentEntity; }
            finally { entityLock.ExitReadLock(); }
        }
        set
        {
            entityLock.EnterWriteLock();
            try { currentEntity = value; }
            finally { entityLock.ExitWriteLock(); }
        }
    }
}
