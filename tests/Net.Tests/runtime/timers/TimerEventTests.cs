/*
 * Checks the rules of TimerEvent: when an event falls due, how often it repeats, how it is
 * removed, and what happens when its callback throws or runs on the thread pool. Each test builds
 * its own timer, whose clock moves only by the milliseconds given to UpdateEvent, so due times are
 * exact numbers. Synchronous callbacks run inside UpdateEvent on the calling thread. Async ones
 * run on a pool thread, so the tests hold them open with a gate or poll action.IsCompleted before
 * they look at the result.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Net.Event;
using Xunit;
using Xunit.Abstractions;

namespace Net.Tests.Runtime.Timers
{
    public class TimerEventTests
    {
        [Fact]
        public void Ids_start_at_1001()
        {
            // The ids can be asserted as fixed numbers because a new timer starts its own count,
            // whatever other timers have handed out.
            var timer = new TimerEvent();
            Assert.Equal(1001, timer.AddEvent(1f, () => { }));
            Assert.Equal(1002, timer.AddEvent("n", 5, () => true));
        }

        [Fact]
        public void One_shot_runs_once_when_due_then_leaves_the_list()
        {
            var timer = new TimerEvent();
            int runs = 0;
            int id = timer.AddEvent(1.5f, () => runs++);
            // Delays given as float are seconds and are stored as a due time in milliseconds: 1.5
            // s on a clock at 0 gives 1500.
            Assert.Equal(1500UL, timer.GetEvent(id)!.time);
            timer.UpdateEvent(1000);
            Assert.Equal(0, runs);
            // Brings the clock to exactly 1500. An event is due when the clock reaches its time,
            // not only once it has passed it.
            timer.UpdateEvent(500);
            Assert.Equal(1, runs);
            Assert.NotNull(timer.GetEvent(id)); // flagged, still listed
            // A finished event is dropped by the pass after its last run, so the list is empty
            // only now.
            timer.UpdateEvent(1000);
            Assert.Equal(1, runs);
            Assert.Null(timer.GetEvent(id));
            Assert.Empty(timer.events);
        }

        [Fact]
        public void Counted_event_runs_its_count_with_its_argument()
        {
            var timer = new TimerEvent();
            var seen = new List<(object? Arg, ulong Clock)>();
            timer.AddEvent(1.0f, 3, o => seen.Add((o, timer.Time)), "arg");
            // Six passes for a count of three: the runs come at 1000, 2000 and 3000, and the rest
            // show that no fourth follows and let the spent event leave the list.
            for (int i = 0; i < 6; i++)
                timer.UpdateEvent(1000);
            Assert.Equal(new (object?, ulong)[] { ("arg", 1000), ("arg", 2000), ("arg", 3000) }, seen);
            Assert.Empty(timer.events);
        }

        [Fact]
        public void Minus_one_runs_for_ever_at_every_period()
        {
            var timer = new TimerEvent();
            var clocks = new List<ulong>();
            // A count of -1 is not used up. Ten passes of 500 ms reach 5000, so every second pass
            // finds the event due and it is still listed at the end.
            timer.AddEvent(1.0f, -1, _ => clocks.Add(timer.Time), null);
            for (int i = 0; i < 10; i++)
                timer.UpdateEvent(500);
            Assert.Equal(new ulong[] { 1000, 2000, 3000, 4000, 5000 }, clocks);
            Assert.Single(timer.events);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-7)]
        public void Zero_count_means_one_run(int invokeNum)
        {
            var timer = new TimerEvent();
            int runs = 0;
            // Unlike -1, the -7 tried here does not mean endless: it gives one run, just as 0
            // does.
            timer.AddEvent(0.1f, invokeNum, _ => runs++, null);
            for (int i = 0; i < 5; i++)
                timer.UpdateEvent(100);
            Assert.Equal(1, runs);
        }

        [Fact]
        public void Zero_period_runs_at_every_pass_until_it_returns_false()
        {
            var timer = new TimerEvent();
            int runs = 0;
            timer.AddEvent("every", 0, () => ++runs < 3);
            // A step of 0 leaves the clock at 0, yet the event runs, since its due time is 0 too.
            // The first two runs return true and the third false, so the last two passes must add
            // nothing.
            timer.UpdateEvent(0);
            timer.UpdateEvent(0);
            timer.UpdateEvent(5);
            timer.UpdateEvent(5);
            timer.UpdateEvent(5);
            Assert.Equal(3, runs);
        }

        [Fact]
        public void Bool_callback_with_argument_repeats_while_true()
        {
            var timer = new TimerEvent();
            var args = new List<object?>();
            // The count is read after the Add: 1 < 2 repeats and 2 < 2 ends it. The other six of
            // the eight passes would expose a third run.
            timer.AddEvent(0.25f, o => { args.Add(o); return args.Count < 2; }, 7);
            for (int i = 0; i < 8; i++)
                timer.UpdateEvent(250);
            Assert.Equal(new object?[] { 7, 7 }, args);
        }

        [Fact]
        public void Remove_flags_the_event_and_unknown_ids_change_nothing()
        {
            var timer = new TimerEvent();
            int runs = 0;
            int id = timer.AddEvent(0.1f, () => runs++);
            // An id that is not in the list must be ignored without an exception, by removal and
            // by a new interval alike.
            timer.RemoveEvent(999999);
            timer.ResetTimeInterval(999999, 5);
            Assert.Null(timer.GetEvent(999999));
            timer.RemoveEvent(id);
            // Removal only marks the entry; a later pass takes it out. An event that GetEvent
            // still returns may therefore never run again.
            Assert.NotNull(timer.GetEvent(id));
            timer.UpdateEvent(1000);
            Assert.Equal(0, runs);
            Assert.Null(timer.GetEvent(id));
        }

        [Fact]
        public void Reset_interval_rearms_from_the_current_clock()
        {
            var timer = new TimerEvent();
            var clocks = new List<ulong>();
            int id = timer.AddEvent("beat", 1000, () => { clocks.Add(timer.Time); return true; });
            timer.UpdateEvent(400);
            // The new due time counts from the clock at the call: 400 + 300 = 700, where the old
            // one was 1000. The next period then counts from there, 700 + 300 = 1000.
            timer.ResetTimeInterval(id, 300);
            for (int i = 0; i < 6; i++)
                timer.UpdateEvent(100);
            Assert.Equal(new ulong[] { 700, 1000 }, clocks);
        }

        [Fact]
        public void Clear_empties_the_list()
        {
            var timer = new TimerEvent();
            int runs = 0;
            // A delay of 0 makes the event due at the very next pass, so a zero count shows that
            // Clear took it off at once.
            timer.AddEvent(0f, () => runs++);
            timer.Clear();
            timer.UpdateEvent(10);
            Assert.Equal(0, runs);
        }

        // Due times must not drift however long the process runs: a delay is added to the clock in whole
        // milliseconds, so past 2^24 ms (4.7 h) it still lands exactly, not on a 2 ms grid.
        [Theory]
        [InlineData(16_777_217UL, 0.5f, 16_777_717UL)]
        [InlineData(36_000_001UL, 1.5f, 36_001_501UL)]
        [InlineData(8_640_000_003UL, 0.017f, 8_640_000_020UL)]
        public void Due_time_stays_exact_on_a_clock_that_has_run_for_hours(ulong clock, float delay, ulong due)
        {
            // 16_777_217 is 2^24 + 1, the first whole number a float cannot hold. Adding the 500
            // ms in float could only give an even number there, never 16_777_717.
            var timer = new TimerEvent();
            AdvanceClock(timer, clock);
            int id = timer.AddEvent(delay, () => { });
            Assert.Equal(due, timer.GetEvent(id)!.time);
        }

        [Fact]
        public void Repeating_event_keeps_its_period_after_days_of_clock()
        {
            var timer = new TimerEvent();
            AdvanceClock(timer, 3UL * 24 * 3600 * 1000 + 1); // three days and 1 ms
            var start = timer.Time;
            var clocks = new List<ulong>();
            timer.AddEvent(0.1f, () => { clocks.Add(timer.Time); return true; });
            // Fifty passes of 10 ms make 500 ms, so a period of 100 ms gives five runs, at start +
            // 100 up to start + 500.
            for (int i = 0; i < 50; i++)
                timer.UpdateEvent(10);
            Assert.Equal(5, clocks.Count);
            for (int i = 0; i < clocks.Count; i++)
                Assert.Equal(start + (ulong)(i + 1) * 100, clocks[i]);
        }

        /// <summary>
        /// Used before any event is added, since such a jump would run whatever had fallen due by
        /// then.
        /// </summary>
        static void AdvanceClock(TimerEvent timer, ulong by)
        {
            // UpdateEvent takes a uint, so a longer way is split: 8_640_000_003 goes as two steps
            // of 4_294_967_295 and one of 50_065_413. For 0 no pass is made.
            while (by > 0)
            {
                uint step = (uint)Math.Min(by, uint.MaxValue);
                timer.UpdateEvent(step);
                by -= step;
            }
        }

        [Fact]
        public void Millisecond_overload_adds_in_whole_milliseconds()
        {
            var timer = new TimerEvent();
            // Moves the clock off zero first, so the result shows that the delay is added to it:
            // 123 + 77 = 200.
            timer.UpdateEvent(123);
            int id = timer.AddEvent("ms", 77, () => true);
            Assert.Equal(200UL, timer.GetEvent(id)!.time);
        }

        [Fact]
        public void Seconds_convert_in_single_precision_like_before()
        {
            var timer = new TimerEvent();
            // 0.3 s is 300.00001 ms in single precision and truncates to 300; 0.0005 s truncates to 0.
            Assert.Equal(300UL, timer.GetEvent(timer.AddEvent(0.3f, () => { }))!.time);
            Assert.Equal(0UL, timer.GetEvent(timer.AddEvent(0.0005f, () => { }))!.time);
            // A negative delay is due at once. The time is unsigned, so it must end at 0 and not
            // wrap round to a huge value.
            Assert.Equal(0UL, timer.GetEvent(timer.AddEvent(-2f, () => { }))!.time);
        }
    }

    [Collection(RuntimeStatics.Name)]
    public class TimerEventFailureTests
    {
        /// <summary>
        /// Carries the seed of the stress test into the test output, so that a failing run can be
        /// started again with the same random numbers.
        /// </summary>
        readonly ITestOutputHelper output;

        public TimerEventFailureTests(ITestOutputHelper output) => this.output = output;

        [Fact]
        public void Failing_callback_is_logged_and_the_pass_goes_on()
        {
            using var log = new LogCapture();
            var timer = new TimerEvent();
            int failing = 0, healthy = 0;
            // Both events have a period of 0 and are due at every pass. The failing one is added
            // first, so two healthy runs in two passes show that its exception does not cut the
            // pass short.
            timer.AddEvent("bad", 0, () => { failing++; throw new InvalidOperationException("boom"); });
            timer.AddEvent("good", 0, () => { healthy++; return true; });
            timer.UpdateEvent(1);
            timer.UpdateEvent(1);
            Assert.Equal(2, failing); // stays due and runs again
            Assert.Equal(2, healthy);
            var errors = log.Snapshot(log.Errors);
            // Each failure is logged, also when the same event fails again.
            Assert.Equal(2, errors.Length);
            Assert.Contains("][Error] 计时器异常:System.InvalidOperationException: boom", errors[0]);
        }

        [Fact]
        public void Failing_counted_callback_keeps_its_run()
        {
            using var log = new LogCapture();
            var timer = new TimerEvent();
            int runs = 0;
            // The run that throws does not use up the one-shot, so it stays due at 10. The second
            // pass repeats it without moving the clock, and the third shows that the successful
            // run was the last.
            timer.AddEvent(0.01f, () => { if (++runs == 1) throw new Exception("first"); });
            timer.UpdateEvent(10);
            timer.UpdateEvent(0);
            timer.UpdateEvent(0);
            Assert.Equal(2, runs);
            Assert.Single(log.Snapshot(log.Errors));
        }

        [Fact]
        public void Async_event_in_flight_is_skipped_until_its_run_completes()
        {
            using var log = new LogCapture();
            var timer = new TimerEvent();
            using var gate = new ManualResetEventSlim(false);
            int runs = 0;
            int poolThread = 0;
            int id = timer.AddEvent("async", 100, () =>
            {
                Interlocked.Increment(ref runs);
                poolThread = Thread.CurrentThread.IsThreadPoolThread ? 1 : 0;
                gate.Wait(5000);
                return true;
            }, isAsync: true);
            // The entry is kept in a local because GetEvent finds it only while it is listed.
            var e = timer.GetEvent(id)!;
            timer.UpdateEvent(100);
            // Takes the clock from 100 to 600, past several periods. The first run still waits at
            // the gate, so each of these passes has to skip the event and must not save up the
            // missed runs.
            for (int i = 0; i < 5; i++)
                timer.UpdateEvent(100);
            Assert.False(e.action.IsCompleted);
            gate.Set();
            Assert.True(SpinWait.SpinUntil(() => e.action.IsCompleted, 5000));
            Assert.Equal(1, Volatile.Read(ref runs));
            Assert.Equal(1, poolThread);
            Assert.Equal(200UL, e.time); // moved on by one period only
        }

        // Stopping the pump (the shared timer resets its list when its thread stops) must not let a later
        // pass start a second run beside the one still in flight.
        [Fact]
        public void Resetting_while_an_async_run_is_in_flight_does_not_start_it_twice()
        {
            var timer = new TimerEvent();
            using var gate = new ManualResetEventSlim(false);
            int running = 0, most = 0, runs = 0;
            int id = timer.AddEvent("async", 10, () =>
            {
                int now = Interlocked.Increment(ref running);
                InterlockedMax(ref most, now);
                Interlocked.Increment(ref runs);
                gate.Wait(5000);
                Interlocked.Decrement(ref running);
                return true;
            }, isAsync: true);
            var e = timer.GetEvent(id)!;
            timer.UpdateEvent(10);
            // The pass only hands the run to the pool. Without this wait the reset could come
            // before the callback has begun.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref runs) == 1, 5000));
            timer.ResetEvents();
            // The reset must leave the mark of the open run alone. If it showed the run as
            // completed, the two passes below, at 20 and 30 ms, would start another one.
            Assert.False(e.action.IsCompleted);
            timer.UpdateEvent(10);
            timer.UpdateEvent(10);
            gate.Set();
            Assert.True(SpinWait.SpinUntil(() => e.action.IsCompleted && Volatile.Read(ref running) == 0, 5000));
            Assert.Equal(1, Volatile.Read(ref runs));
            Assert.Equal(1, Volatile.Read(ref most));
        }

        /// <summary>
        /// Raises target to value unless it is already as high, also when several pool threads do
        /// so at once.
        /// </summary>
        static void InterlockedMax(ref int target, int value)
        {
            int seen;
            // CompareExchange returns what it found. If that equals seen, the write took place and
            // the loop ends; if not, another thread was faster and target is read again. With
            // target 1 and value 2, seen is 1, the exchange returns 1, and target is 2.
            while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
        }

        [Fact]
        public void Async_failure_is_logged_and_counted_run_is_used_up()
        {
            using var log = new LogCapture();
            var timer = new TimerEvent();
            // A lambda that only throws would fit a callback returning bool as well. The cast
            // picks the Action overload and with it the one-shot.
            int id = timer.AddEvent(0f, (Action)(() => throw new InvalidOperationException("pool boom")), isAsync: true);
            var e = timer.GetEvent(id)!;
            timer.UpdateEvent(1);
            Assert.True(SpinWait.SpinUntil(() => e.action.IsCompleted, 5000));
            // Here async differs from a synchronous callback: the failed run counts, and the event
            // is marked for removal instead of being tried again.
            Assert.True(e.isRemove);
            Assert.Contains(log.Snapshot(log.Errors), l => l.Contains("pool boom"));
        }

        [Fact]
        public void Async_bool_failure_leaves_the_event_due()
        {
            using var log = new LogCapture();
            var timer = new TimerEvent();
            int runs = 0;
            int id = timer.AddEvent("x", 50, () => { Interlocked.Increment(ref runs); throw new Exception("again"); }, isAsync: true);
            var e = timer.GetEvent(id)!;
            timer.UpdateEvent(50);
            Assert.True(SpinWait.SpinUntil(() => e.action.IsCompleted, 5000));
            // The due time has not moved on, so the pass with a step of 0 below finds the event
            // due at 50 and starts it again.
            Assert.Equal(50UL, e.time);
            Assert.False(e.isRemove);
            timer.UpdateEvent(0);
            // Both conditions are needed, because runs is already 2 while the second run is still
            // ending.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref runs) == 2 && e.action.IsCompleted, 5000));
        }

        // Threads append while one thread pumps: every one-shot runs exactly once, none is lost or doubled.
        // KORVIL_STRESS_ITERATIONS raises the number of events for a long run.
        [Fact]
        public async Task Concurrent_adds_during_passes_each_run_once()
        {
            // The number is per thread, so the total is four times as high. A variable that is
            // missing or not a number gives 2000.
            int perThread = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_STRESS_ITERATIONS"), out var n) ? n : 2000;
            int seed = TestSettings.Int("KORVIL_STRESS_SEED", 1229);
            output.WriteLine("seed " + seed);
            var timer = new TimerEvent();
            const int threads = 4;
            // One slot per event: a lost event leaves 0 and a doubled one 2, where a single total
            // could let the two cancel out.
            var counts = new int[threads * perThread];
            using var stop = new CancellationTokenSource();
            var producers = new Task[threads];
            for (int t = 0; t < threads; t++)
            {
                // A copy for the lambda: a for loop has one t for all its rounds, and a task that
                // starts late would see a later value.
                int thread = t;
                producers[t] = Task.Run(() =>
                {
                    // Random is not safe to share between threads, so each producer has its own.
                    // The seed fixes the delays, not the way the threads interleave.
                    var rng = new Random(seed + thread);
                    for (int i = 0; i < perThread; i++)
                    {
                        // Gives each thread its own block of slots: with 2000 per thread, thread 2
                        // and i = 5 give 4005. It is declared inside the loop, so each callback
                        // keeps its own value.
                        int slot = thread * perThread + i;
                        // Next(0, 5) yields 0 to 4, so delays run from 0 to 4 ms and some events
                        // are due at the next pass.
                        timer.AddEvent(rng.Next(0, 5) * 0.001f, () => Interlocked.Increment(ref counts[slot]));
                        // Ids start at 1001, so -1 matches nothing. About one add in eight is
                        // followed by such a search of the list, while other threads append and
                        // the pump runs.
                        if (rng.Next(8) == 0) timer.RemoveEvent(-1);
                    }
                });
            }
            var all = Task.WhenAll(producers);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The order of the two tests matters: the list is looked at only once the producers
            // are done, so an empty list then means that no event can follow.
            while (!all.IsCompleted || timer.events.Count > 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "seed " + seed);
                timer.UpdateEvent(1);
            }
            // IsCompleted is also true for a failed task; the await brings a producer's exception
            // out here.
            await all;
            for (int i = 0; i < counts.Length; i++)
                Assert.True(counts[i] == 1, $"seed {seed}: event {i} ran {counts[i]} times");
        }
    }
}
