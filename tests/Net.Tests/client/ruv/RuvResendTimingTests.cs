using System;
using System.Collections.Generic;
using System.Linq;
using Net.Plugins;
using Net.Share;
using Xunit;
using Xunit.Abstractions;
using static Net.Tests.Client.Ruv.RuvKit;

namespace Net.Tests.Client.Ruv
{
    /// <summary>When a fragment is resent with round trips estimated, and what that does to a lossy stream.</summary>
    public class RuvResendTimingTests
    {
        readonly ITestOutputHelper output;

        public RuvResendTimingTests(ITestOutputHelper output) => this.output = output;

        /// <summary>Ticks, from its last sending, at which an unanswered fragment goes out again.</summary>
        static List<int> ResendGaps(Probe probe, int resends)
        {
            var gaps = new List<int>();
            int last = probe.Clock.Now;
            for (int ms = 0; gaps.Count < resends && ms < 100_000; ms++)
            {
                probe.Clock.Advance(1);
                probe.Kernel.Update();
                if (probe.Take().Count > 0)
                {
                    gaps.Add(probe.Clock.Now - last);
                    last = probe.Clock.Now;
                }
            }
            return gaps;
        }

        [Theory]
        // estimate on or off, round trip of the timed first message, MinRTO, the resend gaps expected after it
        [InlineData(false, 20, 15, new[] { 1000, 1000, 1000 })]
        // first sample 20 ms: smoothed 20, deviation 10, so 20 + 40; then doubled per resend up to RTO
        [InlineData(true, 20, 15, new[] { 60, 120, 240, 480, 960, 1000, 1000 })]
        // a path faster than the floor resends at the floor, doubled from there
        [InlineData(true, 1, 15, new[] { 15, 30, 60, 120 })]
        [InlineData(true, 1, 50, new[] { 50, 100, 200 })]
        public void A_lost_fragment_is_resent_after_the_estimated_interval_doubling_up_to_RTO(bool estimate, int roundTrip, int minRto, int[] expected)
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.EstimateRTO = estimate;
            probe.Kernel.MinRTO = minRto;
            probe.Kernel.ResendLimit = 100;
            probe.Kernel.Send(new byte[] { 1 });
            probe.Kernel.Update();
            Assert.Single(probe.Take());
            probe.Clock.Advance(roundTrip);
            probe.Kernel.Input(Ack(0, 0, 1));
            Assert.Equal(estimate ? roundTrip : -1, probe.Kernel.SmoothedRTT);

            // the second message is never answered
            probe.Kernel.Send(new byte[] { 2 });
            probe.Kernel.Update();
            Assert.Single(probe.Take());
            Assert.Equal(expected, ResendGaps(probe, expected.Length));
        }

        [Theory]
        // allowance, fragments of the first window (a fragment of 1 byte each)
        [InlineData(100, 100)]
        [InlineData(5, 5)]
        [InlineData(1000, 1000)]
        [InlineData(0, 1)]
        public void A_Quick_window_lets_its_allowance_go_then_one_more_per_acknowledgement(int allowance, int first)
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.QuickAllowance = allowance;
            probe.Kernel.MTU = 1;
            probe.Kernel.Send(new byte[2000]);
            probe.Kernel.Update();
            Assert.Equal(first, probe.Take().Count);
            probe.Kernel.Update();
            Assert.Empty(probe.Take());
            probe.Kernel.Input(Ack(0, 0, 2000));
            Assert.Single(probe.Take());
            // Normal mode keeps its single fragment whatever the allowance
            var normal = new Probe();
            normal.Kernel.QuickAllowance = allowance;
            normal.Kernel.Send(new byte[3000]);
            normal.Kernel.Update();
            Assert.Single(normal.Take());
        }

        [Theory]
        [InlineData(int.MaxValue)]
        [InlineData(int.MaxValue - 1)]
        public void An_allowance_at_the_top_of_the_range_stays_open_after_acknowledgements(int allowance)
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.QuickAllowance = allowance;
            for (int i = 0; i < 3; i++)
            {
                probe.Kernel.Send(new byte[] { (byte)i });
                probe.Kernel.Update();
                Assert.Single(probe.Take());
                probe.Kernel.Input(Ack((uint)i, 0, 1));
                Assert.Equal(0, probe.Kernel.UnackedPackages);
            }
        }

        [Fact]
        public void Messages_sent_while_others_wait_go_at_once_and_each_is_resent_at_its_own_time()
        {
            // Staggered messages, none answered but the second: an update that skips the walk over fragments that
            // cannot be due must still send a new message at once and each resend on its own tick.
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.ResendLimit = 100;
            var sentAt = new List<(int at, uint package)>();
            int start = probe.Clock.Now;
            for (int ms = 0; ms <= 3200; ms++)
            {
                if (ms is 0 or 300 or 600 or 650)
                    probe.Kernel.Send(new byte[] { (byte)ms });
                if (ms == 450)
                    probe.Kernel.Input(Ack(1, 0, 1));
                probe.Kernel.Update();
                foreach (var packet in probe.Take())
                    sentAt.Add((probe.Clock.Now - start, packet[1]));
                probe.Clock.Advance(1);
            }
            var expected = new List<(int, uint)>();
            foreach (var (first, package) in new[] { (0, 0u), (300, 1u), (600, 2u), (650, 3u) })
            {
                for (int at = first; at <= 3200; at += probe.Kernel.RTO)
                {
                    if (package != 1 || at < 450)
                        expected.Add((at, package));
                }
            }
            Assert.Equal(expected.OrderBy(e => e.Item1).ThenBy(e => e.Item2), sentAt.OrderBy(e => e.at).ThenBy(e => e.package));
        }

        [Fact]
        public void Holes_of_one_burst_double_the_wait_of_later_fragments_once()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.EstimateRTO = true;
            probe.Kernel.MTU = 10;
            probe.Kernel.Send(new byte[] { 1 });
            probe.Kernel.Update();
            probe.Take();
            probe.Clock.Advance(20);
            probe.Kernel.Input(Ack(0, 0, 1));
            // a burst of three fragments, none answered: all three come due after the estimated 60 ms together
            probe.Kernel.Send(new byte[30]);
            probe.Kernel.Update();
            Assert.Equal(3, probe.Take().Count);
            probe.Clock.Advance(60);
            probe.Kernel.Update();
            Assert.Equal(3, probe.Take().Count);
            // Only the next message's answer is awaited now: its fragment waits the estimate doubled once, 120 ms.
            probe.Kernel.Input(Ack(1, 0, 30));
            probe.Kernel.Input(Ack(1, 1, 30));
            probe.Kernel.Input(Ack(1, 2, 30));
            probe.Kernel.Send(new byte[] { 2 });
            probe.Kernel.Update();
            Assert.Single(probe.Take());
            Assert.Equal(new[] { 120 }, ResendGaps(probe, 1));
        }

        [Fact]
        public void Before_any_round_trip_is_timed_and_after_a_reset_a_resend_waits_RTO()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.EstimateRTO = true;
            probe.Kernel.RTO = 300;
            probe.Kernel.Send(new byte[] { 1 });
            probe.Kernel.Update();
            Assert.Single(probe.Take());
            // a resent fragment's answer is not timed: it may answer either sending
            Assert.Equal(new[] { 300 }, ResendGaps(probe, 1));
            probe.Clock.Advance(5);
            probe.Kernel.Input(Ack(0, 0, 1));
            Assert.Equal(-1, probe.Kernel.SmoothedRTT);

            probe.Kernel.Send(new byte[] { 2 });
            probe.Kernel.Update();
            probe.Take();
            probe.Clock.Advance(5);
            probe.Kernel.Input(Ack(1, 0, 1));
            Assert.Equal(5, probe.Kernel.SmoothedRTT);

            probe.Kernel.Reset();
            Assert.Equal(-1, probe.Kernel.SmoothedRTT);
            probe.Kernel.Send(new byte[] { 3 });
            probe.Kernel.Update();
            Assert.Single(probe.Take());
            Assert.Equal(new[] { 300 }, ResendGaps(probe, 1));
        }

        /// <summary>
        /// A stream paced like the UDP client's (at most a window of messages between sender and receiver, one frame
        /// of records a message) through loss each way and 5 to 10 ms of delay. Every message arrives once and in
        /// order, a lost fragment costs tens of milliseconds rather than the resend interval's second, and little
        /// that was only late is sent twice. The load stays below what a Quick window lets go unanswered in a second
        /// (100 sendings), which is the other bound a lossy path meets.
        /// </summary>
        [Theory]
        // seed, loss, longest message, messages in flight, most simulated ms (measured: 2.9 s, 2.0 s, 8.7 s; with
        // the resend wait doubled for every hole of a burst 8.7 s and 19.8 s; with a one-second resend 63 s, 21 s, 164 s)
        [InlineData(2026, 0.05, 1300, 10, 6_000)]
        [InlineData(2027, 0.01, 1300, 10, 4_000)]
        [InlineData(2028, 0.05, 6000, 3, 14_000)]
        public void A_paced_stream_through_loss_and_delay_arrives_once_in_order_and_holes_cost_round_trips(int seed, double loss, int longest, int window, int bound)
        {
            const int count = 1500;
            var pair = new RuvPair(seed, new ChannelFaults(loss, 0, 5, 10));
            pair.Configure(k =>
            {
                k.FlowControl = FlowControlMode.Quick;
                k.EstimateRTO = true;
                k.ResendLimit = 20;
            });
            long framesFromA = 0;
            var send = pair.A.OnSender!;
            pair.A.OnSender = packet =>
            {
                if (packet[0] == Cmd.Frame)
                    framesFromA++;
                send(packet);
            };
            var random = new Random(seed);
            var messages = new List<byte[]>();
            long fragments = 0;
            for (int i = 0; i < count; i++)
            {
                var message = new byte[random.Next(8, longest + 1)];
                random.NextBytes(message);
                BitConverter.TryWriteBytes(message, i);
                messages.Add(message);
                fragments += (message.Length + 1299) / 1300;
            }
            int start = pair.Clock.Now, next = 0;
            bool done = pair.RunUntil(() =>
            {
                while (next < count && next - pair.ReceivedByB.Count < window)
                    pair.A.Send(messages[next++]);
                return pair.ReceivedByB.Count == count && pair.Settled;
            }, 300_000);
            int took = pair.Clock.Now - start;
            double perFragment = framesFromA / (double)fragments;
            string context = $"seed {seed} (replay with this row), loss {loss}: {pair.ReceivedByB.Count}/{count} in {took} simulated ms, "
                + $"{framesFromA} Frames for {fragments} fragments, smoothed round trip {pair.A.SmoothedRTT:0.0} ms";
            output.WriteLine(context);
            Assert.True(done, context);
            Assert.False(pair.A.IsLost || pair.B.IsLost, context);
            Assert.Equal(Enumerable.Range(0, count), pair.ReceivedByB.Select(m => BitConverter.ToInt32(m)));
            for (int i = 0; i < count; i++)
                Assert.True(messages[i].AsSpan().SequenceEqual(pair.ReceivedByB[i]), $"{context}: message {i} differs");
            // Lossless, a round of the window takes one 10-20 ms round trip; a round with a hole adds about one
            // estimated interval and a round trip.
            Assert.True(took < bound, context);
            // Resends are the lost Frames and Acks (about twice the loss) and a few that were only late.
            Assert.True(perFragment < 1 + 3 * loss + 0.03, context);
        }

        /// <summary>
        /// A path that turns from 10 ms to 150 ms round trips: every fragment in flight is resent before its answer
        /// comes, and a resent fragment's answer is not timed, so only the doubling that follows resends lets
        /// fragments go out once again and be timed; the estimate then follows the slower path.
        /// </summary>
        [Fact]
        public void The_estimate_follows_a_path_that_slows_down()
        {
            var pair = new RuvPair(77, new ChannelFaults(0, 0, 5, 5));
            pair.Configure(k =>
            {
                k.FlowControl = FlowControlMode.Quick;
                k.EstimateRTO = true;
            });
            long framesFromA = 0;
            var send = pair.A.OnSender!;
            pair.A.OnSender = packet =>
            {
                if (packet[0] == Cmd.Frame)
                    framesFromA++;
                send(packet);
            };
            int sent = 0;
            void Run(int milliseconds)
            {
                for (int ms = 0; ms < milliseconds; ms++)
                {
                    // a small message every 50 ms, as a game sends its updates; few enough that the window's
                    // allowance never holds a resend back (which would time the path by itself)
                    if (ms % 50 == 0)
                        pair.A.Send(BitConverter.GetBytes(sent++));
                    pair.Step();
                }
            }
            Run(2000);
            Assert.InRange(pair.A.SmoothedRTT, 9, 13);
            pair.Faults = new ChannelFaults(0, 0, 75, 75);
            int sentBefore = sent;
            long framesBefore = framesFromA;
            Run(20_000);
            Assert.True(pair.A.SmoothedRTT > 120, $"smoothed round trip {pair.A.SmoothedRTT:0.0} ms after 20 s of 150 ms round trips");
            // once the estimate has caught up, each fragment goes out about once
            long framesSlow = framesFromA - framesBefore;
            Assert.True(framesSlow < (sent - sentBefore) * 1.3, $"{framesSlow} Frames for {sent - sentBefore} messages on the slow path, smoothed round trip {pair.A.SmoothedRTT:0.0} ms");
            Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == sent && pair.Settled, 10_000));
            Assert.Equal(Enumerable.Range(0, sent), pair.ReceivedByB.Select(m => BitConverter.ToInt32(m)));
        }
    }
}
