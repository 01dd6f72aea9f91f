/*
 * Checks the shared timer behind ThreadManager: its event thread starts with a RuntimeHost, runs
 * queued callbacks, sleeps between them and ends on Stop. The tests work in two ways. Some let the
 * real event thread run and poll for the outcome with Eventually; others stop that thread and move
 * the clock by hand through UpdateEvent, so that due times can be asserted to the millisecond.
 * Thread, timer and flags are static, so tests that change a setting put it back in a finally
 * block. Two smaller classes cover pumping from a frame step on the main thread and the update
 * order of SystemManager.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Threading;
using Engine;
using Net.Event;
using Net.Helper;
using Net.System;
using Xunit;

namespace Net.Tests.Runtime.Timers
{
    /// <summary>
    /// xUnit runs the tests of one collection one after another. These need that, because a test
    /// running beside them could stop or pump the same static timer.
    /// </summary>
    [Collection(RuntimeStatics.Name)]
    public class ThreadManagerTests
    {
        // Native thread names as the operating system sees them (Linux only); null elsewhere.
        static string[]? NativeThreadNames()
        {
            // Linux keeps one directory per thread of the process here. Where it is missing the
            // method returns null, which is not the same as an empty list, and callers skip on it.
            const string tasks = "/proc/self/task";
            if (!Directory.Exists(tasks))
                return null;
            var names = new List<string>();
            foreach (var task in Directory.EnumerateDirectories(tasks))
            {
                // The comm file ends with a newline, hence the Trim. The kernel keeps at most 15
                // characters of a name; "EventThread" has 11, so whole names can be compared.
                try { names.Add(File.ReadAllText(Path.Combine(task, "comm")).Trim()); }
                catch (IOException) { } // the thread ended meanwhile
            }
            return names.ToArray();
        }

        /// <summary>
        /// Polls until the condition holds or the time is up and returns whether it held, so the
        /// result has to be asserted. The condition may run many times and should change nothing.
        /// </summary>
        static bool Eventually(Func<bool> condition, int timeoutMs = 5000) => SpinWait.SpinUntil(condition, timeoutMs);

        [Fact]
        public void Engine_load_starts_EventThread_and_stop_ends_it()
        {
            // Declared before the host, so it is already there when the engine loads and, as using
            // declarations end in reverse order, is disposed after the host.
            using var log = new LogCapture();
            using var runtime = new RuntimeHost();
            var thread = ThreadManager.MainThread;
            Assert.NotNull(thread);
            Assert.Equal("EventThread", thread!.Name);
            Assert.True(thread.IsBackground);
            Assert.True(thread.IsAlive);
            Assert.True(ThreadManager.IsRuning);
            Assert.NotEqual(EngineThreadContext_MainThreadId(), thread.ManagedThreadId);

            // The engine's log no longer gets the framework's lines.
            NDebug.Log("after start");
            Assert.DoesNotContain(log.EngineSnapshot(), l => l.Text == "after start");

            // The next lines check the thread without polling, so Stop has to wait for the
            // thread's end and clear MainThread before it returns.
            ThreadManager.Stop();
            Assert.False(thread.IsAlive);
            Assert.Null(ThreadManager.MainThread);
            Assert.Contains(log.Snapshot(log.Warnings), l => l.Contains("][Warning] 事件线程:"));
            ThreadManager.Stop(); // nothing left to stop
        }

        [SkippableFact]
        public void The_operating_system_sees_the_event_thread_by_its_name_until_it_stops()
        {
            // Has to come first: the reads below assume a list that is not null.
            Skip.If(NativeThreadNames() == null, "this system lists no native thread names (/proc/self/task is missing)");
            using var runtime = new RuntimeHost();
            Assert.Contains("EventThread", NativeThreadNames()!);
            ThreadManager.Stop();
            // The system lists a joined thread until its native exit is done, a moment after the join returns.
            Assert.True(Eventually(() => !NativeThreadNames()!.Contains("EventThread")), "EventThread still listed after Stop");
        }

        static int EngineThreadContext_MainThreadId() => Net.Engine.EngineThreadContext.MainThreadId;

        [Fact]
        public void Invoke_runs_once_on_the_event_thread()
        {
            using var runtime = new RuntimeHost();
            int runs = 0;
            string? threadName = null;
            int id = ThreadManager.Invoke(() => { threadName = Thread.CurrentThread.Name; Interlocked.Increment(ref runs); });
            // Once a pass has taken the event off the timer it can never run again.
            Assert.True(Eventually(() => ThreadManager.Event.GetEvent(id) == null));
            Assert.Equal(1, Volatile.Read(ref runs));
            Assert.Equal("EventThread", threadName);
        }

        // The event thread sleeps until its next event: with its longest sleep a minute, only the wake of an added
        // event and the due time of a timed one make these run in time.
        [Fact]
        public void A_sleeping_event_thread_runs_an_invoke_at_once_and_a_timed_event_on_time()
        {
            int limit = ThreadManager.IdleWaitLimit;
            // Raised before the host starts its thread. With a short limit the thread would soon
            // wake by itself, and the test would pass even if adding an event woke nobody.
            ThreadManager.IdleWaitLimit = 60000;
            try
            {
                using var runtime = new RuntimeHost();
                // A wait of a second or more shows that the thread has gone into a long sleep, so
                // the next step tests the wake-up and not a pass that happened to be under way.
                Assert.True(Eventually(() => ThreadManager.waitingFor >= 1000), "the event thread asleep");
                int runs = 0;
                // Queues from a second thread, and the Join makes sure the event is in before the
                // polling starts. The 2000 ms allowed below are far less than the 60000 ms sleep,
                // so only a wake-up can meet them.
                var invoker = new Thread(() => ThreadManager.Invoke(() => Interlocked.Increment(ref runs)));
                invoker.Start();
                invoker.Join();
                Assert.True(Eventually(() => Volatile.Read(ref runs) == 1, 2000), "the invoke queued while the thread slept");

                Assert.True(Eventually(() => ThreadManager.waitingFor >= 1000), "the event thread asleep again");
                var watch = Stopwatch.StartNew();
                long firedAt = 0;
                // firedAt stays 0 until the callback runs, so a positive value also serves as the
                // sign that it has run. Returning false keeps it to one run.
                ThreadManager.Invoke("later", 300, () => { Interlocked.Exchange(ref firedAt, watch.ElapsedMilliseconds); return false; });
                Assert.True(Eventually(() => Interlocked.Read(ref firedAt) > 0, 5000), "the timed event");
                // The event is due after 300 ms. The lower bound leaves 50 ms for the timer's
                // clock and the stopwatch to disagree, and the upper one still rules out a full
                // idle sleep.
                Assert.InRange(Interlocked.Read(ref firedAt), 250, 2000);
            }
            finally
            {
                ThreadManager.IdleWaitLimit = limit;
            }
        }

        [Fact]
        public void Named_millisecond_invoke_repeats_until_it_returns_false()
        {
            // With the event thread stopped, only this test's passes move the clock and run the
            // callback, so the plain list needs no lock.
            using var runtime = new RuntimeHost(stopTimerThread: true);
            var timer = ThreadManager.Event;
            // The static timer may have run before, so times are measured from its present clock
            // and not from zero.
            ulong start = timer.Time;
            var times = new List<ulong>();
            int id = ThreadManager.Invoke("repeat", 50, () => { times.Add(timer.Time - start); return times.Count < 3; });
            // The clock ends at start + 200, where a fourth run would fall due. The third run sees
            // a count of 3 and returns false, so that run must not come.
            for (int ms = 0; ms < 200; ms++)
                timer.UpdateEvent(1);
            Assert.Equal(new ulong[] { 50, 100, 150 }, times);
            Assert.Null(timer.GetEvent(id));
        }

        [Fact]
        public void Invoke_overloads_reach_the_shared_timer()
        {
            using var runtime = new RuntimeHost();
            int every = 0, seconds = 0, named = 0, asyncRuns = 0;
            // The counter goes up before it is compared, so "< 3" gives three runs: 1 and 2 return
            // true and repeat, 3 returns false and ends the event. The "< 2" callbacks below run
            // twice in the same way.
            ThreadManager.Invoke(() => Interlocked.Increment(ref every) < 3);
            ThreadManager.Invoke("n", () => Interlocked.Increment(ref named) < 2);
            ThreadManager.Invoke(0.01f, () => Interlocked.Increment(ref seconds) < 2);
            ThreadManager.Invoke("s", 0.01f, () => false);
            ThreadManager.Invoke(() => { Interlocked.Increment(ref asyncRuns); }, isAsync: true);
            Assert.True(Eventually(() => Volatile.Read(ref every) == 3 && Volatile.Read(ref named) == 2
                && Volatile.Read(ref seconds) == 2 && Volatile.Read(ref asyncRuns) == 1));
        }

        [Fact]
        public void Event_system_delays_in_milliseconds_and_can_cancel()
        {
            using var runtime = new RuntimeHost(stopTimerThread: true);
            var timer = ThreadManager.Event;
            ulong start = timer.Time;
            int ran = 0, cancelled = 0;
            var repeats = new List<ulong>();
            object? arg = null;
            ulong at = 0;
            // Three events share the clock: a one-shot at 150 ms, a second one cancelled before it
            // is due, and one that repeats every 10 ms until its third run returns false.
            EventSystem.AddEvent(150, () => { at = timer.Time - start; ran++; });
            int id = EventSystem.AddEvent(150, _ => cancelled++, "x");
            EventSystem.RemoveEvent(id);
            EventSystem.AddEvent(10, o => { arg = o; repeats.Add(timer.Time - start); return repeats.Count < 3; }, "state");
            // Both names must lead to one timer object; otherwise pumping the timer here would not
            // run what EventSystem added.
            Assert.Same(ThreadManager.Event, EventManager.Event);
            // Stops 1 ms short of the due time, so the single pass after it tests the exact
            // boundary: nothing at 149, one run at 150.
            for (int ms = 0; ms < 149; ms++)
                timer.UpdateEvent(1);
            Assert.Equal(0, ran);
            timer.UpdateEvent(1);
            Assert.Equal(1, ran);
            Assert.Equal(150UL, at);
            // Goes on well past 150 ms to show that the one-shot does not repeat and the cancelled
            // event stays silent.
            for (int ms = 0; ms < 200; ms++)
                timer.UpdateEvent(1);
            Assert.Equal(1, ran);
            Assert.Equal(0, cancelled);
            Assert.Equal(new ulong[] { 10, 20, 30 }, repeats);
            Assert.Equal("state", arg);
        }

        [Fact]
        public void Run_with_an_interval_stops_the_thread_and_pumps_once_on_the_caller()
        {
            using var log = new LogCapture();
            using var runtime = new RuntimeHost();
            var thread = ThreadManager.MainThread!;
            string? ranOn = null;
            // The thread gets a name so that the callback can show where it ran. The first Run(1)
            // ends the event thread; the event queued after it can then only run in the pass of
            // the second Run(1), on this caller.
            var caller = Worker<bool>.Run(() =>
            {
                Thread.CurrentThread.Name = "caller";
                ThreadManager.Run(1);
                ThreadManager.Invoke(() => ranOn = Thread.CurrentThread.Name);
                ThreadManager.Run(1);
            });
            Assert.True(caller.Result);
            Assert.False(thread.IsAlive);
            Assert.Null(ThreadManager.MainThread);
            Assert.Equal("caller", ranOn);
            // Only the first Run finds a thread to end, so two calls leave a single warning.
            Assert.Single(log.Snapshot(log.Warnings), l => l.Contains("事件线程:"));
        }

        [Fact]
        public void Stopping_the_thread_while_an_async_run_is_in_flight_does_not_start_it_twice()
        {
            using var runtime = new RuntimeHost();
            using var gate = new ManualResetEventSlim(false);
            int runs = 0, running = 0, most = 0;
            int id = ThreadManager.Invoke("in flight", 1, () =>
            {
                // running counts the callbacks inside at this moment and most keeps the highest
                // count seen. A second run started beside the first would raise most to 2.
                int now = Interlocked.Increment(ref running);
                if (now > Volatile.Read(ref most)) Volatile.Write(ref most, now);
                Interlocked.Increment(ref runs);
                // Holds the run open across the Stop and the passes that follow. The limit lets
                // the pool thread go even if the gate is never set.
                gate.Wait(5000);
                Interlocked.Decrement(ref running);
                return false;
            }, isAsync: true);
            try
            {
                Assert.True(Eventually(() => Volatile.Read(ref runs) == 1));
                ThreadManager.Stop();
                for (int i = 0; i < 5; i++)
                    ThreadManager.Event.UpdateEvent(1); // the caller pumps on, as Run(interval) does
                gate.Set();
                // The comparison with false covers two endings: an event already off the list
                // gives null and one whose run is over gives true, and both pass. Only a run still
                // in flight gives false and keeps the poll going.
                Assert.True(Eventually(() => ThreadManager.Event.GetEvent(id)?.action.IsCompleted != false && Volatile.Read(ref running) == 0));
                Assert.Equal(1, Volatile.Read(ref runs));
                Assert.Equal(1, Volatile.Read(ref most));
            }
            finally
            {
                // Setting the gate twice does no harm. This call matters when an assertion failed
                // before the first one, as the callback would otherwise sit out its wait.
                gate.Set();
                ThreadManager.Event.RemoveEvent(id);
            }
        }

        [Fact]
        public void Clearing_the_running_flag_ends_the_loop()
        {
            using var runtime = new RuntimeHost();
            var thread = ThreadManager.MainThread!;
            // Ends the loop through the flag alone, without Stop, so the Join has to succeed
            // within its limit.
            ThreadManager.IsRuning = false;
            Assert.True(thread.Join(5000));
            var worker = Worker<bool>.Run(ThreadManager.Run); // returns at once: the flag is off
            Assert.True(worker.Result);
        }

        [Fact]
        public void Failing_pass_is_logged_and_the_thread_lives_on()
        {
            using var log = new LogCapture();
            using var runtime = new RuntimeHost();
            int after = 0;
            // A failing one-shot stays due and fails at every pass until it is removed.
            int failing = ThreadManager.Invoke(() => throw new InvalidOperationException("bad job"));
            try
            {
                // Shares its passes with the failing event, so its two runs show that the
                // exception ended neither the thread nor the timer's work.
                ThreadManager.Invoke("after", 5, () => Interlocked.Increment(ref after) < 2);
                Assert.True(Eventually(() => Volatile.Read(ref after) == 2));
                Assert.True(ThreadManager.MainThread!.IsAlive);
                Assert.Contains(log.Snapshot(log.Errors), l => l.Contains("计时器异常:") && l.Contains("bad job"));
                Assert.NotNull(ThreadManager.Event.GetEvent(failing));
            }
            finally
            {
                // The event never completes a run, so it would not leave the static timer by
                // itself.
                ThreadManager.Event.RemoveEvent(failing);
            }
        }

        // A callback of the event thread that fetches a folder waits for the main thread's next frame; a Stop
        // on the main thread that only waited for the event thread would then never return.
        [Fact]
        public void Stop_on_the_main_thread_lets_a_callback_waiting_for_the_main_thread_finish()
        {
            using var runtime = new RuntimeHost();
            var thread = ThreadManager.MainThread!;
            using var entered = new ManualResetEventSlim();
            string? folder = null;
            // entered is set before the folder is fetched, so once the wait below returns the
            // callback is at or near the point where it needs the main thread.
            ThreadManager.Invoke(() => { entered.Set(); folder = Net.Config.Config.BasePath; });
            Assert.True(entered.Wait(5000));

            // Has to exist before Stop is called. Its flag must still be false afterwards: Stop
            // itself has to let the callback through, and the folder compared below shows that the
            // callback got its real result.
            using var rescue = new MainThreadRescue();
            ThreadManager.Stop();
            Assert.False(rescue.Rescued, "Stop waited for a callback that waited for the main thread");
            Assert.False(thread.IsAlive);
            Assert.Equal(runtime.Persistent, folder);
        }

        // The loop on a clock of the test's own: the clock moves only while the loop waits, so a loop that
        // pumped on without waiting would find it standing still. (A clock that starts behind the timer's
        // window first gets that window's steps; the pacing is checked from the first wait on.)
        [Fact]
        public void Event_thread_loop_waits_whenever_it_is_ahead_of_its_clock()
        {
            using var runtime = new RuntimeHost(stopTimerThread: true);
            using var stop = new CancellationTokenSource();
            uint now = 1_000_000;
            int waits = 0, passesSinceWait = 0, mostPassesBetweenWaits = 0;
            ulong atFirstWait = 0;
            // Execute gets a stop token, a clock and a wait. Both delegates belong to the test, so
            // no real time passes and the call comes back once the token is cancelled.
            ThreadManager.Execute(stop.Token, () =>
            {
                // Each reading of the clock counts as one pass. The clock stands still between
                // waits, so a loop that never waits would otherwise never end.
                if (++passesSinceWait > 5000)
                    stop.Cancel(); // spinning: end the loop, the assertions below report it
                if (waits > 0)
                    mostPassesBetweenWaits = Math.Max(mostPassesBetweenWaits, passesSinceWait);
                return now;
            }, token =>
            {
                if (waits == 0)
                    atFirstWait = ThreadManager.Event.Time;
                passesSinceWait = 0;
                now++;
                // Of the 501 waits, the first sets the base and the last ends the loop. The clock
                // moves 500 ms between them, hence the range of 499 to 501 steps at the end.
                if (++waits == 501)
                    stop.Cancel();
                // Ends the wait as a cancelled one would. The test has no catch, so Execute must
                // treat this exception as its normal end.
                token.ThrowIfCancellationRequested();
            });
            Assert.Equal(501, waits);
            Assert.True(mostPassesBetweenWaits <= 3, mostPassesBetweenWaits + " passes between two waits"); // three where a window ends
            // One step of the pump per millisecond of the clock, no more.
            Assert.InRange((long)(ThreadManager.Event.Time - atFirstWait), 499, 501);
        }
    }

    [Collection(RuntimeStatics.Name)]
    public class MainThreadTickTests
    {
        [Fact]
        public void Main_thread_tick_mode_pumps_from_a_frame_step_after_the_dispatcher()
        {
            // Has to be set before the host is created, because the start then leaves out the
            // event thread. IsRuning is still true in this mode, so the flag does not prove that a
            // thread exists.
            Net.Config.Config.SetForTests(mainThreadTick: true);
            try
            {
                using var runtime = new RuntimeHost();
                Assert.Null(ThreadManager.MainThread);
                Assert.True(ThreadManager.IsRuning);
                var labels = FrameLoop.Current.Select(s => s.Label).ToArray();
                // Compares only the last two steps, so other steps may come before them, but the
                // order of these two is fixed.
                Assert.Equal(new[] { typeof(JobQueueHelper), typeof(PlayerLoopRunner) }, labels.Skip(labels.Length - 2));

                int mainThread = Environment.CurrentManagedThreadId;
                int ranOn = 0;
                ThreadManager.Invoke(() => ranOn = Environment.CurrentManagedThreadId);
                // No event thread exists here, so the queued callback has to run within this one
                // frame, on the test's own thread.
                runtime.Host.Step();
                Assert.Equal(mainThread, ranOn);
            }
            finally
            {
                // The setting is static; left on, it would keep later hosts from starting an event
                // thread.
                Net.Config.Config.SetForTests(mainThreadTick: false);
            }
        }
    }

    public class SystemManagerTests
    {
        /// <summary>
        /// The recorders write their names into one shared list, so its order is the order of the
        /// Update calls.
        /// </summary>
        sealed class Recorder : ISystemManager
        {
            readonly List<string> log;
            readonly string name;
            public Recorder(List<string> log, string name) { this.log = log; this.name = name; }
            public void Update() => log.Add(name);
        }

        [Fact]
        public void Run_updates_the_managers_in_list_order()
        {
            var manager = new SystemManager();
            var log = new List<string>();
            var a = new Recorder(log, "a");
            manager.AddManager(a);
            manager.AddManager(new Recorder(log, "b"));
            manager.Run();
            Assert.Equal(new[] { "a", "b" }, log);
            // Only "b" is left for the second Run, which adds one more entry: a, b, then b.
            manager.RemoveManager(a);
            manager.Run();
            Assert.Equal(new[] { "a", "b", "b" }, log);
            Assert.NotNull(SystemManager.Instance);
        }
    }
}
