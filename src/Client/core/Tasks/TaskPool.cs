/*
 * Keeps waiting tasks in one list and moves agents between a free stack and a working list. Update
 * first collects finished tasks and steps the running ones, then offers waiting tasks to free
 * agents, whose Start result decides where task and agent go. The pool owns a task once it is
 * added: on finish, removal or failed start it resets any agent involved and then hands the task
 * to ReferencePool, so callers must not keep using it. Queries return TaskInfo copies.
 */
namespace QVFramework;

/// <summary>
/// Runs pooled tasks on a fixed set of agents in priority order. Not thread-safe: one thread at a time
/// adds, removes, queries and steps it.
/// </summary>
public sealed class TaskPool<T>
    where T : TaskBase
{
    /// <summary>
    /// Last in, first out: the agent freed most recently gets the next task.
    /// </summary>
    private readonly Stack<ITaskAgent<T>> m_FreeAgents = new();
    private readonly GameFrameworkLinkedList<ITaskAgent<T>> m_WorkingAgents = new();
    /// <summary>
    /// Sorted by falling priority, with equal priorities in arrival order; AddTask keeps this order
    /// and ProcessWaitingTasks relies on it.
    /// </summary>
    private readonly GameFrameworkLinkedList<T> m_WaitingTasks = new();
    private bool m_Paused;

    /// <summary>
    /// Stops only Update; tasks can still be added, removed and queried while paused.
    /// </summary>
    public bool Paused
    {
        get => m_Paused;
        set => m_Paused = value;
    }

    public int TotalAgentCount => FreeAgentCount + WorkingAgentCount;

    public int FreeAgentCount => m_FreeAgents.Count;

    public int WorkingAgentCount => m_WorkingAgents.Count;

    public int WaitingTaskCount => m_WaitingTasks.Count;

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Paused)
        {
            return;
        }

        // Running tasks come first so that an agent freed here can take a waiting task in the same
        // step. A task started below gets its first agent Update in the next step.
        ProcessRunningTasks(elapseSeconds, realElapseSeconds);
        ProcessWaitingTasks();
    }

    public void Shutdown()
    {
        // Puts the working agents back on the free stack, so the loop below reaches them too.
        RemoveAllTasks();
        while (FreeAgentCount > 0)
        {
            m_FreeAgents.Pop().Shutdown();
        }
    }

    public void AddAgent(ITaskAgent<T> agent)
    {
        if (agent == null)
        {
            throw new GameFrameworkException("Task agent is invalid.");
        }

        // Runs before the push, so an agent whose Initialize throws never enters the pool.
        agent.Initialize();
        m_FreeAgents.Push(agent);
    }

    /// <summary>Inserts the task behind every waiting task of higher or equal priority.</summary>
    public void AddTask(T task)
    {
        // Walks from the tail to the first task whose priority is not lower. With 5, 3, 3, 1
        // waiting, a new 3 passes the 1, stops at the second 3 and gives 5, 3, 3, 3, 1.
        LinkedListNode<T>? current = m_WaitingTasks.Last;
        while (current != null)
        {
            if (task.Priority <= current.Value.Priority)
            {
                break;
            }

            current = current.Previous;
        }

        if (current != null)
        {
            m_WaitingTasks.AddAfter(current, task);
        }
        else
        {
            // Reached when the list is empty or the new task outranks everything in it.
            m_WaitingTasks.AddFirst(task);
        }
    }

    /// <summary>
    /// Searches waiting tasks, then running ones, and removes the first match only; false means the
    /// id was found in neither. Removing inside the loops works because each returns right
    /// afterwards.
    /// </summary>
    public bool RemoveTask(int serialId)
    {
        for (LinkedListNode<T>? current = m_WaitingTasks.First; current != null; current = current.Next)
        {
            T task = current.Value;
            if (task.SerialId == serialId)
            {
                m_WaitingTasks.Remove(current);
                ReferencePool.Release(task);
                return true;
            }
        }

        for (LinkedListNode<ITaskAgent<T>>? current = m_WorkingAgents.First; current != null; current = current.Next)
        {
            ITaskAgent<T> workingAgent = current.Value;
            // Read before Reset, after which the agent may no longer hold the task that must be
            // released.
            T? task = workingAgent.Task;
            if (task != null && task.SerialId == serialId)
            {
                workingAgent.Reset();
                m_FreeAgents.Push(workingAgent);
                m_WorkingAgents.Remove(current);
                ReferencePool.Release(task);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Returns the number removed, waiting and running together. A null tag matches only tasks that
    /// have no tag, not all tasks.
    /// </summary>
    public int RemoveTasks(string? tag)
    {
        int count = 0;

        LinkedListNode<T>? currentWaitingTask = m_WaitingTasks.First;
        while (currentWaitingTask != null)
        {
            // Taken before Remove unlinks the node, or the walk would lose its place.
            LinkedListNode<T>? next = currentWaitingTask.Next;
            T task = currentWaitingTask.Value;
            if (task.Tag == tag)
            {
                m_WaitingTasks.Remove(currentWaitingTask);
                ReferencePool.Release(task);
                count++;
            }

            currentWaitingTask = next;
        }

        LinkedListNode<ITaskAgent<T>>? currentWorkingAgent = m_WorkingAgents.First;
        while (currentWorkingAgent != null)
        {
            LinkedListNode<ITaskAgent<T>>? next = currentWorkingAgent.Next;
            ITaskAgent<T> workingAgent = currentWorkingAgent.Value;
            T? task = workingAgent.Task;
            if (task != null && task.Tag == tag)
            {
                workingAgent.Reset();
                m_WorkingAgents.Remove(currentWorkingAgent);
                m_FreeAgents.Push(workingAgent);
                ReferencePool.Release(task);
                count++;
            }

            currentWorkingAgent = next;
        }

        return count;
    }

    public int RemoveAllTasks()
    {
        int count = m_WaitingTasks.Count + m_WorkingAgents.Count;

        foreach (T task in m_WaitingTasks)
        {
            ReferencePool.Release(task);
        }

        // Emptied after the loop, since removing nodes during the foreach would break the
        // enumeration.
        m_WaitingTasks.Clear();

        foreach (ITaskAgent<T> workingAgent in m_WorkingAgents)
        {
            T? task = workingAgent.Task;
            workingAgent.Reset();
            m_FreeAgents.Push(workingAgent);
            if (task != null)
            {
                ReferencePool.Release(task);
            }
        }

        m_WorkingAgents.Clear();

        return count;
    }

    /// <summary>
    /// Gives an invalid snapshot when no task has the id. A finished task reports Done until the
    /// next unpaused Update collects it.
    /// </summary>
    public TaskInfo GetTaskInfo(int serialId)
    {
        foreach (ITaskAgent<T> workingAgent in m_WorkingAgents)
        {
            T? task = workingAgent.Task;
            if (task != null && task.SerialId == serialId)
            {
                return Snapshot(task, task.Done ? TaskStatus.Done : TaskStatus.Doing);
            }
        }

        foreach (T task in m_WaitingTasks)
        {
            if (task.SerialId == serialId)
            {
                return Snapshot(task, TaskStatus.Todo);
            }
        }

        return default;
    }

    public TaskInfo[] GetTaskInfos(string? tag)
    {
        List<TaskInfo> results = new();
        GetTaskInfos(tag, results);
        return results.ToArray();
    }

    public void GetTaskInfos(string? tag, List<TaskInfo> results)
    {
        if (results == null)
        {
            throw new GameFrameworkException("Results is invalid.");
        }

        // Earlier contents of the caller's list are dropped; running tasks then come before
        // waiting ones, the latter in priority order.
        results.Clear();
        foreach (ITaskAgent<T> workingAgent in m_WorkingAgents)
        {
            T? task = workingAgent.Task;
            if (task != null && task.Tag == tag)
            {
                results.Add(Snapshot(task, task.Done ? TaskStatus.Done : TaskStatus.Doing));
            }
        }

        foreach (T task in m_WaitingTasks)
        {
            if (task.Tag == tag)
            {
                results.Add(Snapshot(task, TaskStatus.Todo));
            }
        }
    }

    public TaskInfo[] GetAllTaskInfos()
    {
        TaskInfo[] results = new TaskInfo[m_WorkingAgents.Count + m_WaitingTasks.Count];
        int index = 0;
        foreach (ITaskAgent<T> workingAgent in m_WorkingAgents)
        {
            T? task = workingAgent.Task;
            if (task != null)
            {
                results[index++] = Snapshot(task, task.Done ? TaskStatus.Done : TaskStatus.Doing);
            }
        }

        foreach (T task in m_WaitingTasks)
        {
            results[index++] = Snapshot(task, TaskStatus.Todo);
        }

        return results;
    }

    public void GetAllTaskInfos(List<TaskInfo> results)
    {
        if (results == null)
        {
            throw new GameFrameworkException("Results is invalid.");
        }

        results.Clear();
        foreach (ITaskAgent<T> workingAgent in m_WorkingAgents)
        {
            T? task = workingAgent.Task;
            if (task != null)
            {
                results.Add(Snapshot(task, task.Done ? TaskStatus.Done : TaskStatus.Doing));
            }
        }

        foreach (T task in m_WaitingTasks)
        {
            results.Add(Snapshot(task, TaskStatus.Todo));
        }
    }

    private static TaskInfo Snapshot(T task, TaskStatus status)
    {
        return new TaskInfo(task.SerialId, task.Tag, task.Priority, task.UserData, status, task.Description);
    }

    /// <summary>
    /// A finished task is collected here instead of being updated, so one that sets Done during its
    /// agent's Update stays listed until the following step.
    /// </summary>
    private void ProcessRunningTasks(float elapseSeconds, float realElapseSeconds)
    {
        LinkedListNode<ITaskAgent<T>>? current = m_WorkingAgents.First;
        while (current != null)
        {
            LinkedListNode<ITaskAgent<T>>? next = current.Next;
            ITaskAgent<T> workingAgent = current.Value;
            T? task = workingAgent.Task;
            if (task != null && task.Done)
            {
                workingAgent.Reset();
                m_FreeAgents.Push(workingAgent);
                m_WorkingAgents.Remove(current);
                ReferencePool.Release(task);
            }
            else
            {
                workingAgent.Update(elapseSeconds, realElapseSeconds);
            }

            current = next;
        }
    }

    /// <summary>
    /// Offers each waiting task once while agents are free. With one free agent, if A answers
    /// HasToWait, the agent is reset and pushed back, then popped again for B behind it; A keeps
    /// its place and is tried again next Update.
    /// </summary>
    private void ProcessWaitingTasks()
    {
        LinkedListNode<T>? current = m_WaitingTasks.First;
        while (current != null && FreeAgentCount > 0)
        {
            ITaskAgent<T> agent = m_FreeAgents.Pop();
            LinkedListNode<ITaskAgent<T>> agentNode = m_WorkingAgents.AddLast(agent);
            T task = current.Value;
            // Read before Start and the removal below; a task that Start adds directly behind this
            // one waits for the next Update.
            LinkedListNode<T>? next = current.Next;
            StartTaskStatus status = agent.Start(task);
            // Every result except CanResume gives the agent back.
            if (status == StartTaskStatus.Done || status == StartTaskStatus.HasToWait || status == StartTaskStatus.UnknownError)
            {
                agent.Reset();
                m_FreeAgents.Push(agent);
                m_WorkingAgents.Remove(agentNode);
            }

            // Every result except HasToWait takes the task off the waiting list.
            if (status == StartTaskStatus.Done || status == StartTaskStatus.CanResume || status == StartTaskStatus.UnknownError)
            {
                m_WaitingTasks.Remove(current);
            }

            // After CanResume the agent is still working on the task, so its release is left to
            // ProcessRunningTasks or a removal call.
            if (status == StartTaskStatus.Done || status == StartTaskStatus.UnknownError)
            {
                ReferencePool.Release(task);
            }

            current = next;
        }
    }
}
