/*
 * Exercises the headless host from start to quit: load hooks, the per-frame step list, the clock,
 * the fixed-rate Run loop, and the rules about which thread may do what. Each test builds its own
 * host on folders from the shared FolderFixture and disposes it at the end, which matters because
 * a second host cannot start while one is running. HookProbe holds hooks that the host finds by
 * searching assemblies, and they report through a static list that a test must clear before it
 * starts a host. Tests that could hang use ten-second limits, so a broken loop or a blocked thread
 * shows up as a failed assertion.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Engine.Tests.Loop
{
    /// <summary>
    /// xUnit creates one instance for the whole test class and disposes it after the last test, so
    /// the tests share these folders. Nothing here creates them; Root is only a unique path until a
    /// host uses it.
    /// </summary>
    public sealed class FolderFixture : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "korvil-engine-tests", Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Called without arguments, the params array is empty rather than null, so the host runs
        /// no hooks unless a test names an assembly.
        /// </summary>
        public HostOptions Options(params System.Reflection.Assembly[] hookAssemblies) => new()
        {
            ReadOnlyFolder = Path.Combine(Root, "app"),
            PersistentFolder = Path.Combine(Root, "data"),
            TempFolder = Path.Combine(Root, "temp"),
            HookAssemblies = hookAssemblies,
        };

        public void Dispose()
        {
            // DirectoryNotFoundException is an IOException, so a root that was never created is
            // ignored here too.
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The hooks are declared out of their expected order on purpose: the recorded order can then
    /// come only from phase, Order and name, not from the position in the source. Some are private,
    /// which must not stop the host from finding them.
    /// </summary>
    public static class HookProbe
    {
        public static readonly List<string> Calls = new();

        [LoadHook(LoadPhase.AfterFirstScene)]
        private static void Late() => Calls.Add("after-scene");

        [LoadHook(LoadPhase.BeforeFirstScene, Order = -1)]
        public static void BeforeSceneFirst() => Calls.Add("before-scene:-1");

        /// <summary>
        /// B is declared before A with the same phase and Order, so seeing A first in the list
        /// shows that ties are settled by name.
        /// </summary>
        [LoadHook(LoadPhase.BeforeFirstScene)]
        public static void BeforeSceneB() => Calls.Add("before-scene:B");

        [LoadHook(LoadPhase.BeforeFirstScene)]
        public static void BeforeSceneA() => Calls.Add("before-scene:A");

        [LoadHook(LoadPhase.AfterCodeLoaded)]
        private static void Loaded()
        {
            Calls.Add("code-loaded");
            // The lambda reads the frame count each time the step runs, so one appended step
            // records frame:1, frame:2 and so on.
            FrameLoop.Append(new FrameStep(typeof(HookProbe), () => Calls.Add("frame:" + Time.frameCount)));
        }

        /// <summary>
        /// Order 5 puts this after Loaded in the same phase. Its exception must be logged without
        /// keeping the later phases from running.
        /// </summary>
        [LoadHook(LoadPhase.AfterCodeLoaded, Order = 5)]
        private static void Broken() => throw new InvalidOperationException("hook broke");
    }

    public class HostTests : IClassFixture<FolderFixture>
    {
        private readonly FolderFixture _folders;
        public HostTests(FolderFixture folders) => _folders = folders;

        [Fact]
        public void Hooks_run_by_phase_then_order_then_name_and_appended_steps_run_each_frame()
        {
            // The list is static and may still hold calls from another test that ran the hooks.
            HookProbe.Calls.Clear();
            var errors = new List<string>();
            void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
            Log.Message += OnLog;
            try
            {
                using var host = new HeadlessHost(_folders.Options(typeof(HookProbe).Assembly));
                host.Start();
                host.Step();
                host.Step();
                Assert.Equal(new[]
                {
                    "code-loaded", "before-scene:-1", "before-scene:A", "before-scene:B", "after-scene", "frame:1", "frame:2",
                }, HookProbe.Calls);
                Assert.Contains(errors, e => e.Contains("hook broke"));
                var steps = FrameLoop.Current;
                Assert.Equal(typeof(FrameLoop.StartPhase), steps[0].Label);
                // A step appended by a hook goes behind the built-in phases, so it is the last
                // entry while StartPhase stays first.
                Assert.Equal(typeof(HookProbe), steps[^1].Label);
            }
            finally
            {
                Log.Message -= OnLog;
            }
        }

        [Fact]
        public void Clock_advances_per_step_and_a_failing_step_does_not_stop_the_frame()
        {
            using var host = new HeadlessHost(_folders.Options());
            host.Start();
            Assert.Equal(Environment.CurrentManagedThreadId, MainThread.Id);
            Assert.True(MainThread.IsCurrent);
            int after = 0;
            // The copy keeps the built-in steps and puts the failing step ahead of the counting
            // one, so the counter moves only if the frame carries on past the exception.
            var steps = new List<FrameStep>(FrameLoop.Current)
            {
                new(typeof(string), () => throw new InvalidOperationException("step broke")),
                new(typeof(int), () => after++),
            };
            FrameLoop.Set(steps.ToArray());
            host.Step(0.5f);
            // The scale applies from the next step. The first step adds 0.5 s at scale 1, the
            // second 0.25 s at scale 2, which is 0.5 s scaled: time reaches 1.0 while unscaled
            // time reaches 0.75.
            Time.timeScale = 2f;
            host.Step(0.25f);
            Assert.Equal(2, Time.frameCount);
            Assert.Equal(0.5f, Time.deltaTime);
            Assert.Equal(1.0f, Time.time);
            Assert.Equal(0.75f, Time.unscaledTime);
            Assert.Equal(2, after);
            Assert.Equal(Path.Combine(_folders.Root, "data"), AppFolders.Persistent);
            Assert.True(Directory.Exists(AppFolders.Temp));
        }

        [Fact]
        public void Run_steps_at_a_fixed_rate_until_cancelled_and_quit_from_another_thread_stops_it()
        {
            using var host = new HeadlessHost(_folders.Options());
            host.Start();
            // This is only a safety limit. If it has not fired when Run returns, the loop was
            // ended by Quit and not by cancellation.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            FrameLoop.Append(new FrameStep(typeof(HostTests), () =>
            {
                // Quit comes from a pool thread and takes effect some frames after the fifth, so
                // the test accepts a range of frame counts instead of an exact one.
                if (Time.frameCount == 5) ThreadPool.QueueUserWorkItem(_ => host.Quit());
            }));
            host.Run(200, cts.Token);
            Assert.False(cts.IsCancellationRequested);
            Assert.False(host.IsRunning);
            Assert.InRange(Time.frameCount, 5, 1000);
            Assert.Throws<InvalidOperationException>(() => host.Step());
        }

        // On a clock of the test's own, which moves only while the loop waits (and by what a frame costs):
        // the loop must wait out each frame's rest, report the period as delta time, and after a stall
        // start afresh rather than step a burst of catch-up frames.
        [Fact]
        public void Run_keeps_its_rate_and_waits_between_frames()
        {
            using var host = new HeadlessHost(_folders.Options());
            host.Start();
            const int rate = 40;
            // At 40 frames a second the period is 25 ms. A frame costs 5 ms on this clock, so the
            // loop should ask for a 20 ms wait after each ordinary frame.
            var period = TimeSpan.FromSeconds(1.0 / rate);
            var now = TimeSpan.FromSeconds(100);
            var frameCost = TimeSpan.FromMilliseconds(5);
            var waits = new List<TimeSpan>();
            var deltas = new List<float>();
            int framesSinceWait = 0, mostFramesBetweenWaits = 0;
            using var cts = new CancellationTokenSource();
            FrameLoop.Set(new[] { new FrameStep(typeof(HostTests), () =>
            {
                deltas.Add(Time.deltaTime);
                mostFramesBetweenWaits = System.Math.Max(mostFramesBetweenWaits, ++framesSinceWait);
                if (deltas.Count == 20)
                    now += TimeSpan.FromSeconds(2); // a stall
                else
                    now += frameCost;
                // The second condition ends the run if the loop stops waiting between frames; the
                // clock is simulated, so no real time limit would step in.
                if (deltas.Count == 40 || framesSinceWait > 5)
                    cts.Cancel();
            }) });
            // Waiting is simulated by moving the clock forward by the requested pause, so the test
            // takes almost no real time and its numbers do not depend on the machine.
            host.Run(rate, cts.Token, () => now, pause => { waits.Add(pause); framesSinceWait = 0; now += pause; });

            Assert.Equal(40, deltas.Count);
            // Two frames in a row are allowed because the frame after the stall is already due and
            // may run without a wait.
            Assert.True(mostFramesBetweenWaits <= 2, mostFramesBetweenWaits + " frames between two waits");
            // The first delta has no earlier frame to measure from and is skipped. Indexes 1 to 18
            // are frames 2 to 19, all before the stall in frame 20.
            Assert.All(deltas.GetRange(1, 18), d => Assert.Equal(period.TotalSeconds, d, 3));
            Assert.All(waits.GetRange(0, 18), w => Assert.Equal((period - frameCost).TotalMilliseconds, w.TotalMilliseconds, 3));
            // The frame after the stall reports at most the longest delta, and the rate resumes from there.
            Assert.True(deltas[20] <= _folders.Options().MaximumDeltaTime + 1e-6, "delta after the stall " + deltas[20]);
            // Index 20 is the frame that follows the stall and index 21 is left free to settle;
            // from index 22 on the delta must be the plain period again.
            Assert.All(deltas.GetRange(22, 17), d => Assert.Equal(period.TotalSeconds, d, 3));
        }

        [Fact]
        public void Run_ends_on_cancellation_and_work_posted_from_other_threads_runs_in_a_frame()
        {
            using var host = new HeadlessHost(_folders.Options());
            host.Start();
            // The context is read on the starting thread after Start, because the worker thread
            // has no way to reach it through Current.
            var context = System.Threading.SynchronizationContext.Current!;
            int ranOn = -1, frameSeen = -1;
            using var cts = new CancellationTokenSource();
            var worker = new Thread(() =>
            {
                // Send blocks until the main thread has run the work in one of its frames.
                context.Send(_ => { ranOn = Environment.CurrentManagedThreadId; frameSeen = Time.frameCount; }, null);
                // The countdown starts only after Send has returned, so the loop cannot be
                // cancelled before the posted work has run.
                cts.CancelAfter(TimeSpan.FromMilliseconds(50));
            });
            worker.Start();
            using var safety = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // Either token ends the loop, and checking safety on its own afterwards tells the
            // expected cancellation from a timeout.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cts.Token, safety.Token);
            host.Run(100, linked.Token);
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
            Assert.False(safety.IsCancellationRequested);
            Assert.Equal(MainThread.Id, ranOn);
            Assert.True(frameSeen >= 1);
            Assert.True(host.IsRunning); // cancelled, not quit
        }

        [Fact]
        public void A_call_sent_to_the_main_thread_fails_instead_of_hanging_when_the_host_ends()
        {
            SynchronizationContext context;
            Exception? failure = null;
            bool ran = false;
            var sent = new ManualResetEventSlim();
            Thread worker;
            using (var host = new HeadlessHost(_folders.Options()))
            {
                host.Start();
                context = SynchronizationContext.Current!;
                worker = new Thread(() =>
                {
                    // The signal comes just before Send, so the host may be disposed before or
                    // after the call is queued. Either way Send must end in an
                    // InvalidOperationException.
                    sent.Set();
                    try { context.Send(_ => ran = true, null); }
                    catch (InvalidOperationException e) { failure = e; }
                });
                // A background thread cannot keep the test process alive if Send does hang.
                worker.IsBackground = true;
                worker.Start();
                Assert.True(sent.Wait(TimeSpan.FromSeconds(10)));
            } // disposed without stepping the frame that would run the call
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the sending thread is still blocked");
            Assert.False(ran);
            Assert.NotNull(failure);

            // With no host at all the call fails too.
            var late = new Thread(() =>
            {
                try { context.Send(_ => ran = true, null); }
                catch (InvalidOperationException e) { failure = e; }
            });
            // Clearing the earlier failure makes the last check depend on the second thread alone.
            failure = null;
            late.IsBackground = true;
            late.Start();
            Assert.True(late.Join(TimeSpan.FromSeconds(10)));
            Assert.NotNull(failure);
            Assert.False(ran);
        }

        [Fact]
        public void A_task_failure_nobody_observed_is_logged()
        {
            using var t = new TestHost();
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            // The runtime reports a lost failure only when the task is collected, so collect until it has been.
            while (!t.Errors(withLostTaskFailures: true).Any(e => e.Contains("unobserved task failure") && e.Contains("nobody looked")))
            {
                Assert.True(DateTime.UtcNow < until, "the lost failure was never reported");
                // Every round drops another task, so the test does not depend on one particular
                // task being collected in time.
                DropFailedTask();
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            // Tasks dropped on earlier rounds may not have been reported yet; report them here, not in
            // whichever test runs next.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        /// <summary>
        /// Keeping this out of line leaves no reference to the task in the caller's stack frame,
        /// which could otherwise keep it alive through the collection.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void DropFailedTask() => _ = Task.Run(new Action(() => throw new InvalidOperationException("nobody looked")));

        [Fact]
        public void Only_one_host_runs_and_frames_belong_to_the_starting_thread()
        {
            using var host = new HeadlessHost(_folders.Options());
            host.Start();
            // Constructing a second host is allowed; only starting it while the first one runs is
            // refused.
            using (var second = new HeadlessHost(_folders.Options()))
                Assert.Throws<InvalidOperationException>(() => second.Start());
            Exception? fromOther = null;
            // The exception is caught inside the thread and checked later, since an unhandled
            // exception on a thread would bring down the test process.
            var t = new Thread(() => { try { host.Step(); } catch (Exception e) { fromOther = e; } });
            t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
            Assert.IsType<InvalidOperationException>(fromOther);
        }

        [Fact]
        public void Without_a_hook_list_the_app_assemblies_are_searched()
        {
            HookProbe.Calls.Clear();
            var options = _folders.Options();
            // HookAssemblies is left unset here, unlike the empty array that Options gives, and
            // that difference is what turns on the search.
            using var host = new HeadlessHost(new HostOptions { PersistentFolder = options.PersistentFolder, TempFolder = options.TempFolder });
            host.Start();
            Assert.Contains("code-loaded", HookProbe.Calls);
            Assert.Contains("after-scene", HookProbe.Calls);
        }

        [Fact]
        public void Scene_changes_from_another_thread_fail_while_a_host_runs()
        {
            using var host = new HeadlessHost(_folders.Options());
            host.Start();
            var existing = new SceneObject("here");
            Exception? create = null, destroy = null;
            var t = new Thread(() =>
            {
                try { _ = new SceneObject("there"); } catch (Exception e) { create = e; }
                try { EngineObject.Destroy(existing); } catch (Exception e) { destroy = e; }
            });
            t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
            Assert.IsType<InvalidOperationException>(create);
            Assert.IsType<InvalidOperationException>(destroy);
            // An engine object compares equal to null once destroyed, so this shows that the
            // refused Destroy had no effect.
            Assert.True(existing != null);
        }

        [Fact]
        public void No_native_library_of_its_own_is_loaded()
        {
            using var host = new HeadlessHost(_folders.Options());
            host.Start();
            host.Step();
            // The reference list covers managed dependencies only, so the modules loaded in the
            // process are checked as well, after a frame has run.
            foreach (var reference in typeof(HeadlessHost).Assembly.GetReferencedAssemblies())
                Assert.DoesNotContain("Raylib", reference.Name ?? "", StringComparison.OrdinalIgnoreCase);
            foreach (System.Diagnostics.ProcessModule module in System.Diagnostics.Process.GetCurrentProcess().Modules)
                Assert.DoesNotContain("raylib", module.ModuleName ?? "", StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>
        /// Both the = form and the form with a separate value are accepted, other arguments are
        /// skipped, and a switch without a value gives null just like a missing one.
        /// </summary>
        [Theory]
        [InlineData(new[] { "--persistent-folder=/x/y" }, "/x/y")]
        [InlineData(new[] { "a", "--persistent-folder", "/p" }, "/p")]
        [InlineData(new[] { "--persistent-folder" }, null)]
        [InlineData(new string[0], null)]
        public void Folder_from_command_line(string[] args, string? expected)
        {
            Assert.Equal(expected, AppFolders.FromCommandLine(args, "--persistent-folder"));
        }
    }
}
