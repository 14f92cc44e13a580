namespace LocalServices.GameServer;

/// <summary>What the server keeps per client across connections: key, sequences and the frames it sent.</summary>
public sealed class GameSession
{
    private readonly Lock gate = new();
    private readonly List<GameFrame> sent = [];

    internal GameSession(long id, string key, int cacheSize)
    {
        Id = id;
        Key = key;
        CacheSize = cacheSize;
    }

    public long Id { get; }

    public string Key { get; internal set; }

    public int CacheSize { get; }

    /// <summary>The last client sequence received.</summary>
    public uint LastClientSeq { get; internal set; }

    public uint ServerSeq { get; internal set; }

    internal Lock Gate => gate;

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
