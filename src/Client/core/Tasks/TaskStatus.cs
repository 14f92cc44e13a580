/*
 * StartTaskStatus steers TaskPool's handling of agent and task; TaskStatus labels snapshots.
 */
namespace QVFramework;

public enum StartTaskStatus : byte
{
    Done = 0,
    CanResume = 1,
    HasToWait = 2,
    UnknownError = 3,
}

public enum TaskStatus : byte
{
    Todo = 0,
    Doing = 1,
    Done = 2,
}
