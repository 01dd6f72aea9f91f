using System;
using System.Threading;
using Net.Event;
using Net.System;

namespace Net.Client
{
    /// <summary>A thread of a client and its stop request: .NET has no thread abort, so a client's threads stop themselves.</summary>
    public sealed class ClientThread
    {
        volatile bool stopRequested;

        internal ClientThread(string name, Action<ClientThread> body)
        {
            Thread = new Thread(() => body(this)) { IsBackground = true, Name = name };
        }

        public Thread Thread { get; }
        public bool StopRequested => stopRequested;
        internal void RequestStop() => stopRequested = true;
    }

    public abstract partial class ClientBase
    {
        /// <summary>How long a stop waits for another thread to leave its tick before it gives up waiting.</summary>
        public int StopWaitMilliseconds = 5000;

        // Held for each pass of the client's timer and for each tick of the identify wait: the network tick never
        // runs on two threads at once, and a stop returns only once no pass is running.
        readonly object tickLock = new object();
        // Raised by every start and stop; a pass that began under another run leaves at once.
        volatile int run;

        /// <summary>Stops what runs, then starts the network thread (or the shared-timer job) and the three timer events.</summary>
        protected virtual void StartupThread()
        {
            AbortedThread();
            Connected = true;
            HookWake();
            int current = run;
            if (IsMultiThread)
            {
                processingRun = current;
                StartThread("NetworkProcessing", _ => NetworkProcessing());
            }
            else
            {
                singleThreadHandlerID = ThreadManager.Invoke("SingleNetworkProcessing", () => run == current && Pass(current, single: true));
            }
            // Each event ends with the run it was started for, so nothing of it runs after a stop or a close.
            networkTickID = LoopEvent.AddEvent("NetworkTick", 0, () => run == current && NetworkTick());
            networkFlowHandlerID = LoopEvent.AddEvent("NetworkFlowHandler", 1f, () => run == current && NetworkFlowHandler());
            heartHandlerID = LoopEvent.AddEvent("HeartHandler", HeartInterval, () => run == current && HeartHandler());
        }

        /// <summary>Starts a background thread under this name, unless one of that name is still alive.</summary>
        protected void StartThread(string threadKey, Action<ClientThread> start)
        {
            if (threadDic.TryGetValue(threadKey, out var existing))
            {
                if (existing.Thread.IsAlive && !existing.StopRequested)
                    return;
                existing.RequestStop();
                threadDic.TryRemove(threadKey, out _);
            }
            var thread = new ClientThread(threadKey, start);
            threadDic[threadKey] = thread;
            thread.Thread.Start();
        }

        /// <summary>
        /// Stops every thread of the client and its timer events. From another thread it waits until no timer pass is
        /// running; from the network thread itself it never waits for itself: the pass it is in ends at its next step.
        /// </summary>
        public void AbortedThread()
        {
            Interlocked.Increment(ref run);
            foreach (var pair in threadDic)
                pair.Value.RequestStop();
            // A network thread asleep sees the stop now, not at the end of its wait.
            WakeNetworkThread();
            ThreadManager.Event.RemoveEvent(singleThreadHandlerID);
            singleThreadHandlerID = 0;
            if (Monitor.TryEnter(tickLock, StopWaitMilliseconds))
            {
                try
                {
                    LoopEvent.Clear();
                }
                finally
                {
                    Monitor.Exit(tickLock);
                }
            }
            else
            {
                NDebug.LogError(ClientLog.StopTimedOut);
                LoopEvent.Clear();
            }
            foreach (var pair in threadDic)
            {
                var thread = pair.Value.Thread;
                if (thread != Thread.CurrentThread && thread.IsAlive)
                    thread.Join(StopWaitMilliseconds);
            }
            threadDic.Clear();
        }

        void StopThreadsQuietly()
        {
            Interlocked.Increment(ref run);
            foreach (var pair in threadDic)
                pair.Value.RequestStop();
        }

        /// <summary>Whether the current pass still belongs to the run it started in: false once a stop or a new start came.</summary>
        protected bool IsCurrentRun(int startedIn) => run == startedIn;

        /// <summary>
        /// One pass of the client's timer in 1-ms steps against the system tick count. With <paramref name="sleep"/>
        /// (the network thread) the thread waits when it is ahead, until data, queued work or the next due time, and
        /// takes the steps it slept through in one pass; without it (the shared timer's job) a pass is one step.
        /// </summary>
        protected virtual bool NetworkProcessing(bool sleep) => NetworkProcessing(sleep, passSet ? passRun : run);

        bool NetworkProcessing(bool sleep, int startedIn)
        {
            bool ahead = false;
            try
            {
                lock (tickLock)
                {
                    if (run != startedIn)
                        return false;
                    ahead = sleep ? LoopEvent.PumpCatchUp(TimerEvent.TickCount, 1) : LoopEvent.PumpFixed(TimerEvent.TickCount, 1);
                }
            }
            catch (ThreadInterruptedException)
            {
                return false;
            }
            catch (Exception ex)
            {
                NDebug.LogError(ClientLog.Kept.NetworkError + ex);
            }
            if (ahead && sleep)
                IdleWait(startedIn);
            return Connected || openClient || CurrReconnect < ReconnectCount;
        }

        /// <summary>One pass of the shared timer's job: <see cref="NetworkProcessing(bool)"/> without sleep.</summary>
        protected virtual bool SingleNetworkProcessing() => NetworkProcessing(false);

        // The run the pass on this thread belongs to, so that an override called by the loop or the shared timer
        // still ends with the run it was started for, not with a later one.
        [ThreadStatic]
        static int passRun;
        [ThreadStatic]
        static bool passSet;

        bool Pass(int startedIn, bool single)
        {
            var (savedSet, saved) = (passSet, passRun);
            passSet = true;
            passRun = startedIn;
            try
            {
                return single ? SingleNetworkProcessing() : NetworkProcessing(true);
            }
            finally
            {
                (passSet, passRun) = (savedSet, saved);
            }
        }

        // The run the network thread was started for; its loop ends with that run.
        volatile int processingRun;

        /// <summary>The network thread's body: passes of <see cref="NetworkProcessing(bool)"/> with sleep until one returns false or the thread is stopped.</summary>
        protected virtual void NetworkProcessing()
        {
            int startedIn = processingRun;
            while (run == startedIn && Pass(startedIn, single: false))
            {
            }
        }

        /// <summary>
        /// Reads <paramref name="read"/> between two ticks, never in the middle of one; false when no tick ended within
        /// <paramref name="millisecondsTimeout"/> (the caller polls again, bounded by its own deadline).
        /// </summary>
        internal bool BetweenTicks(Func<bool> read, int millisecondsTimeout)
        {
            if (!Monitor.TryEnter(tickLock, millisecondsTimeout))
                return false;
            try
            {
                return read();
            }
            finally
            {
                Monitor.Exit(tickLock);
            }
        }

        /// <summary>Runs one tick outside the timer (the identify wait), under the same lock as the timer's passes.</summary>
        internal bool TickOnce()
        {
            lock (tickLock)
                return NetworkTick();
        }
    }
}
