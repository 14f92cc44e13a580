namespace QVFramework;

/// <summary>Base of pooled tasks run by a <see cref="TaskPool{T}"/>.</summary>
public abstract class TaskBase : IReference
{
    private int m_SerialId;
    private string? m_Tag;
    private int m_Priority;
    private object? m_UserData;
    private bool m_Done;

    // The fields start at 0, none and false; a subclass's Clear is not called before its own constructor has run.
    protected TaskBase()
    {
    }

    public int SerialId => m_SerialId;

    public string? Tag => m_Tag;

    public int Priority => m_Priority;

    public object? UserData => m_UserData;

    /// <summary>Set by the agent when the task has finished, successfully or not.</summary>
    public bool Done
    {
        get => m_Done;
        set => m_Done = value;
    }

    public virtual string? Description => null;

    public virtual void Clear()
    {
        m_SerialId = 0;
        m_Tag = null;
        m_Priority = 0;
        m_UserData = null;
        m_Done = false;
    }

    protected void Initialize(int serialId, string? tag, int priority, object? userData)
    {
        m_SerialId = serialId;
        m_Tag = tag;
        m_Priority = priority;
        m_UserData = userData;
        m_Done = false;
    }
}
