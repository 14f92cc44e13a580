using System.Collections;

namespace Stage;

/// <summary>Something that finishes later; routines can wait for it.</summary>
public interface IOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine may yield besides null (next frame), an <see cref="IOperation"/>, a routine or an enumerator.</summary>
public abstract class WaitInstruction
{
    internal abstract bool IsReady(FrameHost host);

    /// <summary>Called once when the routine yields it, so the wait starts then.</summary>
    internal virtual void Begin(FrameHost host) { }
}

public static class Wait
{
    /// <summary>Waits for that many seconds of scaled time.</summary>
    public static WaitInstruction Seconds(float seconds) => new ScaledWait(seconds);

    /// <summary>Waits for that many seconds of the host's real clock (time scale ignored).</summary>
    public static WaitInstruction RealSeconds(float seconds) => new RealWait(seconds);

    /// <summary>Waits until the condition holds; it is checked once per frame.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, true);

    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, false);

    /// <summary>Waits for that many frames (1 is the same as yielding null).</summary>
    public static WaitInstruction Frames(int frames) => new FrameWait(frames);

    private sealed class ScaledWait(float seconds) : WaitInstruction
    {
        private double due;

        internal override void Begin(FrameHost host) => due = host.Time.Time + seconds;

        internal override bool IsReady(FrameHost host) => host.Time.Time >= due;
    }

    private sealed class RealWait(float seconds) : WaitInstruction
    {
        private double due;

        internal override void Begin(FrameHost host) => due = host.Time.RealtimeSinceStartup + seconds;

        internal override bool IsReady(FrameHost host) => host.Time.RealtimeSinceStartup >= due;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : WaitInstruction
    {
        internal override bool IsReady(FrameHost host) => condition() == until;
    }

    private sealed class FrameWait(int frames) : WaitInstruction
    {
        private long due;

        internal override void Begin(FrameHost host) => due = host.Time.FrameCount + Math.Max(1, frames);

        internal override bool IsReady(FrameHost host) => host.Time.FrameCount >= due;
    }
}

/// <summary>A running routine: an enumerator resumed once per frame once what it waits for is ready.</summary>
public sealed class Routine : IOperation
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingFor;
    private long waitStartFrame;

    internal Routine(SceneComponent? owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public SceneComponent? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>The error that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        while (stack.Count > 0) (stack.Pop() as IDisposable)?.Dispose();
        waitingFor = null;
    }

    /// <summary>Advances the routine if what it waits for is ready; false once it has ended.</summary>
    internal bool Resume(FrameHost host, bool first)
    {
        if (IsDone) return false;
        if (Owner != null && Owner.IsDestroyed)
        {
            Stop();
            return false;
        }
        if (Owner != null && !first && !Owner.Owner.ActiveInHierarchy) return true;
        if (!first && !Ready(host)) return true;
        waitingFor = null;
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested && yielded is not Routine)
                {
                    stack.Push(nested);
                    continue;
                }
                if (yielded is WaitInstruction wait) wait.Begin(host);
                waitingFor = yielded;
                waitStartFrame = host.Time.FrameCount;
                if (yielded is IOperation op && op.IsDone) continue;
                return true;
            }
        }
        catch (Exception e)
        {
            Error = e;
            StageLog.Exception(e);
        }
        Stop();
        return false;
    }

    private bool Ready(FrameHost host)
    {
        // Whatever it waits for, a routine resumes in a later frame than the one it yielded in.
        if (host.Time.FrameCount <= waitStartFrame) return false;
        switch (waitingFor)
        {
            case null: return true;
            case WaitInstruction wait: return wait.IsReady(host);
            case IOperation op: return op.IsDone;
            case Task task: return task.IsCompleted;
            default: return true;
        }
    }
}
