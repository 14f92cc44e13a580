/*
 * Holds a task's values as they were when the constructor ran, so it stays readable after the task
 * itself is cleared and pooled. Only the constructor sets m_IsValid, which is how TaskPool can
 * return default for an unknown serial id. UserData is the same object the task refers to, not a
 * copy.
 */
using System.Runtime.InteropServices;

namespace QVFramework;

/// <summary>A snapshot of one task; the default value is the invalid snapshot.</summary>
[StructLayout(LayoutKind.Auto)]
public readonly struct TaskInfo
{
    private readonly bool m_IsValid;
    private readonly int m_SerialId;
    private readonly string? m_Tag;
    private readonly int m_Priority;
    private readonly object? m_UserData;
    private readonly TaskStatus m_Status;
    private readonly string? m_Description;

    public TaskInfo(int serialId, string? tag, int priority, object? userData, TaskStatus status, string? description)
    {
        m_IsValid = true;
        m_SerialId = serialId;
        m_Tag = tag;
        m_Priority = priority;
        m_UserData = userData;
        m_Status = status;
        m_Description = description;
    }

    public bool IsValid => m_IsValid;

    public int SerialId => m_SerialId;

    public string? Tag => m_Tag;

    public int Priority => m_Priority;

    public object? UserData => m_UserData;

    public TaskStatus Status => m_Status;

    public string? Description => m_Description;
}
