/*
 * Subscribes to NDebug.LogErrorHandle when constructed and unsubscribes in Dispose, so an instance
 * left undisposed keeps collecting.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Net.Event;

namespace Net.Tests.Buffers.MathTypes
{
    /// <summary>Collects the arithmetic failure lines logged while it is open.</summary>
    internal sealed class ErrorLogCapture : IDisposable
    {
        private readonly List<string> lines = new List<string>();

        public ErrorLogCapture() => NDebug.LogErrorHandle += OnMessage;

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Copies under the lock, so a message logged later can't disturb a caller
                // enumerating the result.
                lock (lines) return lines.ToList();
            }
        }

        private void OnMessage(string text)
        {
            if (!text.Contains("[Error] 算术溢出:")) return;
            lock (lines) lines.Add(text);
        }

        public void Dispose() => NDebug.LogErrorHandle -= OnMessage;
    }
}
