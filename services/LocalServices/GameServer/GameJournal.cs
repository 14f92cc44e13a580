namespace LocalServices.GameServer;

public enum GameEventKind
{
    Accepted,
    OfferSent,
    KeyReply,
    Frame,
    Duplicate,
    Lost,
    ResumeRequest,
    ResendPack,
    ClientClosed,
    ClientReset,
    ServerClosed,
}

/// <summary>
/// One thing the game server saw or did. For frames: the deciphered header and payload, and the raw
/// bytes as they came off the wire (length included).
/// </summary>
public sealed record GameJournalEntry(long Connection, string Local, GameEventKind Kind, GameFrame? Frame, byte[] Raw, string Text, long Session, DateTime Time);

/// <summary>Everything the game server saw, in order, with a bounded wait for what a test expects.</summary>
public sealed class GameJournal
{
    private readonly Lock gate = new();
    private readonly List<GameJournalEntry> entries = [];
    private TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Off: entries only signal waiters and are not kept (a long-running host would keep every frame).</summary>
    public bool KeepsEntries { get; set; } = true;

    public IReadOnlyList<GameJournalEntry> Entries
    {
        get
        {
            lock (gate) return [.. entries];
        }
    }

    public void Add(GameJournalEntry entry)
    {
        TaskCompletionSource done;
        lock (gate)
        {
            if (KeepsEntries) entries.Add(entry);
            done = changed;
            changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        done.TrySetResult();
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    /// <summary>Waits until the entries satisfy the condition; throws a <see cref="TimeoutException"/> after the bound.</summary>
    public async Task<IReadOnlyList<GameJournalEntry>> WaitForAsync(Func<IReadOnlyList<GameJournalEntry>, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Task next;
            IReadOnlyList<GameJournalEntry> snapshot;
            lock (gate)
            {
                snapshot = [.. entries];
                next = changed.Task;
            }
            if (condition(snapshot)) return snapshot;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("the game server journal did not reach the expected state");
            await Task.WhenAny(next, Task.Delay(left)).ConfigureAwait(false);
        }
    }
}
