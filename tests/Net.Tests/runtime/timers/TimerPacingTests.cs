/*
 * Checks how TimerEvent and TimerTick turn millisecond ticks into clock steps and frame grants
 * within windows of 1000 ms. The tests pass ticks in by hand, so nothing sleeps and results are
 * exact. UpdateEventFixed adds at most one interval a call until the window ends, where it adds
 * the steps still missing; PumpCatchUp adds the steps owed so far at once; CheckTimeout only
 * answers whether a frame is due. Each object carries its window from call to call, so the order
 * of the calls in a test is part of what it checks.
 */
using Net.Event;
using Xunit;

namespace Net.Tests.Runtime.Timers
{
    public class TimerPacingTests
    {
        const uint Start = 5000;

        /// <summary>
        /// Calls the timer once for each tick from "from" up to, but not including, "to". Steps are
        /// counted as changes of the clock, so a call that moved it by several intervals would
        /// still count once.
        /// </summary>
        static (TimerEvent Timer, int Steps) PumpEveryMs(uint interval, uint from, uint to)
        {
            var timer = new TimerEvent(Start);
            int steps = 0;
            ulong last = 0;
            for (uint tick = from; tick < to; tick++)
            {
                timer.UpdateEventFixed(tick, interval);
                if (timer.Time != last) { steps++; last = timer.Time; }
            }
            return (timer, steps);
        }

        /// <summary>
        /// A window holds only whole intervals: 58 * 17 = 986 fits, while a 59th step would reach
        /// 1003. In the same way 30 * 33 = 990.
        /// </summary>
        [Theory]
        [InlineData(17u, 986UL, 58)]
        [InlineData(1u, 1000UL, 1000)]
        [InlineData(33u, 990UL, 30)]
        public void One_window_gains_steps_times_interval(uint interval, ulong clock, int steps)
        {
            var (timer, seen) = PumpEveryMs(interval, Start, Start + 1000);
            Assert.Equal(clock, timer.Time);
            Assert.Equal(steps, seen);
        }

        [Fact]
        public void Slow_caller_gets_the_missing_steps_at_the_window_end()
        {
            var timer = new TimerEvent(Start);
            // One hundred calls, at offsets 0 to 990, earn one step each, which leaves the clock
            // at 100.
            for (uint tick = Start; tick < Start + 1000; tick += 10)
                timer.UpdateEventFixed(tick, 1);
            Assert.Equal(100UL, timer.Time);
            // The call at offset 1000 ends the window and adds the 900 steps that the slow caller
            // missed.
            timer.UpdateEventFixed(Start + 1000, 1);
            Assert.Equal(1000UL, timer.Time);
        }

        [Theory]
        // interval, ticks of the calls after the window's start, the clock after each, passes run (a window that
        // ends with all its steps taken runs none)
        [InlineData(1u, new uint[] { 0, 250, 250, 251, 999, 1000 }, new ulong[] { 1, 251, 251, 252, 1000, 1000 }, 5)]
        [InlineData(17u, new uint[] { 0, 100, 985, 1000 }, new ulong[] { 17, 102, 986, 986 }, 3)]
        public void A_caller_that_slept_gets_the_steps_it_is_owed_in_one_pass(uint interval, uint[] ticks, ulong[] clocks, int expectedPasses)
        {
            // The clock expected at offset t is (t / interval + 1) * interval, in whole division,
            // because the first step is due at offset 0. With interval 17 and offset 100 that is
            // (5 + 1) * 17 = 102. A repeated offset owes no step but still runs a pass, as the
            // second 250 shows.
            var timer = new TimerEvent(Start);
            int passes = 0;
            timer.AddEvent("every pass", 0, () => { passes++; return true; });
            for (int i = 0; i < ticks.Length; i++)
            {
                timer.PumpCatchUp(Start + ticks[i], interval);
                Assert.Equal(clocks[i], timer.Time);
            }
            // One pass a call, however long the caller slept in between.
            Assert.Equal(expectedPasses, passes);
        }

        [Fact]
        public void The_next_due_time_skips_the_event_named_and_says_none_without_events()
        {
            var timer = new TimerEvent(Start);
            // With no events the answer is -1, which stays distinct from 0, the answer when an
            // event is due now.
            Assert.Equal(-1, timer.NextDueIn());
            int everyPass = timer.AddEvent("tick", 0, () => true);
            timer.AddEvent("second", 1000, () => true);
            Assert.Equal(0, timer.NextDueIn());
            // Leaving out the event with interval 0 matters, since it is due at once and would
            // hide the wait for the other one.
            Assert.Equal(1000, timer.NextDueIn(everyPass));
            timer.UpdateEvent(400);
            Assert.Equal(600, timer.NextDueIn(everyPass));
        }

        [Fact]
        public void Long_silence_is_made_up_only_within_the_current_window()
        {
            var timer = new TimerEvent(Start);
            timer.UpdateEventFixed(Start, 1);
            // The first call made one step, so this one adds 999 to fill the window. The other
            // 2000 ms of silence are not made up.
            timer.UpdateEventFixed(Start + 3000, 1);
            Assert.Equal(1000UL, timer.Time);
            // A new window began at the late call.
            timer.UpdateEventFixed(Start + 3000, 1);
            Assert.Equal(1001UL, timer.Time);
        }

        [Fact]
        public void Fast_caller_runs_due_events_without_advancing_the_clock()
        {
            var timer = new TimerEvent(Start);
            int runs = 0;
            timer.AddEvent("zero", 0, () => { runs++; return true; });
            // The clock now stands at 17, ahead of the next two ticks, so those calls have no step
            // to take and only run the event.
            timer.UpdateEventFixed(Start, 17);   // step: clock 17
            timer.UpdateEventFixed(Start + 1, 17); // ahead: pass without advancing
            timer.UpdateEventFixed(Start + 2, 17);
            Assert.Equal(17UL, timer.Time);
            Assert.Equal(3, runs);
        }

        [Theory]
        [InlineData(2500u)]   // tick count jumped back 2.5 s
        [InlineData(4294960000u)] // wrapped around from near the top
        public void Tick_falling_far_below_the_window_end_ends_the_window(uint jumpBack)
        {
            var timer = new TimerEvent(Start + 10000);
            // The subtraction wraps modulo 2^32. A jump of 2500 gives tick 12500, below the start
            // of 15000, while 4294960000 gives 22296, which is 7296 above it.
            uint tick = unchecked(Start + 10000 - jumpBack);
            timer.UpdateEventFixed(Start + 10000, 1);
            timer.UpdateEventFixed(tick, 1);
            // The clock is read after the call that meets the jump, so the next call, at the same
            // tick, has to move it further.
            var clock = timer.Time;
            timer.UpdateEventFixed(tick, 1);
            Assert.True(timer.Time > clock, "the window should have ended and added its missing steps");
        }

        [Fact]
        public void Zero_interval_never_advances_the_clock()
        {
            var timer = new TimerEvent(Start);
            // The 25 calls reach offset 2400, so the zero interval is also tried across window
            // ends, not just inside one window.
            for (uint tick = Start; tick < Start + 2500; tick += 100)
                timer.UpdateEventFixed(tick, 0);
            Assert.Equal(0UL, timer.Time);
        }

        [Fact]
        public void Check_timeout_grants_thirty_one_frames_of_33ms_per_window()
        {
            var tick = new TimerTick(Start);
            int granted = 0;
            // Frames fall due at offsets 0, 33, 66 and on to 990, which makes 31. The frame at
            // offset 0 is why this is one more than the 30 clock steps of the same interval.
            for (uint t = Start; t < Start + 1000; t++)
                if (tick.CheckTimeout(t, 33)) granted++;
            Assert.Equal(31, granted);
            Assert.False(tick.CheckTimeout(Start + 1000, 33)); // the call that ends the window grants none
            Assert.True(tick.CheckTimeout(Start + 1000, 33));
        }

        [Fact]
        public void Check_timeout_grants_each_frame_once_its_time_has_come()
        {
            var tick = new TimerTick(Start);
            Assert.True(tick.CheckTimeout(Start, 100));
            Assert.False(tick.CheckTimeout(Start + 50, 100));
            Assert.True(tick.CheckTimeout(Start + 100, 100));
            Assert.False(tick.CheckTimeout(Start + 199, 100));
            // Frames 2 to 5 are due at offsets 200 to 500, and each call hands out one of them, so
            // a late caller has to ask again to catch up.
            Assert.True(tick.CheckTimeout(Start + 500, 100)); // late: frames 2..5 come one per call
            Assert.True(tick.CheckTimeout(Start + 500, 100));
        }

        [Fact]
        public void Check_timeout_recovers_a_new_window_when_the_tick_jumps_back()
        {
            var tick = new TimerTick(Start + 10000);
            Assert.True(tick.CheckTimeout(Start + 10000, 100));
            // Measured against the old window start the jump looks like a long wait: the window's
            // remaining frames are granted, then the window is closed and a fresh one begins.
            int granted = 0;
            // The bound inside the loop makes the test fail rather than spin forever if grants
            // never stop.
            while (tick.CheckTimeout(Start + 7000, 100))
                Assert.True(++granted <= 10);
            Assert.Equal(10, granted);
            // The closing call grants nothing; the next one starts a window at the new tick, so
            // its second frame is due 100 ms later.
            Assert.False(tick.CheckTimeout(Start + 7000, 100));
            Assert.True(tick.CheckTimeout(Start + 7000, 100));
            Assert.False(tick.CheckTimeout(Start + 7050, 100));
            Assert.True(tick.CheckTimeout(Start + 7100, 100));
        }
    }
}
