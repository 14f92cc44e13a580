namespace LocalServices.GameServer;

/// <summary>What the server keeps per client across connections: key, sequences and the frames it sent.</summary>
public sealed class GameSession
{
    private readonly Lock gate = new();
    private readonly List<GameFrame> sent = [];
    private readonly HashSet<string> keys = [];
    private string key = string.Empty;

    internal GameSession(long id, string key, int cacheSize)
    {
        Id = id;
        Key = key;
        CacheSize = cacheSize;
    }

    public long Id { get; }

    /// <summary>The key of the connection serving the session now.</summary>
    public string Key
    {
        get => key;
        internal set
        {
            key = value;
            lock (gate) keys.Add(value);
        }
    }

    public int CacheSize { get; }

    /// <summary>The last client sequence received.</summary>
    public uint LastClientSeq { get; internal set; }

    public uint ServerSeq { get; internal set; }

    internal Lock Gate => gate;

    /// <summary>Whether the key was negotiated on one of this session's connections (a resume may name any).</summary>
    public bool Knows(string candidate)
    {
        lock (gate) return candidate.Length > 0 && keys.Contains(candidate);
    }

    internal void Remember(GameFrame frame)
    {
        sent.Add(frame);
        if (sent.Count > CacheSize) sent.RemoveAt(0);
    }

    /// <summary>Sent frames after the given server sequence, oldest first.</summary>
    public IReadOnlyList<GameFrame> SentAfter(uint seqSc)
    {
        lock (gate) return [.. sent.Where(f => f.Seq > seqSc)];
    }
}
