using Stage;

namespace QVFramework;

/// <summary>Hands short jobs with three arguments to the thread pool.</summary>
public static class ThreadedRunner
{
    /// <summary>Returns at once; the job runs soon on a pool thread. No result and no completion signal.</summary>
    public static void RunShortLiving<T1, T2, T3>(Action<T1, T2, T3> job, T1 param1, T2 param2, T3 param3)
    {
        // The caller's flow goes with the job: it works for the caller's host, and its failure is logged there.
        ThreadPool.QueueUserWorkItem(static item => item.Execute(), new WorkItem<T1, T2, T3>(job, param1, param2, param3), preferLocal: false);
    }

    private sealed class WorkItem<T1, T2, T3>
    {
        private readonly Action<T1, T2, T3> job;
        private readonly T1 param1;
        private readonly T2 param2;
        private readonly T3 param3;

        public WorkItem(Action<T1, T2, T3> job, T1 param1, T2 param2, T3 param3)
        {
            this.job = job;
            this.param1 = param1;
            this.param2 = param2;
            this.param3 = param3;
        }

        // An error escaping a pool thread would end the whole process; it is logged instead.
        public void Execute()
        {
            try
            {
                job(param1, param2, param3);
            }
            catch (Exception exception)
            {
                StageLog.Exception(exception);
            }
        }
    }
}
