using System;
using System.Threading;
using Net.Event;

namespace Net.Client
{
    /// <summary>
    /// Faults a peer can cause (bad frames, records that do not decode, failing handlers) are counted, and logged
    /// at most <see cref="LinesPerSecond"/> a second with the connection, so a hostile peer cannot flood the log.
    /// </summary>
    public sealed class FaultLog
    {
        readonly Func<long> clock;
        readonly Func<object> label;
        readonly object gate = new object();
        long windowStart;
        bool started;
        int linesInWindow;
        int suppressed;
        long total;

        public FaultLog(Func<long> clock, Func<object> label)
        {
            this.clock = clock;
            this.label = label;
        }

        public int LinesPerSecond { get; set; } = 10;

        /// <summary>Every fault reported since the client was made.</summary>
        public long Total => Interlocked.Read(ref total);

        /// <summary>Where the lines go; the framework's error log by default.</summary>
        public Action<string> Sink { get; set; } = NDebug.LogError;

        public void Report(string line)
        {
            Interlocked.Increment(ref total);
            string? summary = null;
            bool write;
            lock (gate)
            {
                long now = clock();
                if (!started || now - windowStart >= 1000 || now < windowStart)
                {
                    if (suppressed > 0)
                        summary = string.Format(ClientLog.FaultsSuppressed, label(), suppressed);
                    windowStart = now;
                    started = true;
                    linesInWindow = 0;
                    suppressed = 0;
                }
                write = linesInWindow < LinesPerSecond;
                if (write)
                    linesInWindow++;
                else
                    suppressed++;
            }
            if (summary != null)
                Sink(summary);
            if (write)
                Sink(line);
        }

        /// <summary>An exception as one line: its kind and message, never its stack.</summary>
        public void Report(byte cmd, Exception ex)
        {
            var inner = ex is global::System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : ex;
            Report(string.Format(ClientLog.RecordFailed, label(), cmd, inner.GetType().Name, inner.Message));
        }
    }
}
