using System;
using Net.Share;
using Net.System;

namespace Net.Helper
{
    /// <summary>
    /// First-in, first-out jobs that any thread queues and one owner thread runs with <see cref="Execute"/>.
    /// </summary>
    public class JobQueueHelper
    {
        public readonly QueueSafe<IThreadArgs> WorkerQueue = new QueueSafe<IThreadArgs>();

        /// <summary>Called after each job is queued, on the queuing thread: lets an owner that sleeps wake for it.</summary>
        internal Action? Queued { get; set; }

        public void Call(Action? action)
        {
            WorkerQueue.Enqueue(new ThreadSpan(action));
            Queued?.Invoke();
        }

        public void Call<T>(Action<T>? action, T arg)
        {
            WorkerQueue.Enqueue(new ThreadArgsGeneric<T>(action, arg));
            Queued?.Invoke();
        }

        public void Call<T, T1>(Action<T, T1>? action, T arg1, T1 arg2)
        {
            WorkerQueue.Enqueue(new ThreadArgsGeneric<T, T1>(action, arg1, arg2));
            Queued?.Invoke();
        }

        /// <summary>
        /// Runs the jobs queued before this call, in order; jobs queued meanwhile wait for the next call, so one
        /// pass is bounded even when jobs queue more jobs. A failing job ends the pass and reaches the caller;
        /// the jobs behind it stay queued.
        /// </summary>
        public void Execute()
        {
            int n = WorkerQueue.Count;
            for (int i = 0; i < n; i++)
            {
                if (WorkerQueue.TryDequeue(out var job))
                    job.Invoke();
            }
        }
    }
}
