/*
 * Holds the callback and timing state of one schedule; Clear returns the fields to their defaults,
 * callback included, so a reused record carries nothing over.
 */
namespace ZN.Base;

/// <summary>One interval schedule of <see cref="ZNTime"/>; records are pooled and reused.</summary>
public sealed class Schedule
{
    public Action? Callback;
    public int sId;
    public float tick;
    public float inter;
    public bool repeat;
    public bool needRemove;
    public bool waitRemove;

    public void Clear()
    {
        ClearCallback();
        sId = 0;
        tick = 0f;
        inter = 0f;
        repeat = false;
        needRemove = false;
        waitRemove = false;
    }

    /// <summary>
    /// Letting go of the delegates keeps an idle record from holding their targets in memory.
    /// </summary>
    public void ClearCallback()
    {
        if (Callback != null)
        {
            foreach (var entry in Callback.GetInvocationList())
            {
                Callback -= (Action)entry;
            }
        }

        Callback = null;
    }
}
