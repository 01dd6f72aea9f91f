using System;
using System.Collections.Generic;
using Net.Event;

namespace Net.Tests.Serialize
{
    /// <summary>
    /// Collects the texts of the error lines that its own thread logs while it lives. The logger is
    /// process-wide and other tests (the fuzzers above all) log at the same time on their own threads.
    /// </summary>
    internal sealed class LogCapture : IDisposable
    {
        private readonly object gate = new object();
        private readonly List<string> lines = new List<string>();
        private readonly int thread = Environment.CurrentManagedThreadId;

        public LogCapture()
        {
            NDebug.Output += OnLine;
        }

        public List<string> Lines
        {
            get
            {
                lock (gate)
                    return new List<string>(lines);
            }
        }

        private void OnLine(DateTime time, LogType type, string line)
        {
            if (type != LogType.Error || Environment.CurrentManagedThreadId != thread)
                return;
            // Bounded, so long fuzz runs do not measure the capture's own growth.
            lock (gate)
            {
                if (lines.Count < 256)
                    lines.Add(line);
            }
        }

        public void Dispose() => NDebug.Output -= OnLine;
    }
}
