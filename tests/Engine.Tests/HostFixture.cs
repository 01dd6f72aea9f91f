using System;
using System.Collections.Generic;
using System.IO;
using Xunit;

namespace Engine.Tests
{
    /// <summary>A started host on fresh temporary folders, with the log captured; dispose quits it.</summary>
    public sealed class TestHost : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvil-engine-tests", Guid.NewGuid().ToString("N"));
        public HeadlessHost Host { get; }
        public List<(LogLevel Level, string Text)> Lines { get; } = new();

        private readonly bool _consoleBefore = Log.ToConsole;

        public TestHost(bool start = true)
        {
            // Captured lines are checked by the tests; keep them off the test runner's output.
            Log.ToConsole = false;
            Log.Message += Capture;
            Host = new HeadlessHost(Options());
            if (start) Host.Start();
        }

        public HostOptions Options() => new()
        {
            ReadOnlyFolder = Path.Combine(Root, "app"),
            PersistentFolder = Path.Combine(Root, "data"),
            TempFolder = Path.Combine(Root, "temp"),
            HookAssemblies = Array.Empty<System.Reflection.Assembly>(),
        };

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Host.Step();
        }

        /// <summary>How long a wait for other threads (the thread pool, a loopback server) may take on a busy machine.</summary>
        public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

        /// <summary>Steps frames until <paramref name="done"/> holds; fails the test when the deadline passes first.</summary>
        public void StepUntil(Func<bool> done, string what = "the awaited work")
        {
            var until = DateTime.UtcNow + Deadline;
            while (!done())
            {
                Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
                Host.Step();
                System.Threading.Thread.Sleep(2);
            }
        }

        /// <summary>
        /// The error lines logged while the host lived. A lost task failure is reported whenever the
        /// collector finalises its task, which may be in the middle of any later test, so such reports
        /// are left out unless asked for.
        /// </summary>
        public IEnumerable<string> Errors(bool withLostTaskFailures = false)
        {
            lock (Lines)
                foreach (var l in Lines.ToArray())
                    if (l.Level == LogLevel.Error && (withLostTaskFailures || !l.Text.StartsWith("unobserved task failure")))
                        yield return l.Text;
        }

        private void Capture(LogLevel level, string text)
        {
            lock (Lines) Lines.Add((level, text));
        }

        public void Dispose()
        {
            Host.Dispose();
            Log.Message -= Capture;
            Log.ToConsole = _consoleBefore;
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
