using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Engine;
using Net.Event;
using Net.System;
using Xunit;

namespace Net.Tests.Runtime
{
    /// <summary>
    /// Tests that touch the process-wide logger, dispatcher, settings, app folders or shared timer run one
    /// at a time, never beside other tests.
    /// </summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class RuntimeStatics
    {
        public const string Name = "runtime statics";
    }

    /// <summary>
    /// A started headless engine whose load-time hooks are the framework's, over fresh persistent and
    /// read-only folders, so that the settings folder and the read-only app folder are fetched on this
    /// test's thread. With <c>stopTimerThread</c> the shared timer's thread is stopped right after the
    /// start, and the test pumps the shared timer itself. Disposing stops the shared timer's thread,
    /// clears the running flag and forgets the app folders again. The shared timer keeps its events (other
    /// subsystems register theirs for the whole process): a test takes off what it leaves there.
    /// </summary>
    public sealed class RuntimeHost : IDisposable
    {
        public HeadlessHost Host { get; }
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvil-runtime-" + Guid.NewGuid().ToString("N"));
        public string ReadOnly => Path.Combine(Root, "readonly");
        public string Persistent => Path.Combine(Root, "persistent");
        public string SettingsFolder => Path.GetFullPath(Persistent) + "/ProjectSettings/korvil/";

        public RuntimeHost(Action<string>? prepareReadOnly = null, bool stopTimerThread = false)
        {
            Directory.CreateDirectory(ReadOnly);
            Directory.CreateDirectory(Persistent);
            prepareReadOnly?.Invoke(ReadOnly);
            Host = new HeadlessHost(new HostOptions
            {
                ReadOnlyFolder = ReadOnly,
                PersistentFolder = Persistent,
                TempFolder = Path.Combine(Root, "temp"),
                HookAssemblies = new[] { typeof(NDebug).Assembly },
            });
            Host.Start();
            if (stopTimerThread)
                ThreadManager.Stop();
        }

        /// <summary>Steps frames until <paramref name="done"/> holds or the deadline passes.</summary>
        public bool StepUntil(Func<bool> done, int timeoutMs = 5000)
        {
            var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
            while (!done())
            {
                if (DateTime.UtcNow > deadline)
                    return false;
                Host.Step();
                Thread.Sleep(1);
            }
            return true;
        }

        public void Dispose()
        {
            ThreadManager.Stop();
            ThreadManager.IsRuning = false;
            Host.Dispose();
            AppFolders.Reset();
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    /// <summary>Collects what reaches the logger's subscribers and the engine's log during a test.</summary>
    public sealed class LogCapture : IDisposable
    {
        readonly object gate = new object();
        public readonly List<string> Logs = new List<string>();
        public readonly List<string> Warnings = new List<string>();
        public readonly List<string> Errors = new List<string>();
        public readonly List<(LogLevel Level, string Text)> EngineLines = new List<(LogLevel, string)>();

        public LogCapture()
        {
            NDebug.LogHandle += OnLog;
            NDebug.LogWarningHandle += OnWarning;
            NDebug.LogErrorHandle += OnError;
            global::Engine.Log.Message += OnEngine;
        }

        void OnLog(string line) { lock (gate) Logs.Add(line); }
        void OnWarning(string line) { lock (gate) Warnings.Add(line); }
        void OnError(string line) { lock (gate) Errors.Add(line); }
        void OnEngine(LogLevel level, string text) { lock (gate) EngineLines.Add((level, text)); }

        public string[] Snapshot(List<string> lines)
        {
            lock (gate) return lines.ToArray();
        }

        public (LogLevel Level, string Text)[] EngineSnapshot()
        {
            lock (gate) return EngineLines.ToArray();
        }

        public void Dispose()
        {
            NDebug.LogHandle -= OnLog;
            NDebug.LogWarningHandle -= OnWarning;
            NDebug.LogErrorHandle -= OnError;
            global::Engine.Log.Message -= OnEngine;
        }
    }
}

namespace Net.Tests.Runtime
{
    /// <summary>
    /// For a test whose main thread must not block on a thread that waits for it: should the main thread
    /// still be waiting when the deadline passes, the main thread's queued jobs are served from here, so the
    /// test fails on <see cref="Rescued"/> instead of hanging. The deadline is generous: a busy machine
    /// delays a correct run, but never by that much.
    /// </summary>
    public sealed class MainThreadRescue : IDisposable
    {
        readonly ManualResetEventSlim done = new ManualResetEventSlim();
        readonly Thread thread;
        volatile bool rescued;

        public MainThreadRescue(int deadlineMs = 10000)
        {
            thread = new Thread(() =>
            {
                if (done.Wait(deadlineMs))
                    return;
                rescued = true;
                while (!done.Wait(1))
                    Net.Engine.EngineThreadContext.RunQueuedJobs();
            })
            { IsBackground = true, Name = "main thread rescue" };
            thread.Start();
        }

        /// <summary>Whether the main thread needed the rescue; call after the guarded wait returned.</summary>
        public bool Rescued
        {
            get
            {
                done.Set();
                thread.Join();
                return rescued;
            }
        }

        public void Dispose()
        {
            done.Set();
            thread.Join();
            done.Dispose();
        }
    }

    /// <summary>Runs a function on a thread of its own, so the test thread can keep stepping the host's frames.</summary>
    public sealed class Worker<T>
    {
        readonly Thread thread;
        volatile bool completed;
        T? result;
        Exception? failure;

        public Worker(Func<T> work, string name = "test worker")
        {
            thread = new Thread(() =>
            {
                try { result = work(); }
                catch (Exception ex) { failure = ex; }
                finally { completed = true; }
            })
            { IsBackground = true, Name = name };
            thread.Start();
        }

        public bool IsCompleted => completed;

        public T? Result
        {
            get
            {
                if (!thread.Join(10000)) throw new TimeoutException("worker did not finish");
                if (failure != null) throw new InvalidOperationException("worker failed", failure);
                return result;
            }
        }

        public static Worker<bool> Run(Action work) => new Worker<bool>(() => { work(); return true; });
    }
}
