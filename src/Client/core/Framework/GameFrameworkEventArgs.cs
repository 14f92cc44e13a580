namespace QVFramework;

/// <summary>Base of pooled event records: every concrete record resets itself when handed back to the pool.</summary>
public abstract class GameFrameworkEventArgs : EventArgs, IReference
{
    public abstract void Clear();
}
