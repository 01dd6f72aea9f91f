using System;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading;
using Net.Event;
using Net.Helper;
using Net.Plugins;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        // The network thread's wait while it is ahead of its clock; whoever queues work then wakes it, once.
        WakeSignal wake = new WakeSignal();
        readonly List<Socket> waitList = new List<Socket>(1);
        Action? wakeNetworkThread;

        /// <summary>
        /// Longest idle wait of the network thread, in ms. Data from the connection, a queued message or job, the
        /// next timer event and the kernel's next resend end it sooner; this bounds what a road that cannot signal waits.
        /// </summary>
        internal int IdleWaitLimit { get; set; } = 1000;

        /// <summary>The milliseconds of the idle wait the network thread is in, 0 while it ticks: lets a test see it asleep.</summary>
        internal volatile int waitingFor;

        Action WakeNetworkThreadAction => wakeNetworkThread ??= WakeNetworkThread;

        /// <summary>
        /// Ahead of the clock with nothing left to send: waits until the connection has data, a message or job is
        /// queued, or the next due time (timer events, the kernel's resends), so an idle client sleeps and yet answers
        /// without delay. A connection that is not up could read as ready forever (its end), so then it is a plain sleep.
        /// </summary>
        void IdleWait(int startedIn)
        {
            var transport = Transport;
            if (transport == null || !Connected)
            {
                Thread.Sleep(1);
                return;
            }
            // Messages left by a pass that reached its record limit go at the next pass, without a wait.
            if (HasSendWaiting)
                return;
            var signal = wake;
            try
            {
                var socket = transport.WaitSocket;
                if (socket == null || !signal.Arm())
                {
                    transport.Poll(1000);
                    return;
                }
                // Looked at again after arming: work queued before that point is seen here, work after it signals.
                int milliseconds = run != startedIn || HasSendWaiting ? 0 : NextWorkIn();
                if (milliseconds == 0)
                {
                    signal.Disarm();
                    return;
                }
                waitList.Clear();
                waitList.Add(socket);
                waitingFor = Math.Min(milliseconds, Math.Max(IdleWaitLimit, 1));
                signal.Wait(waitList, waitingFor);
            }
            finally
            {
                waitingFor = 0;
                waitList.Clear();
            }
        }

        /// <summary>
        /// Milliseconds until the network thread next has work while nothing arrives: 0 at once, 1 at the tick's pace
        /// (state a tick must look at), else the next timer event or kernel resend.
        /// </summary>
        protected virtual int NextWorkIn()
        {
            if (!UseMainThread && (!WorkerQueue.WorkerQueue.IsEmpty || !RpcWorkQueue.IsEmpty))
                return 0;
            // Changed sync variables and transfers are found by looking.
            if (SyncVarDic.Count > 0 || BigDataDic.Count > 0)
                return 1;
            // A timer event still due after the pass (one that failed) runs at the next one, a millisecond on.
            long due = LoopEvent.NextDueIn(networkTickID);
            if (due == 0)
                due = 1;
            int resend = RuvKernel.NextDueIn(Ruv);
            if (resend >= 0)
                due = due < 0 ? resend : Math.Min(due, resend);
            if (due < 0 || due > int.MaxValue)
                return int.MaxValue;
            return (int)due;
        }

        /// <summary>Whether the next pass has messages it can send; a transport holding them back for room says no.</summary>
        protected virtual bool HasSendWaiting => !RpcModels.IsEmpty || operations.Count > 0;

        /// <summary>Wakes an idle network thread: a message, a job or a timer event was queued.</summary>
        void WakeNetworkThread() => wake.Signal();

        // The thread's wait is told who to warn, and the timer and job queue whom to wake.
        void HookWake()
        {
            wake.OnUnavailable ??= text => NDebug.LogWarning(string.Format(ClientLog.NoWakeSocket, UID, text));
            LoopEvent.Changed = WakeNetworkThreadAction;
            WorkerQueue.Queued = UseMainThread ? null : WakeNetworkThreadAction;
        }

        // Closed with the client; a new one serves its next connection.
        void CloseWake()
        {
            var old = wake;
            wake = new WakeSignal();
            old.Dispose();
        }
    }
}
