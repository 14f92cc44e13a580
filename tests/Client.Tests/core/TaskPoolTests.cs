/*
 * Exercises the task pool with recording doubles in place of real work. Job carries the answer its
 * agent will give on Start and counts how often it was cleared, while Agent writes every start to
 * a journal shared by the pool's agents. A test adds jobs through NewPool's pool, drives it by
 * calling Update by hand, and reads the outcome from the journal, the task infos and the release
 * counts. Jobs come from the reference pool, so a released record may still be inspected only as
 * long as nothing acquires it again.
 */
using QVFramework;

namespace Client.Tests.Core;

public sealed class TaskPoolTests : IDisposable
{
    // The record pools are the host's: each test's records come from a host of its own.
    private readonly TemporaryHost rig = new();

    public void Dispose() => rig.Dispose();

    private sealed class Job : TaskBase
    {
        public StartTaskStatus Answer { get; set; } = StartTaskStatus.CanResume;

        public int Releases { get; private set; }

        // Counts the hand-backs since this record was last taken from the pool.

        public static Job Create(int serialId, int priority, string? tag = null, StartTaskStatus answer = StartTaskStatus.CanResume)
        {
            // The record may have been used before, so each field a test depends on is set here.
            // Releases goes back to 0 because the earlier hand-back raised it through Clear.
            Job job = ReferencePool.Acquire<Job>();
            job.Initialize(serialId, tag, priority, null);
            job.Answer = answer;
            job.Releases = 0;
            return job;
        }

        public override string Description => "job " + SerialId;

        public override void Clear()
        {
            base.Clear();
            Answer = StartTaskStatus.CanResume;
            // Deliberately not reset with the other state: the count has to survive the release
            // for the test to read it afterwards.
            Releases++;
        }
    }

    private sealed class Agent : ITaskAgent<Job>
    {
        private readonly List<string> journal;
        private readonly string name;

        public Agent(string name, List<string> journal)
        {
            this.name = name;
            this.journal = journal;
        }

        public Job? Task { get; private set; }

        public int Updates { get; private set; }

        public bool IsShutDown { get; private set; }

        public void Initialize()
        {
        }

        public void Update(float elapseSeconds, float realElapseSeconds) => Updates++;

        public void Shutdown() => IsShutDown = true;

        public StartTaskStatus Start(Job task)
        {
            Task = task;
            // Written before the answer is returned, so a start that ends in HasToWait, Done or an
            // error shows in the journal too.
            journal.Add(name + ":" + task.SerialId);
            return task.Answer;
        }

        public void Reset() => Task = null;
    }

    /// <summary>
    /// Agents are named by the order they are added, agent0 first, and the list keeps that order
    /// whatever the pool does with them.
    /// </summary>
    private static (TaskPool<Job> Pool, List<Agent> Agents, List<string> Journal) NewPool(int agents)
    {
        TaskPool<Job> pool = new();
        List<string> journal = new();
        List<Agent> list = new();
        for (int i = 0; i < agents; i++)
        {
            Agent agent = new("agent" + i, journal);
            list.Add(agent);
            pool.AddAgent(agent);
        }

        return (pool, list, journal);
    }

    private static int[] Serials(TaskPool<Job> pool) => pool.GetAllTaskInfos().Select(info => info.SerialId).ToArray();

    private sealed class Tracked : TaskBase
    {
        private readonly List<string> notes;

        public Tracked()
        {
            // Runs after the base constructor. If that constructor called the virtual Clear, notes
            // would still be null there and the acquire would throw.
            notes = ["made"];
        }

        public int Notes => notes.Count;

        public override void Clear()
        {
            base.Clear();
            notes.Clear();
        }
    }

    [Fact]
    public void A_new_task_starts_empty_without_running_a_subclass_Clear_before_its_constructor()
    {
        // Emptying the pools first forces Acquire to construct a Tracked; a reused one would come
        // back with its notes cleared and show 0 instead of 1.
        ReferencePool.ClearAll();
        Tracked task = ReferencePool.Acquire<Tracked>();

        Assert.Equal((0, null, 0, null, false), (task.SerialId, task.Tag, task.Priority, task.UserData, task.Done));
        Assert.Null(task.Description);
        Assert.Equal(1, task.Notes);

        ReferencePool.Release(task);
        Assert.Equal(0, task.Notes);
    }

    [Fact]
    public void Waiting_tasks_stand_in_descending_priority_equal_ones_first_come_first()
    {
        (TaskPool<Job> pool, _, _) = NewPool(0);
        pool.AddTask(Job.Create(1, priority: 1));
        pool.AddTask(Job.Create(2, priority: 3));
        pool.AddTask(Job.Create(3, priority: 2));
        pool.AddTask(Job.Create(4, priority: 3));

        // Priorities 1, 3, 2, 3 for tasks 1 to 4 give 2 and 4 first, in order of arrival, then 3,
        // then 1.
        Assert.Equal([2, 4, 3, 1], Serials(pool));
        Assert.All(pool.GetAllTaskInfos(), info => Assert.Equal(QVFramework.TaskStatus.Todo, info.Status));
    }

    [Fact]
    public void A_third_task_starts_on_the_agent_freed_by_a_done_task()
    {
        (TaskPool<Job> pool, _, List<string> journal) = NewPool(2);
        Job first = Job.Create(1, 0);
        pool.AddTask(first);
        pool.AddTask(Job.Create(2, 0));
        pool.AddTask(Job.Create(3, 0));

        pool.Update(0, 0);
        // The agent added last takes the first task, so agent1 gets task 1 and agent0 task 2,
        // while task 3 finds no free agent.
        Assert.Equal(["agent1:1", "agent0:2"], journal);
        Assert.Equal((2, 1, 0), (pool.WorkingAgentCount, pool.WaitingTaskCount, pool.FreeAgentCount));

        pool.Update(0, 0);
        Assert.Equal(2, journal.Count);

        // The info reports Done as soon as the flag is set, but the agent is freed only by the
        // next Update. That same Update also starts task 3 on it.
        first.Done = true;
        Assert.Equal(QVFramework.TaskStatus.Done, pool.GetTaskInfo(1).Status);
        pool.Update(0, 0);
        Assert.Equal("agent1:3", journal[^1]);
        Assert.False(pool.GetTaskInfo(1).IsValid);
        Assert.Equal(1, first.Releases);
    }

    [Fact]
    public void A_task_that_has_to_wait_keeps_its_place_while_the_next_starts_on_the_same_agent()
    {
        (TaskPool<Job> pool, _, List<string> journal) = NewPool(1);
        pool.AddTask(Job.Create(1, 5, answer: StartTaskStatus.HasToWait));
        pool.AddTask(Job.Create(2, 1));

        pool.Update(0, 0);

        // Task 1 is tried first for its higher priority and refuses, and the same agent is offered
        // task 2 within the same Update.
        Assert.Equal(["agent0:1", "agent0:2"], journal);
        // The infos list working tasks before waiting ones, so task 2 precedes task 1 despite its
        // lower priority.
        Assert.Equal([2, 1], Serials(pool));
        Assert.Equal(QVFramework.TaskStatus.Todo, pool.GetTaskInfo(1).Status);
        Assert.Equal(QVFramework.TaskStatus.Doing, pool.GetTaskInfo(2).Status);
    }

    [Theory]
    [InlineData(StartTaskStatus.Done)]
    [InlineData(StartTaskStatus.UnknownError)]
    public void A_task_answered_done_or_error_is_released_at_once(StartTaskStatus answer)
    {
        (TaskPool<Job> pool, _, _) = NewPool(1);
        Job job = Job.Create(1, 0, answer: answer);
        pool.AddTask(job);

        pool.Update(0, 0);

        Assert.Equal((0, 0, 1), (pool.WaitingTaskCount, pool.WorkingAgentCount, pool.FreeAgentCount));
        Assert.Equal(1, job.Releases);
        Assert.False(pool.GetTaskInfo(1).IsValid);
    }

    [Fact]
    public void Paused_pool_touches_nothing_but_adding_and_removing_still_work()
    {
        (TaskPool<Job> pool, List<Agent> agents, List<string> journal) = NewPool(1);
        pool.AddTask(Job.Create(1, 0));
        pool.Update(0, 0);
        pool.Paused = true;
        pool.AddTask(Job.Create(2, 0));

        pool.Update(0, 0);

        // Still 0 although one Update ran before the pause: that call started the task without
        // also updating its agent.
        Assert.Equal(0, agents[0].Updates);
        Assert.Single(journal);
        Assert.False(pool.RemoveTask(99));
        Assert.True(pool.RemoveTask(2));
        Assert.Equal(0, pool.WaitingTaskCount);
    }

    [Fact]
    public void Removal_by_serial_id_tag_and_all_releases_tasks_and_frees_agents()
    {
        (TaskPool<Job> pool, _, _) = NewPool(2);
        pool.AddTask(Job.Create(1, 9, "a"));
        pool.AddTask(Job.Create(2, 8, "b"));
        pool.AddTask(Job.Create(3, 7, "a"));
        pool.AddTask(Job.Create(4, 6, null));
        // The two agents take tasks 1 and 2, the highest priorities, which leaves 3 and 4 waiting.
        // Tag "a" now covers one working and one waiting task.
        pool.Update(0, 0);

        Assert.Equal([1], pool.GetTaskInfos("a").Where(i => i.Status == QVFramework.TaskStatus.Doing).Select(i => i.SerialId));
        // The list starts with a stale entry to show that the query clears it; otherwise a serial
        // id of 0 would precede the 4.
        List<TaskInfo> results = [default];
        pool.GetTaskInfos(null, results);
        Assert.Equal([4], results.Select(i => i.SerialId));

        // Removes working task 1 and waiting task 3, so one agent becomes free. Task 2 goes next
        // by its id, which leaves only task 4 for RemoveAllTasks.
        Assert.Equal(2, pool.RemoveTasks("a"));
        Assert.Equal((1, 1), (pool.WorkingAgentCount, pool.FreeAgentCount));
        Assert.True(pool.RemoveTask(2));
        Assert.Equal(1, pool.RemoveAllTasks());
        Assert.Equal(2, pool.FreeAgentCount);
        Assert.Equal("Results is invalid.", Assert.Throws<GameFrameworkException>(() => pool.GetAllTaskInfos(null!)).Message);
        Assert.Equal("Task agent is invalid.", Assert.Throws<GameFrameworkException>(() => pool.AddAgent(null!)).Message);
    }

    [Fact]
    public void Shutdown_resets_working_agents_releases_their_tasks_and_shuts_every_agent_down()
    {
        (TaskPool<Job> pool, List<Agent> agents, _) = NewPool(2);
        Job job = Job.Create(1, 0);
        pool.AddTask(job);
        pool.Update(0, 0);

        pool.Shutdown();

        Assert.Equal(1, job.Releases);
        Assert.All(agents, agent => Assert.True(agent.IsShutDown));
        // The agent that held the job lost it through Reset, since Shutdown on this double leaves
        // Task alone. The other never had one.
        Assert.All(agents, agent => Assert.Null(agent.Task));
        Assert.Equal(0, pool.TotalAgentCount);
    }
}
