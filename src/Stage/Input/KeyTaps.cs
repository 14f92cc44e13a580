namespace Stage;

/// <summary>
/// Lays a window's keys onto the frame's input so that no press is lost: a window library tells which keys
/// were pressed since the last frame and which are down now, and a key pressed and let go between two
/// frames is down in the frame after the press and up in the next. A press of a key still down in the
/// input (let go and pressed again since) is shown after one frame up.
/// </summary>
public sealed class KeyTaps
{
    private readonly HashSet<Key> m_pending = [];

    /// <param name="pressed">Keys pressed since the last frame, in any order, repeats allowed.</param>
    /// <param name="isDown">Whether a key is down now.</param>
    public void Apply(InputState state, IEnumerable<Key> pressed, IReadOnlyList<Key> keys, Func<Key, bool> isDown)
    {
        var seen = new HashSet<Key>(m_pending);
        seen.UnionWith(pressed);
        m_pending.Clear();
        foreach (var key in keys)
        {
            bool down = isDown(key);
            if (seen.Contains(key))
            {
                down = !state.IsDown(key);
                if (!down) m_pending.Add(key);
            }
            state.SetKey(key, down);
        }
    }
}
