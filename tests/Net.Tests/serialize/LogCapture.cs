using System;
using System.Collections.Generic;
using Net.Serialize;

namespace Net.Tests.Serialize
{
    /// <summary>Collects the serializers' error lines while it lives.</summary>
    internal sealed class LogCapture : IDisposable
    {
        private readonly object gate = new object();
        private readonly List<string> lines = new List<string>();

        public LogCapture()
        {
            SerializeLog.Logged += OnLine;
        }

        public List<string> Lines
        {
            get
            {
                lock (gate)
                    return new List<string>(lines);
            }
        }

        private void OnLine(string line)
        {
            // Bounded, so long fuzz runs do not measure the capture's own growth.
            lock (gate)
            {
                if (lines.Count < 256)
                    lines.Add(line);
            }
        }

        public void Dispose() => SerializeLog.Logged -= OnLine;
    }
}
