using Stage;

namespace ZN.Base;

/// <summary>
/// Per-frame scheduler of the game code: interval schedules by id (repeating or one-shot, in scaled
/// seconds) and callbacks delayed to the next frame's update. Changes to the active schedules are
/// applied at the end of a pass, so the pass walks the map as it is. Main thread only.
/// </summary>
public sealed class ZNTime : SceneComponent
{
    private readonly Dictionary<int, Schedule> scheduleMap = new();
    private readonly List<int> waitRemoveList = new();
    private readonly List<Schedule> waitScheduleList = new();
    private readonly List<Schedule> scheduleCache = new();
    private readonly List<Action?> delayOneFrameList = new(16);
    private int totalSId;
    private int totalNum;
    private bool dirty;
    private int updateFrame = -1;
    private int executeCount;

    // Bumped by UnScheduleAll, so a pass or a delayed run that it cut short stops where it is.
    private int clearVersion;

    /// <summary>The component that woke last in the caller's host.</summary>
    public static ZNTime? Instance
    {
        get => Engine.Host.Services.Find<ZNTime>();
        set => Engine.Host.Services.Set(value);
    }

    internal int ActiveCount => totalNum;

    internal int CachedCount => scheduleCache.Count;

    protected override void Awake()
    {
        Host.Services.Set(this);
        Owner.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Host.Services.Find<ZNTime>(), this)) Host.Services.Set<ZNTime>(null);
    }

    public int CreateSchedule(Action? action, float inter, bool rep)
    {
        totalSId++;
        Schedule schedule;
        if (scheduleCache.Count > 0)
        {
            schedule = scheduleCache[0];
            scheduleCache.RemoveAt(0);
        }
        else
        {
            schedule = new Schedule();
        }

        schedule.inter = inter;
        schedule.Callback = action;
        schedule.sId = totalSId;
        schedule.repeat = rep;
        schedule.tick = 0f;
        waitScheduleList.Add(schedule);
        dirty = true;
        return totalSId;
    }

    public void UnSchedule(int sId)
    {
        if (scheduleMap.TryGetValue(sId, out var active))
        {
            if (active.waitRemove) return;
            active.needRemove = true;
            active.waitRemove = true;
            waitRemoveList.Add(sId);
            dirty = true;
            return;
        }

        int at = waitScheduleList.FindIndex(s => s.sId == sId);
        if (at >= 0) waitScheduleList.RemoveAt(at);
    }

    public void UnScheduleAll()
    {
        scheduleMap.Clear();
        waitRemoveList.Clear();
        waitScheduleList.Clear();
        delayOneFrameList.Clear();
        dirty = false;
        totalSId = 0;
        totalNum = 0;
        executeCount = 0;
        clearVersion++;
    }

    public void AddDelayOneFrame(Action? callback)
    {
        if (FrameNumber() == updateFrame) executeCount++;
        delayOneFrameList.Add(callback);
    }

    protected override void Update()
    {
        RunDelayed();
        RunSchedules(Host.Time.DeltaTime);
    }

    private int FrameNumber() => (int)Host.Time.FrameCount;

    private void RunDelayed()
    {
        updateFrame = FrameNumber();
        int size = delayOneFrameList.Count;
        if (size == 0) return;
        int n = executeCount;
        executeCount = Math.Max(0, size - n);
        if (n == 0) return;
        int version = clearVersion;
        for (int i = 0; i < n; i++)
        {
            var callback = delayOneFrameList[i];
            if (callback == null) continue;
            Call(callback);
            // Cleared by the callback: the rest of this run is gone, and what was added since waits.
            if (version != clearVersion) return;
        }

        delayOneFrameList.RemoveRange(0, n);
    }

    private void RunSchedules(float delta)
    {
        if (totalNum > 0)
        {
            int version = clearVersion;
            foreach (var schedule in scheduleMap.Values)
            {
                if (schedule.needRemove) continue;
                schedule.tick += delta;
                if (schedule.tick < schedule.inter) continue;
                schedule.tick -= schedule.inter;
                schedule.needRemove = true;
                if (schedule.Callback is { } callback) Call(callback);
                if (version != clearVersion) break;
                if (schedule.repeat)
                {
                    // Unless the callback cancelled it.
                    if (!schedule.waitRemove) schedule.needRemove = false;
                }
                else
                {
                    UnSchedule(schedule.sId);
                }
            }
        }

        if (!dirty) return;
        dirty = false;
        foreach (int id in waitRemoveList)
        {
            if (!scheduleMap.Remove(id, out var schedule)) continue;
            schedule.Clear();
            scheduleCache.Add(schedule);
            totalNum--;
        }

        waitRemoveList.Clear();
        foreach (var schedule in waitScheduleList)
        {
            scheduleMap[schedule.sId] = schedule;
            totalNum++;
        }

        waitScheduleList.Clear();
    }

    // A failing callback is logged, so the others still run and its schedule is still re-armed or removed.
    private static void Call(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            StageLog.Exception(e);
        }
    }
}
