namespace LocalServices.Peers;

/// <summary>
/// The fault plans of one peer, keyed by exact path or by path prefix. Settable and clearable from
/// any thread while the peer runs. An exact path wins over a prefix, a longer prefix over a shorter.
/// A plan set with a count applies to that many requests and then removes itself.
/// </summary>
public sealed class FaultPlans
{
    private readonly object m_gate = new();
    private readonly Dictionary<string, Rule> m_exact = new(StringComparer.Ordinal);
    private readonly List<Rule> m_prefixes = [];

    /// <summary>Plans the answers to requests for exactly <paramref name="path"/> (e.g. "/a/b.bin").</summary>
    /// <param name="times">How many requests it applies to; null for every request until cleared.</param>
    public void Set(string path, FaultPlan plan, int? times = null)
    {
        var rule = NewRule(path, plan, times, isPrefix: false);
        lock (m_gate) m_exact[path] = rule;
    }

    /// <summary>Plans the answers to every request whose path starts with <paramref name="prefix"/> ("/" for all).</summary>
    public void SetPrefix(string prefix, FaultPlan plan, int? times = null)
    {
        var rule = NewRule(prefix, plan, times, isPrefix: true);
        lock (m_gate)
        {
            m_prefixes.RemoveAll(r => r.Key == prefix);
            m_prefixes.Add(rule);
            // Longest first, so that the first match is the most specific one.
            m_prefixes.Sort((a, b) => b.Key.Length.CompareTo(a.Key.Length));
        }
    }

    /// <summary>Plans the next request for <paramref name="path"/> only.</summary>
    public void SetOnce(string path, FaultPlan plan) => Set(path, plan, 1);

    public bool Clear(string path)
    {
        lock (m_gate) return m_exact.Remove(path);
    }

    public bool ClearPrefix(string prefix)
    {
        lock (m_gate) return m_prefixes.RemoveAll(r => r.Key == prefix) > 0;
    }

    public void ClearAll()
    {
        lock (m_gate)
        {
            m_exact.Clear();
            m_prefixes.Clear();
        }
    }

    /// <summary>True when no plan is set.</summary>
    public bool IsEmpty
    {
        get { lock (m_gate) return m_exact.Count == 0 && m_prefixes.Count == 0; }
    }

    /// <summary>The plan that applies to <paramref name="path"/>, without using up a counted plan.</summary>
    public FaultPlan? Peek(string path)
    {
        lock (m_gate) return Find(path)?.Plan;
    }

    /// <summary>The plan for a request that has arrived; a counted plan is used up by one.</summary>
    public FaultPlan? Take(string path)
    {
        lock (m_gate)
        {
            var rule = Find(path);
            if (rule is null) return null;
            if (rule.Remaining is int left)
            {
                if (left <= 1)
                {
                    if (rule.IsPrefix) m_prefixes.Remove(rule);
                    else m_exact.Remove(rule.Key);
                }
                else
                {
                    rule.Remaining = left - 1;
                }
            }
            return rule.Plan;
        }
    }

    private Rule? Find(string path)
    {
        if (m_exact.TryGetValue(path, out var exact)) return exact;
        foreach (var rule in m_prefixes)
        {
            if (path.StartsWith(rule.Key, StringComparison.Ordinal)) return rule;
        }
        return null;
    }

    private static Rule NewRule(string key, FaultPlan plan, int? times, bool isPrefix)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(plan);
        if (times is <= 0) throw new ArgumentOutOfRangeException(nameof(times), times, "A counted plan applies to at least one request.");
        return new Rule(key, plan, isPrefix) { Remaining = times };
    }

    private sealed record Rule(string Key, FaultPlan Plan, bool IsPrefix)
    {
        public int? Remaining { get; set; }
    }
}
