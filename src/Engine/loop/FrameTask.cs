using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Engine
{
    /// <summary>
    /// Tasks stepped by the frame loop. Awaiting on the main thread resumes on the main thread; NextFrame
    /// completes once per frame, so "while (...) await FrameTask.NextFrame();" runs its body once per frame.
    /// </summary>
    public static class FrameTask
    {
        private static readonly object Gate = new();
        private static List<(TaskCompletionSource Waiter, int Frame)> _waiting = new();

        /// <summary>Completes in the coroutine phase of the next frame (asked inside a frame: of the frame after it).</summary>
        public static Task NextFrame()
        {
            var tcs = new TaskCompletionSource();
            lock (Gate) _waiting.Add((tcs, Time.frameCount));
            return tcs.Task;
        }

        /// <summary>Completes in the first frame at least <paramref name="seconds"/> of game time from now.</summary>
        public static async Task Delay(float seconds)
        {
            double until = Time.timeAsDouble + seconds;
            do await NextFrame();
            while (Time.timeAsDouble < until);
        }

        /// <summary>Completes in the first frame the condition holds (checked once per frame on the main thread).</summary>
        public static async Task Until(Func<bool> condition)
        {
            ArgumentNullException.ThrowIfNull(condition);
            while (!condition()) await NextFrame();
        }

        /// <summary>Starts <paramref name="work"/> on the main thread and logs its failure, so fire-and-forget work is never silent.</summary>
        public static Task Run(Func<Task> work)
        {
            ArgumentNullException.ThrowIfNull(work);
            var done = new TaskCompletionSource();
            void Begin()
            {
                Task task;
                try
                {
                    task = work();
                }
                catch (Exception e)
                {
                    task = Task.FromException(e);
                }
                task.ContinueWith(t =>
                {
                    if (t.IsFaulted)
                    {
                        Log.Error("frame task failed: " + t.Exception!.GetBaseException());
                        done.TrySetException(t.Exception!.InnerExceptions);
                    }
                    else if (t.IsCanceled) done.TrySetCanceled();
                    else done.TrySetResult();
                }, TaskScheduler.Default);
            }
            if (MainThread.IsCurrent) Begin();
            else EngineRuntime.Context.Post(_ => Begin(), null);
            return done.Task;
        }

        internal static void ReleaseWaiters()
        {
            var due = new List<TaskCompletionSource>();
            lock (Gate)
            {
                if (_waiting.Count == 0) return;
                int now = Time.frameCount;
                // Waits asked for in this very frame belong to the next one.
                _waiting.RemoveAll(w =>
                {
                    if (w.Frame >= now) return false;
                    due.Add(w.Waiter);
                    return true;
                });
            }
            foreach (var tcs in due) tcs.TrySetResult();
        }

        internal static void Reset()
        {
            List<(TaskCompletionSource Waiter, int Frame)> dropped;
            lock (Gate)
            {
                dropped = _waiting;
                _waiting = new List<(TaskCompletionSource, int)>();
            }
            foreach (var w in dropped) w.Waiter.TrySetCanceled();
        }
    }
}
