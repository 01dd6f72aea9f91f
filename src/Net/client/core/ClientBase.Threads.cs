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
            int current = run;
            if (IsMultiThread)
            {
                StartThread("NetworkProcessing", self =>
                {
                    while (!self.StopRequested && run == current)
                    {
                        if (!NetworkProcessing(true, current))
                            break;
                    }
                });
            }
            else
            {
                singleThreadHandlerID = ThreadManager.Invoke("SingleNetworkProcessing", () => run == current && NetworkProcessing(false, current));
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
        /// the thread waits 1 ms when it is ahead, so an idle client does not spin.
        /// </summary>
        protected bool NetworkProcessing(bool sleep) => NetworkProcessing(sleep, run);

        bool NetworkProcessing(bool sleep, int startedIn)
        {
            bool ahead = false;
            try
            {
                lock (tickLock)
                {
                    if (run != startedIn)
                        return false;
                    ahead = LoopEvent.PumpFixed(TimerEvent.TickCount, 1);
                }
            }
            catch (ThreadInterruptedException)
            {
                return false;
            }
            catch (Exception ex)
            {
                NDebug.LogError("网络异常:" + ex);
            }
            if (ahead && sleep)
                IdleWait();
            return Connected || openClient || CurrReconnect < ReconnectCount;
        }

        protected bool SingleNetworkProcessing() => NetworkProcessing(false);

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
