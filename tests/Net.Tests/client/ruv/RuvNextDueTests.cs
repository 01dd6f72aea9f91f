/*
 * Checks the kernel's NextDueIn against what Update really sends, on a clock moved by hand. The
 * theory joins two kernels by a lossy link for 20000 simulated milliseconds and ends every step by
 * looking one millisecond ahead for a sending that was not announced. The fact follows one kernel
 * through the answers -1, 0 and a shrinking wait. Both probes of the theory share one clock, so an
 * advance moves time for both.
 */
using System;
using System.Collections.Generic;
using Net.Plugins;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Ruv
{
    /// <summary>The next due time an owner sleeps until: sleeping that long never misses a sending, and it is reached.</summary>
    public class RuvNextDueTests
    {
        [Theory]
        // flow control, round trips estimated, loss in percent, seed
        [InlineData(FlowControlMode.Normal, false, 0, 1)]
        [InlineData(FlowControlMode.Normal, false, 30, 2)]
        [InlineData(FlowControlMode.Quick, false, 30, 3)]
        [InlineData(FlowControlMode.Quick, true, 30, 4)]
        [InlineData(FlowControlMode.Normal, true, 60, 5)]
        public void An_owner_that_sleeps_until_the_due_time_misses_no_sending(FlowControlMode mode, bool estimate, int loss, int seed)
        {
            var clock = new FakeClock();
            var a = new Probe(clock);
            var b = new Probe(clock);
            foreach (var k in new[] { a.Kernel, b.Kernel })
            {
                k.FlowControl = mode;
                k.EstimateRTO = estimate;
                k.MTPS = 20000;
                k.ResendLimit = 1000;
            }
            var random = new Random(seed);
            int reached = 0;
            for (int ms = 0; ms < 20000; ms++)
            {
                // Sending stops before 15000 ms, so the last 5000 steps show only resends,
                // acknowledgements and idle kernels.
                if (ms % 97 == 0 && ms < 15000)
                    a.Kernel.Send(RuvKit.Message(1 + random.Next(5000), ms));
                foreach (var (from, to) in new[] { (a, b), (b, a) })
                {
                    from.Kernel.Update();
                    // A step's packets arrive within it, so what the due time sees is settled.
                    for (int round = 0; round < 8 && (from.Sent.Count > 0 || to.Sent.Count > 0); round++)
                    {
                        foreach (var (x, y) in new[] { (from, to), (to, from) })
                            foreach (var packet in x.Take())
                                if (random.Next(100) >= loss)
                                    y.Kernel.Input(packet);
                    }
                    a.Drain();
                    b.Drain();
                }
                foreach (var p in new[] { a, b })
                {
                    int due = p.Kernel.NextDueIn();
                    // At 0 an Update may send already, so looking ahead would prove nothing.
                    if (due == 0)
                        continue;
                    // One more millisecond and an update with nothing received: only a due time that came may send.
                    clock.Advance(1);
                    p.Kernel.Update();
                    bool sent = p.Take().Count > 0;
                    // Time goes back so that the other probe is asked at the same millisecond;
                    // packets taken during the look ahead never reach the peer, which is one more
                    // loss to it.
                    clock.Advance(-1);
                    // With due 5, a packet one millisecond later means the owner would have
                    // overslept; with due 1 it is the announced sending.
                    if (due == -1 || due > 1)
                        Assert.False(sent, $"at {ms} ms the kernel said {due} yet sent a millisecond later");
                    else if (sent)
                        reached++;
                }
                clock.Advance(1);
            }
            // Keeps a run in which nothing ever came due from passing unnoticed; without loss no
            // resend is required.
            Assert.True(loss == 0 || reached > 0, "no due time of a resend was ever reached");
        }

        [Fact]
        public void An_idle_kernel_has_nothing_due_and_a_queued_message_is_due_at_once()
        {
            var p = new Probe();
            Assert.Equal(-1, p.Kernel.NextDueIn());
            p.Kernel.Send(new byte[10]);
            Assert.Equal(0, p.Kernel.NextDueIn());
            p.Kernel.Update();
            Assert.Single(p.Take());
            // The answer is the time left, not a fixed interval: a full RTO after the sending, 400
            // less after 400 ms.
            Assert.Equal(p.Kernel.RTO, p.Kernel.NextDueIn());
            p.Clock.Advance(400);
            Assert.Equal(p.Kernel.RTO - 400, p.Kernel.NextDueIn());
        }
    }
}
