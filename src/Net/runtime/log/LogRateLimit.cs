using System;
using System.Threading;

namespace Net.Event
{
    /// <summary>
    /// Lets through at most <see cref="LinesPerWindow"/> lines of one kind per window of time and counts the
    /// rest, so a fault that a peer can repeat at will costs a few lines, never one per packet. The first line
    /// let through in a later window says how many were held back before it.
    /// </summary>
    internal sealed class LogRateLimit
    {
        private readonly object gate = new object();
        private readonly Func<long> clock;
        private long windowStart;
        private int linesInWindow;
        private long suppressed;
        private long total;

        public LogRateLimit(int linesPerWindow = 10, long windowMilliseconds = 10_000, Func<long>? clock = null)
        {
            LinesPerWindow = linesPerWindow;
            WindowMilliseconds = windowMilliseconds;
            this.clock = clock ?? (() => Environment.TickCount64);
            windowStart = this.clock();
        }

        public int LinesPerWindow { get; }

        public long WindowMilliseconds { get; }

        /// <summary>Every occurrence counted, logged or not.</summary>
        public long Total => Interlocked.Read(ref total);

        /// <summary>The line to log for this occurrence, or null while the window's lines are used up.</summary>
        public string? Admit(string line)
        {
            Interlocked.Increment(ref total);
            lock (gate)
            {
                long now = clock();
                if (now - windowStart >= WindowMilliseconds)
                {
                    windowStart = now;
                    linesInWindow = 0;
                }
                if (linesInWindow >= LinesPerWindow)
                {
                    suppressed++;
                    return null;
                }
                linesInWindow++;
                if (suppressed == 0)
                    return line;
                var held = suppressed;
                suppressed = 0;
                return line + " (" + held + " more like it were not logged)";
            }
        }

        public void Warning(string line)
        {
            var admitted = Admit(line);
            if (admitted != null)
                NDebug.LogWarning(admitted);
        }

        public void Error(string line)
        {
            var admitted = Admit(line);
            if (admitted != null)
                NDebug.LogError(admitted);
        }
    }
}
