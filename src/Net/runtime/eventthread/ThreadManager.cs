using System;
using System.Threading;
using Net.Event;

namespace Net.System
{
    /// <summary>
    /// Owner of the process-wide shared timer. From engine load it is pumped in 1 ms steps by the background
    /// thread "EventThread", or once per frame from the frame loop when <see cref="Net.Config.Config.MainThreadTick"/>
    /// is already true at that moment.
    /// </summary>
    public static class ThreadManager
    {
        public const string EventThreadName = "EventThread";

        static readonly object threadLock = new object();
        static Thread? eventThread;
        static CancellationTokenSource? eventThreadStop;
        static volatile bool isRuning;
        static volatile uint interval = 1;

        /// <summary>The event thread, or null (never the engine's main thread, whatever the name says).</summary>
        public static Thread? MainThread => Volatile.Read(ref eventThread);

        public static TimerEvent Event { get; } = NewSharedTimer();

        // Set whenever an event is added or re-armed, so a sleeping event thread looks at its next due time again.
        static readonly ManualResetEventSlim changed = new ManualResetEventSlim(false);

        static TimerEvent NewSharedTimer() => new TimerEvent { Changed = () => changed.Set() };

        /// <summary>
        /// Longest sleep of the event thread between passes, in ms, when no event is due sooner; an event added
        /// meanwhile ends it. Events that run at every pass keep the 1 ms pace.
        /// </summary>
        internal static int IdleWaitLimit { get; set; } = 1000;

        /// <summary>The pump's step in milliseconds.</summary>
        public static uint Interval
        {
            get => interval;
            set => interval = value;
        }

        /// <summary>True from engine load on; the logger feeds the engine's log only while it is false.</summary>
        public static bool IsRuning
        {
            get => isRuning;
            set => isRuning = value;
        }

        // After the dispatcher's hook (an earlier phase), so a per-frame step added here runs after the dispatcher's.
        [global::Engine.LoadHook(global::Engine.LoadPhase.BeforeFirstScene)]
        static void Initialize()
        {
            // The settings file is still being read at this point, so this is the value from before the read.
            if (Net.Config.Config.MainThreadTick)
            {
                var current = global::Engine.FrameLoop.Current;
                var steps = new global::Engine.FrameStep[current.Length + 1];
                Array.Copy(current, steps, current.Length);
                steps[current.Length] = new global::Engine.FrameStep(typeof(PlayerLoopRunner), new PlayerLoopRunner().Run);
                global::Engine.FrameLoop.Set(steps);
            }
            Init();
            Start();
        }

        static void Init()
        {
            IsRuning = true;
        }

        static void Start()
        {
            if (Net.Config.Config.MainThreadTick)
                return;
            Stop();
            var stop = new CancellationTokenSource();
            var thread = new Thread(() => RunEventThread(stop))
            {
                Name = EventThreadName,
                IsBackground = true,
            };
            lock (threadLock)
            {
                eventThreadStop = stop;
                Volatile.Write(ref eventThread, thread);
                // Started under the lock, so a concurrent Stop never finds an unstarted thread to join.
                thread.Start();
            }
        }

        static void RunEventThread(CancellationTokenSource stop)
        {
            try
            {
                Execute(stop.Token);
            }
            finally
            {
                // Under the lock, so a Stop that is cancelling this source never sees it disposed; a thread that
                // ended by itself (the running flag cleared) forgets itself, leaving nothing for Stop to do.
                lock (threadLock)
                {
                    if (eventThreadStop == stop)
                    {
                        eventThreadStop = null;
                        Volatile.Write(ref eventThread, null);
                    }
                    stop.Dispose();
                }
            }
        }

        /// <summary>
        /// Ends the event thread, if there is one, and waits for it to leave the timer, so that two threads never
        /// pump it at once. A callback that is running finishes first; the thread ends before its next turn.
        /// </summary>
        public static void Stop()
        {
            Thread? thread;
            lock (threadLock)
            {
                thread = eventThread;
                if (thread == null)
                    return;
                eventThreadStop!.Cancel();
                eventThreadStop = null;
                Volatile.Write(ref eventThread, null);
            }
            // Called from a callback on the event thread itself: it ends when that callback returns.
            if (thread != Thread.CurrentThread)
                Net.Engine.EngineThreadContext.WaitServingJobs(thread.Join); // a callback may be waiting for the main thread
            // Asynchronous runs still in flight keep their flags: each clears its own when it ends.
        }

        /// <summary>The event thread's loop on the calling thread, until <see cref="IsRuning"/> is false.</summary>
        public static void Execute() => Execute(CancellationToken.None);

        static void Execute(CancellationToken stop) => Execute(stop, () => TimerEvent.TickCount, WaitForNextEvent);

        /// <summary>The loop over a given tick source and wait, so its pacing can be checked on a clock of the caller's.</summary>
        internal static void Execute(CancellationToken stop, Func<uint> tick, Action<CancellationToken> wait)
        {
            while (IsRuning)
            {
                try
                {
                    stop.ThrowIfCancellationRequested();
                    // A pass after a long sleep takes the steps slept through at once.
                    if (Event.PumpCatchUp(tick(), Interval))
                        wait(stop);
                }
                catch (OperationCanceledException ex) when (stop.IsCancellationRequested)
                {
                    NDebug.LogWarning(Net.Helper.RuntimeTexts.Kept.EventThreadStopped + ex.Message);
                    return;
                }
                catch (Exception ex)
                {
                    NDebug.LogError(Net.Helper.RuntimeTexts.Kept.EventThreadFailed + ex);
                }
            }
        }

        // The pump is ahead of schedule: wait until the next event is due, waking at once for an event added
        // meanwhile or a stop request.
        static void WaitForNextEvent(CancellationToken stop)
        {
            changed.Reset();
            if (Interval > 1)
            {
                WaitOneMillisecond(stop);
                return;
            }
            long due = Event.NextDueIn();
            int limit = Math.Max(IdleWaitLimit, 1);
            int milliseconds = due < 0 ? limit : (int)Math.Clamp(due, 1, limit);
            if (milliseconds <= 1)
            {
                WaitOneMillisecond(stop);
                return;
            }
            waitingFor = milliseconds;
            try
            {
                changed.Wait(milliseconds, stop);
            }
            finally
            {
                waitingFor = 0;
            }
        }

        // The milliseconds of the sleep the event thread is in, 0 while it pumps: lets a test see it asleep.
        internal static volatile int waitingFor;

        static void WaitOneMillisecond(CancellationToken stop)
        {
            if (!stop.CanBeCanceled)
                Thread.Sleep(1);
            else if (stop.WaitHandle.WaitOne(1))
                stop.ThrowIfCancellationRequested();
        }

        /// <summary>Stops the event thread and runs its loop on the calling thread until <see cref="IsRuning"/> is false.</summary>
        public static void Run()
        {
            Stop();
            Execute();
        }

        /// <summary>Stops the event thread and makes one call of the fixed-rate pump on the calling thread.</summary>
        public static void Run(uint interval)
        {
            Stop();
            Event.UpdateEventFixed(interval, false);
        }

        public static int Invoke(Action ptr, bool isAsync = false) => Event.AddEvent(0f, ptr, isAsync);

        public static int Invoke(Func<bool> ptr, bool isAsync = false) => Event.AddEvent(0f, ptr, isAsync);

        public static int Invoke(string name, Func<bool> ptr, bool isAsync = false) => Event.AddEvent(name, 0, ptr, isAsync);

        public static int Invoke(float time, Func<bool> ptr, bool isAsync = false) => Event.AddEvent(time, ptr, isAsync);

        public static int Invoke(string name, float time, Func<bool> ptr, bool isAsync = false) => Event.AddEvent(name, time, ptr, isAsync);

        public static int Invoke(string name, int time, Func<bool> ptr, bool isAsync = false) => Event.AddEvent(name, time, ptr, isAsync);
    }
}
