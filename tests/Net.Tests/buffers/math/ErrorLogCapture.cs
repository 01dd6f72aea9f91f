using System;
using System.Collections.Generic;
using System.Linq;

namespace Net.Tests.Buffers.MathTypes
{
    /// <summary>Collects the arithmetic failure lines logged while it is open.</summary>
    internal sealed class ErrorLogCapture : IDisposable
    {
        private readonly List<string> lines = new List<string>();

        public ErrorLogCapture() => global::Engine.Log.Message += OnMessage;

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (lines) return lines.ToList();
            }
        }

        private void OnMessage(global::Engine.LogLevel level, string text)
        {
            if (level != global::Engine.LogLevel.Error || !text.Contains("算术溢出:")) return;
            lock (lines) lines.Add(text);
        }

        public void Dispose() => global::Engine.Log.Message -= OnMessage;
    }
}
