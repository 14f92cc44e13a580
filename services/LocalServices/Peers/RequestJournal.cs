using System.Diagnostics;
using System.Globalization;

namespace LocalServices.Peers;

/// <summary>How a journalled request ended, as far as the peer can tell.</summary>
public enum RequestOutcome
{
    /// <summary>Still being answered (or stalled).</summary>
    InProgress,
    /// <summary>The peer sent its whole answer.</summary>
    Completed,
    /// <summary>A fault plan aborted the connection.</summary>
    Dropped,
    /// <summary>A fault plan stalled the body and the client (or the peer's stop) ended the wait.</summary>
    Stalled,
    /// <summary>The client went away before the answer was sent.</summary>
    ClientAborted,
    /// <summary>The peer's handler threw.</summary>
    Failed,
}

/// <summary>
/// One request as a peer received it. The request side is fixed on arrival; the answer side
/// (status, bytes sent, outcome) is filled in while the answer goes out, so that a stalled request
/// is visible in the journal before it ends.
/// </summary>
public sealed class JournalEntry
{
    private long m_bytesSent;
    private volatile int m_status;
    private volatile RequestOutcome m_outcome;
    private long m_finishedTicks = -1;
    private volatile string? m_note;

    internal JournalEntry(
        int sequence, TimeSpan receivedAt, string connectionId, int connectionNumber, string method,
        string path, string query, string? range, IReadOnlyDictionary<string, string> headers, FaultPlan? fault)
    {
        Sequence = sequence;
        ReceivedAt = receivedAt;
        ConnectionId = connectionId;
        ConnectionNumber = connectionNumber;
        Method = method;
        Path = path;
        Query = query;
        Range = range;
        Headers = headers;
        Fault = fault;
    }

    /// <summary>1 for the peer's first request, in order of arrival.</summary>
    public int Sequence { get; }

    /// <summary>Monotonic time of arrival, since the journal was created.</summary>
    public TimeSpan ReceivedAt { get; }

    /// <summary>The server's id of the TCP connection; the same for requests on one kept-alive connection.</summary>
    public string ConnectionId { get; }

    /// <summary>1 for the first connection the peer saw, 2 for the next, ...: easier to read than the id.</summary>
    public int ConnectionNumber { get; }

    public string Method { get; }

    /// <summary>The request path, decoded as the server gives it.</summary>
    public string Path { get; }

    /// <summary>The query string including its "?", or "".</summary>
    public string Query { get; }

    /// <summary>The Range header as received (before any fault plan removed it), or null.</summary>
    public string? Range { get; }

    /// <summary>The selected request headers that were present (names as the peer selects them).</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The fault plan applied to this request, or null.</summary>
    public FaultPlan? Fault { get; }

    /// <summary>Status of the answer, 0 until the headers went out.</summary>
    public int Status
    {
        get => m_status;
        internal set => m_status = value;
    }

    /// <summary>Body bytes handed to the server's connection so far.</summary>
    public long BytesSent => Interlocked.Read(ref m_bytesSent);

    public RequestOutcome Outcome => m_outcome;

    public bool IsFinished => m_outcome != RequestOutcome.InProgress;

    /// <summary>Monotonic time at which the answer ended, or null while in progress.</summary>
    public TimeSpan? FinishedAt
    {
        get
        {
            long ticks = Interlocked.Read(ref m_finishedTicks);
            return ticks < 0 ? null : TimeSpan.FromTicks(ticks);
        }
    }

    /// <summary>A free text a peer's handler may attach (what it made of the request).</summary>
    public string? Note
    {
        get => m_note;
        set => m_note = value;
    }

    internal void AddBytesSent(long count) => Interlocked.Add(ref m_bytesSent, count);

    internal void Finish(RequestOutcome outcome, int status, TimeSpan at)
    {
        m_status = status;
        Interlocked.Exchange(ref m_finishedTicks, at.Ticks);
        m_outcome = outcome;
    }

    public override string ToString()
    {
        var ic = CultureInfo.InvariantCulture;
        string range = Range is null ? "" : string.Create(ic, $" [{Range}]");
        string fault = Fault is null ? "" : string.Create(ic, $" ({Fault})");
        return string.Create(ic,
            $"#{Sequence} +{ReceivedAt.TotalSeconds:0.000}s conn {ConnectionNumber} {Method} {Path}{Query}{range} -> {Status} {BytesSent} B {Outcome}{fault}");
    }
}

/// <summary>
/// Every request a peer received, in order of arrival. Thread-safe; readers get snapshots.
/// Tests wait on it with a bound (<see cref="WaitForAsync"/>) rather than sleeping.
/// </summary>
public sealed class RequestJournal
{
    private readonly object m_gate = new();
    private readonly List<JournalEntry> m_entries = [];
    private readonly Dictionary<string, int> m_connectionNumbers = new(StringComparer.Ordinal);
    private readonly long m_origin = Stopwatch.GetTimestamp();
    private TaskCompletionSource m_changed = NewSignal();
    private int m_sequence;

    /// <summary>Raised on the request's thread when an entry is finished. Handlers must be quick and not throw.</summary>
    public event Action<JournalEntry>? Finished;

    /// <summary>Monotonic time since the journal was created; the clock of <see cref="JournalEntry.ReceivedAt"/>.</summary>
    public TimeSpan Now => Stopwatch.GetElapsedTime(m_origin);

    public int Count
    {
        get { lock (m_gate) return m_entries.Count; }
    }

    /// <summary>A snapshot of all entries in order of arrival.</summary>
    public IReadOnlyList<JournalEntry> Entries
    {
        get { lock (m_gate) return m_entries.ToArray(); }
    }

    /// <summary>A snapshot of the entries for one path.</summary>
    public IReadOnlyList<JournalEntry> For(string path)
    {
        lock (m_gate) return m_entries.Where(e => e.Path == path).ToArray();
    }

    /// <summary>Forgets the entries (connection numbers go on counting, so that old connections stay distinct).</summary>
    public void Clear()
    {
        lock (m_gate) m_entries.Clear();
        Signal();
    }

    /// <summary>Waits until some entry satisfies <paramref name="predicate"/>, at most <paramref name="timeout"/>.</summary>
    /// <exception cref="TimeoutException">No entry did in time.</exception>
    public async Task<JournalEntry> WaitForAsync(Func<JournalEntry, bool> predicate, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            Task changed;
            lock (m_gate)
            {
                foreach (var entry in m_entries)
                {
                    if (predicate(entry)) return entry;
                }
                changed = m_changed.Task;
            }
            var left = TimeSpan.FromSeconds((double)(deadline - Stopwatch.GetTimestamp()) / Stopwatch.Frequency);
            if (left <= TimeSpan.Zero) throw new TimeoutException($"No journal entry matched within {timeout.TotalSeconds:0.###} s.");
            try
            {
                await changed.WaitAsync(left, cancellationToken).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // Look once more, then give up at the deadline above.
            }
        }
    }

    internal JournalEntry Add(
        string connectionId, string method, string path, string query, string? range,
        IReadOnlyDictionary<string, string> headers, FaultPlan? fault)
    {
        JournalEntry entry;
        lock (m_gate)
        {
            if (!m_connectionNumbers.TryGetValue(connectionId, out int number))
            {
                number = m_connectionNumbers.Count + 1;
                m_connectionNumbers.Add(connectionId, number);
            }
            entry = new JournalEntry(++m_sequence, Now, connectionId, number, method, path, query, range, headers, fault);
            m_entries.Add(entry);
        }
        Signal();
        return entry;
    }

    internal void Started(JournalEntry entry, int status)
    {
        entry.Status = status;
        Signal();
    }

    internal void Finish(JournalEntry entry, RequestOutcome outcome, int status)
    {
        entry.Finish(outcome, status, Now);
        Signal();
        Finished?.Invoke(entry);
    }

    private void Signal()
    {
        TaskCompletionSource old;
        lock (m_gate)
        {
            old = m_changed;
            m_changed = NewSignal();
        }
        old.TrySetResult();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
