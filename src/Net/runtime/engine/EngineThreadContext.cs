using System;
using System.Threading;
using Net.Helper;

namespace Net.Engine
{
    /// <summary>
    /// Remembers the engine's main thread and runs work there: at once when already on it, otherwise queued to
    /// a step of the per-frame update loop.
    /// </summary>
    public class EngineThreadContext
    {
        static int mainThreadId = Environment.CurrentManagedThreadId;
        static JobQueueHelper? runner;

        public static int MainThreadId => Volatile.Read(ref mainThreadId);

        internal static bool OnMainThread => Environment.CurrentManagedThreadId == MainThreadId;

        // The first of the framework's load-time hooks: later hooks (the shared timer) and their frame steps
        // rely on the dispatcher being in place and on its step running before theirs.
        [global::Engine.LoadHook(global::Engine.LoadPhase.AfterCodeLoaded)]
        static void Initialize()
        {
            Volatile.Write(ref mainThreadId, Environment.CurrentManagedThreadId);
            var queue = new JobQueueHelper();
            Volatile.Write(ref runner, queue);
            var current = global::Engine.FrameLoop.Current;
            var steps = new global::Engine.FrameStep[current.Length + 1];
            Array.Copy(current, steps, current.Length);
            steps[current.Length] = new global::Engine.FrameStep(typeof(JobQueueHelper), queue.Execute);
            global::Engine.FrameLoop.Set(steps);
        }

        /// <summary>
        /// Runs the jobs queued for the main thread now, on the main thread, for a caller there that must wait
        /// for a thread which may itself be waiting for the main thread. Nothing when no dispatcher is installed.
        /// </summary>
        internal static void RunQueuedJobs() => Volatile.Read(ref runner)?.Execute();

        /// <summary>How many jobs wait for the main thread; 0 when no dispatcher is installed.</summary>
        internal static int QueuedJobs => Volatile.Read(ref runner)?.WorkerQueue.Count ?? 0;

        /// <summary>
        /// Waits until <paramref name="tryWait"/> (given a time-out in ms) succeeds. On the main thread the
        /// queued jobs run meanwhile: what is awaited may itself wait for the main thread (a folder fetch), and
        /// neither would ever go on. A failing job is logged there, as the frame loop would report it.
        /// </summary>
        internal static void WaitServingJobs(Func<int, bool> tryWait)
        {
            if (!OnMainThread)
            {
                tryWait(Timeout.Infinite);
                return;
            }
            while (!tryWait(1))
            {
                try
                {
                    RunQueuedJobs();
                }
                catch (Exception ex)
                {
                    Net.Event.NDebug.LogError(ex);
                }
            }
        }

        static JobQueueHelper Runner => Volatile.Read(ref runner)
            ?? throw new DispatcherMissingException();

        public static void Call(Action action)
        {
            if (OnMainThread)
                action();
            else
                Runner.Call(action);
        }

        public static void Call<T>(Action<T> action, T arg)
        {
            if (OnMainThread)
                action(arg);
            else
                Runner.Call(action, arg);
        }

        public static void Call<T, T1>(Action<T, T1> action, T arg1, T1 arg2)
        {
            if (OnMainThread)
                action(arg1, arg2);
            else
                Runner.Call(action, arg1, arg2);
        }

        /// <summary>
        /// The value of <paramref name="ptr"/> computed on the main thread. From another thread this waits for the
        /// main thread's next frame; the main thread must never block on a thread that may be inside it.
        /// When <paramref name="ptr"/> fails, the waiter gets the default value and the failure goes to the frame loop.
        /// </summary>
        public static T? Get<T>(Func<T> ptr)
        {
            if (OnMainThread)
                return ptr();
            var wait = new Waiting<T>();
            Runner.Call<Func<T>>(p =>
            {
                try
                {
                    wait.result = p();
                }
                finally
                {
                    lock (wait)
                    {
                        wait.complete = true;
                        Monitor.PulseAll(wait);
                    }
                }
            }, ptr);
            // Blocks without polling until the main thread has run the job; the monitor orders result before complete.
            lock (wait)
            {
                while (!wait.complete)
                    Monitor.Wait(wait);
            }
            return wait.result;
        }

        internal sealed class DispatcherMissingException : InvalidOperationException
        {
            public DispatcherMissingException()
                : base(Net.Helper.RuntimeTexts.DispatcherMissing)
            {
            }
        }

        sealed class Waiting<T>
        {
            public T? result;
            public bool complete;
        }
    }
}
