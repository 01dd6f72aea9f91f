using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;

namespace Engine
{
    /// <summary>
    /// Runs the engine without a window: <see cref="Step"/> advances one frame on demand (tests, tools),
    /// <see cref="Run"/> steps at a fixed rate until cancelled or quit (servers). One host runs at a time.
    /// </summary>
    public sealed class HeadlessHost : IDisposable
    {
        private static readonly object ActiveGate = new();
        private static HeadlessHost? _active;

        private readonly HostOptions _options;
        private readonly ManualResetEventSlim _wake = new(false);
        private SynchronizationContext? _previousContext;
        private int _mainThreadId = -1;
        private bool _started;
        private bool _quit;
        private volatile bool _quitRequested;
        private bool _disposed;
        private bool _stepping;

        public HeadlessHost(HostOptions? options = null)
        {
            _options = options ?? new HostOptions();
        }

        /// <summary>True while some host is started and not yet disposed: work for the main thread then goes through its frames.</summary>
        internal static bool AnyActive
        {
            get
            {
                lock (ActiveGate) return _active != null;
            }
        }

        /// <summary>True after <see cref="Start"/> and before the host quits.</summary>
        public bool IsRunning => _started && !_quit;

        /// <summary>
        /// Makes the calling thread the main thread, runs the AfterCodeLoaded and BeforeFirstScene hooks,
        /// loads the first scene (empty unless a builder is registered under its name with
        /// <see cref="Scenes.Register"/>) and runs the AfterFirstScene hooks. The engine starts afresh: clock,
        /// frame loop and objects made before this call are reset, so build scenes after it or in a builder.
        /// </summary>
        public void Start()
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_started) throw new InvalidOperationException("The host has already started.");
            lock (ActiveGate)
            {
                if (_active != null) throw new InvalidOperationException("Another host is running; dispose it first.");
                _active = this;
            }
            _started = true;

            if (_options.ReadOnlyFolder != null || _options.PersistentFolder != null || _options.TempFolder != null || _options.DataFolder != null)
                AppFolders.Set(_options.ReadOnlyFolder, _options.PersistentFolder, _options.TempFolder, _options.DataFolder);

            _mainThreadId = Environment.CurrentManagedThreadId;
            MainThread.Set(_mainThreadId);
            _previousContext = SynchronizationContext.Current;
            EngineRuntime.Reset();
            SynchronizationContext.SetSynchronizationContext(EngineRuntime.Context);
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;

            var hooks = FindHooks(_options.HookAssemblies ?? AppAssemblies());
            RunHooks(hooks, LoadPhase.AfterCodeLoaded);
            RunHooks(hooks, LoadPhase.BeforeFirstScene);
            EngineRuntime.LoadFirstScene(_options.FirstScene);
            RunHooks(hooks, LoadPhase.AfterFirstScene);
        }

        /// <summary>Runs one frame that covers <paramref name="deltaSeconds"/> of unscaled time.</summary>
        public void Step(float deltaSeconds = 1f / 60f)
        {
            CheckMainThread();
            if (_quitRequested)
            {
                // A quit asked for by another thread takes this frame's place.
                Quit();
                return;
            }
            if (_quit) throw new InvalidOperationException("The host has quit.");
            if (_stepping) throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
            _stepping = true;
            try
            {
                Time.BeginFrame(deltaSeconds);
                FrameLoop.RunFrame();
                EngineRuntime.EndOfFrame();
            }
            finally
            {
                _stepping = false;
            }
            if (_quitRequested) Quit();
        }

        /// <summary>Steps frames at <paramref name="framesPerSecond"/> until cancelled or quit; sleeps between frames.</summary>
        public void Run(int framesPerSecond, CancellationToken ct)
        {
            var clock = Stopwatch.StartNew();
            var waits = new[] { ct.WaitHandle, _wake.WaitHandle };
            Run(framesPerSecond, ct, () => clock.Elapsed, wait => WaitHandle.WaitAny(waits, wait));
        }

        /// <summary>The fixed-rate loop over a given clock and wait, so its pacing can be checked on a clock of the caller's.</summary>
        internal void Run(int framesPerSecond, CancellationToken ct, Func<TimeSpan> clock, Action<TimeSpan> wait)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
            CheckMainThread();
            var period = TimeSpan.FromSeconds(1.0 / framesPerSecond);
            var last = clock() - period;
            var next = clock();
            while (!ct.IsCancellationRequested && !_quit)
            {
                var now = clock();
                float delta = (float)Math.Min((now - last).TotalSeconds, _options.MaximumDeltaTime);
                last = now;
                Step(delta);
                if (_quit) break;
                next += period;
                now = clock();
                // Behind by more than a frame: start afresh instead of stepping a burst of catch-up frames.
                if (next < now - period) next = now;
                var pause = next - now;
                if (pause > TimeSpan.Zero) wait(pause);
            }
        }

        /// <summary>
        /// Calls every component's app-quit entry point, then destroys all objects. From inside a frame it
        /// takes effect when the frame ends, so the frame's other components still run; from another thread
        /// it asks the main thread to quit at its next frame.
        /// </summary>
        public void Quit()
        {
            if (!_started || _quit) return;
            if (_stepping && Environment.CurrentManagedThreadId == _mainThreadId)
            {
                _quitRequested = true;
                return;
            }
            if (Environment.CurrentManagedThreadId != _mainThreadId)
            {
                _quitRequested = true;
                _wake.Set();
                return;
            }
            _quit = true;
            _quitRequested = false;
            EngineRuntime.Quit();
            try
            {
                Prefs.Save();
            }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
            {
                Log.Error("saving prefs at quit failed: " + e.Message);
            }
        }

        public void Dispose()
        {
            if (_disposed) return;
            if (_started && !_quit && Environment.CurrentManagedThreadId == _mainThreadId) Quit();
            _disposed = true;
            if (_started)
            {
                TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
                if (Environment.CurrentManagedThreadId == _mainThreadId &&
                    SynchronizationContext.Current == EngineRuntime.Context)
                    SynchronizationContext.SetSynchronizationContext(_previousContext);
                EngineRuntime.Context.Clear();
                lock (ActiveGate)
                {
                    if (_active == this) _active = null;
                }
                // No frame runs on that thread any more: waits for a next frame made there later would never end.
                if (MainThread.Id == _mainThreadId) MainThread.Set(-1);
                // After the host is gone, so the aborted requests complete on their own threads.
                WebRequest.ShutDown();
            }
            _wake.Dispose();
        }

        private void CheckMainThread()
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_started) throw new InvalidOperationException("Start the host first.");
            if (Environment.CurrentManagedThreadId != _mainThreadId)
                throw new InvalidOperationException("Frames run on the thread that started the host.");
        }

        // The loaded assemblies and, since .NET loads lazily, those the app references but has not touched yet:
        // a hook must run at start even in a module nothing has used so far.
        private static IEnumerable<Assembly> AppAssemblies()
        {
            var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
            var pending = new Queue<Assembly>();
            void Visit(Assembly a)
            {
                var n = a.GetName().Name;
                if (n == null || a.IsDynamic || found.ContainsKey(n)) return;
                found[n] = a;
                pending.Enqueue(a);
            }
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Visit(a);
            var entry = Assembly.GetEntryAssembly();
            if (entry != null) Visit(entry);
            while (pending.Count > 0)
            {
                foreach (var reference in pending.Dequeue().GetReferencedAssemblies())
                {
                    var n = reference.Name;
                    if (n == null || found.ContainsKey(n) || IsPlatformAssembly(n)) continue;
                    try
                    {
                        Visit(Assembly.Load(reference));
                    }
                    catch (Exception e) when (e is System.IO.IOException or BadImageFormatException)
                    {
                        // A reference that is not deployed cannot hold hooks that run.
                    }
                }
            }
            return found.Values;
        }

        private static bool IsPlatformAssembly(string name) =>
            name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
            name is "mscorlib" or "netstandard" or "WindowsBase";

        private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            Log.Error("unobserved task failure: " + e.Exception);
            e.SetObserved();
        }

        internal static List<(LoadPhase Phase, MethodInfo Method, int Order)> FindHooks(IEnumerable<Assembly> assemblies)
        {
            var found = new List<(LoadPhase, MethodInfo, int)>();
            var engineName = typeof(LoadHookAttribute).Assembly.GetName().Name;
            foreach (var assembly in assemblies.Distinct())
            {
                // Only code built against the engine can carry its hooks; skipping the rest keeps start-up quick.
                if (assembly != typeof(LoadHookAttribute).Assembly && assembly.IsDynamic) continue;
                if (assembly != typeof(LoadHookAttribute).Assembly &&
                    !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName))
                    continue;
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    types = e.Types.Where(t => t != null).ToArray()!;
                }
                foreach (var type in types)
                {
                    foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        var hook = method.GetCustomAttribute<LoadHookAttribute>();
                        if (hook == null) continue;
                        if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                        {
                            Log.Error("load hook " + type.FullName + "." + method.Name + " must be static and take no parameters");
                            continue;
                        }
                        found.Add((hook.Phase, method, hook.Order));
                    }
                }
            }
            found.Sort((a, b) =>
            {
                int c = a.Item1.CompareTo(b.Item1);
                if (c == 0) c = a.Item3.CompareTo(b.Item3);
                if (c == 0) c = string.CompareOrdinal(a.Item2.DeclaringType!.Assembly.GetName().Name, b.Item2.DeclaringType!.Assembly.GetName().Name);
                if (c == 0) c = string.CompareOrdinal(a.Item2.DeclaringType!.FullName, b.Item2.DeclaringType!.FullName);
                if (c == 0) c = string.CompareOrdinal(a.Item2.Name, b.Item2.Name);
                return c;
            });
            return found;
        }

        private static void RunHooks(List<(LoadPhase Phase, MethodInfo Method, int Order)> hooks, LoadPhase phase)
        {
            foreach (var (p, method, _) in hooks)
            {
                if (p != phase) continue;
                try
                {
                    method.Invoke(null, null);
                }
                catch (TargetInvocationException e)
                {
                    Log.Error("load hook " + method.DeclaringType!.FullName + "." + method.Name + " failed: " + e.InnerException);
                }
            }
        }
    }
}
