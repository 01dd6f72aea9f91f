using System;
using System.Collections.Generic;
using Net.Event;

namespace Net.Tests.Serialize
{
    /// <summary>Collects the texts of the error lines logged while it lives.</summary>
    internal sealed class LogCapture : IDisposable
    {
        private readonly object gate = new object();
        private readonly List<string> lines = new List<string>();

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
            if (type != LogType.Error)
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
