using System;
using System.Threading;

namespace Net.Share
{
    /// <summary>
    /// The pending result of one awaited call. The dispatching thread completes it; the awaiting side sees
    /// <see cref="model"/> whole once it sees <see cref="IsCompleted"/>. Once the awaiting side has given up
    /// (its deadline passed) the task can no longer be completed, so a late reply goes to the registered methods.
    /// </summary>
    public class RPCModelTask
    {
        const int Waiting = 0, Completing = 1, Completed = 2, Abandoned = 3;

        int state;
        readonly Func<long> clock;

        /// <summary>The reply, with a payload of its own.</summary>
        public RPCModel model;
        /// <summary>When set, the reply that completes the task is not dispatched further.</summary>
        public bool intercept;
        /// <summary>The deadline on <see cref="Clock"/>'s 64-bit millisecond count, so it holds at any uptime.</summary>
        public long timeout;

        public RPCModelTask() : this(null)
        {
        }

        /// <summary>A task whose deadline is read against <paramref name="clock"/> (milliseconds); none: the system's 64-bit tick count.</summary>
        public RPCModelTask(Func<long>? clock)
        {
            this.clock = clock ?? SystemClock;
        }

        public static long SystemClock() => Environment.TickCount64;

        public Func<long> Clock => clock;

        public bool IsCompleted => Volatile.Read(ref state) == Completed;

        /// <summary>Past its deadline, or given up by the awaiting side.</summary>
        public bool IsExpired => Volatile.Read(ref state) == Abandoned || clock() > timeout;

        internal bool TryComplete(in RPCModel reply)
        {
            if (Interlocked.CompareExchange(ref state, Completing, Waiting) != Waiting)
                return false;
            model = reply;
            Volatile.Write(ref state, Completed);
            return true;
        }

        /// <summary>The awaiting side gives up: true when no reply got in first.</summary>
        internal bool Abandon()
        {
            var spin = new SpinWait();
            while (true)
            {
                int s = Interlocked.CompareExchange(ref state, Abandoned, Waiting);
                if (s == Waiting || s == Abandoned)
                    return true;
                if (s == Completed)
                    return false;
                spin.SpinOnce(); // a reply is being stored right now
            }
        }

        public override string ToString() => string.Format("IsCompleted:{0} intercept:{1} model:{2}", IsCompleted, intercept, model);
    }
}
