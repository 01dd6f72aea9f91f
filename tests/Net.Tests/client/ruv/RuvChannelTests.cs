/*
 * Checks the kernel end to end with a RuvPair, whose seeded faults and fake clock make a
 * single-threaded run repeatable. The usual path is to build a pair, set both kernels alike with
 * Configure, queue random messages, step the clock until everything has arrived and the pair is
 * Settled, and compare the received lists with the sent ones. Around that core the tests vary the
 * conditions: rented messages, wrapping numbers and clocks, restarts and a second thread. Soak
 * draws its conditions from a seed and names that seed when a round fails. Time limits are
 * simulated milliseconds, so a stalled transfer ends as a failure and not as a hang.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using Net.Plugins;
using Net.Share;
using Xunit;
using Xunit.Abstractions;
using static Net.Tests.Client.Ruv.RuvKit;

namespace Net.Tests.Client.Ruv
{
    /// <summary>Two kernels over a lossy, duplicating, reordering in-memory path: every message arrives whole, once, in order.</summary>
    public class RuvChannelTests
    {
        readonly ITestOutputHelper output;

        public RuvChannelTests(ITestOutputHelper output) => this.output = output;

        /// <summary>
        /// Lengths run from 1 to maxLength inclusive, so no message is empty. The draws come from
        /// the caller's generator and move it on, so the order of calls is part of what a seed
        /// reproduces.
        /// </summary>
        static List<byte[]> Messages(Random random, int count, int maxLength)
        {
            var list = new List<byte[]>();
            for (int i = 0; i < count; i++)
            {
                var bytes = new byte[random.Next(1, maxLength + 1)];
                random.NextBytes(bytes);
                list.Add(bytes);
            }
            return list;
        }

        /// <summary>
        /// The counts are compared first: a lost or doubled message is then reported as such, and
        /// the loop below cannot run past the end of the shorter list.
        /// </summary>
        static void AssertSame(List<byte[]> expected, List<byte[]> actual, string context)
        {
            Assert.True(expected.Count == actual.Count, $"{context}: {actual.Count} messages arrived, {expected.Count} were sent");
            for (int i = 0; i < expected.Count; i++)
                Assert.True(expected[i].AsSpan().SequenceEqual(actual[i]), $"{context}: message {i} differs ({actual[i].Length} bytes, {expected[i].Length} sent)");
        }

        /// <summary>
        /// The rows go from a clean path to heavy loss, duplication and corruption. MTU 64 with
        /// messages of up to 6000 bytes gives as many as 94 fragments a message, which tests
        /// reassembly hardest; rows 7 and 8 are the ones that corrupt packets.
        /// </summary>
        [Theory]
        // seed, loss, duplication, min and max delay, corruption, flow control, MTU, RTO
        [InlineData(1, 0.0, 0.0, 1, 1, 0.0, FlowControlMode.Normal, 1300, 1000)]
        [InlineData(2, 0.2, 0.0, 1, 5, 0.0, FlowControlMode.Normal, 1300, 100)]
        [InlineData(3, 0.0, 0.3, 1, 30, 0.0, FlowControlMode.Quick, 1300, 200)]
        [InlineData(4, 0.3, 0.2, 1, 40, 0.0, FlowControlMode.Quick, 200, 150)]
        [InlineData(5, 0.1, 0.1, 5, 80, 0.0, FlowControlMode.Normal, 64, 300)]
        [InlineData(6, 0.5, 0.5, 1, 20, 0.0, FlowControlMode.Quick, 500, 60)]
        [InlineData(7, 0.0, 0.0, 1, 10, 0.3, FlowControlMode.Quick, 1300, 100)]
        [InlineData(8, 0.2, 0.2, 1, 40, 0.2, FlowControlMode.Normal, 300, 120)]
        public void Messages_both_ways_arrive_whole_once_and_in_order(int seed, double loss, double dup, int minDelay, int maxDelay,
            double corrupt, FlowControlMode mode, int mtu, int rto)
        {
            // Each path twice: packets as arrays, and as spans with fragments sent from rented messages.
            foreach (bool packets in new[] { false, true })
            {
                var faults = new ChannelFaults(loss, dup, minDelay, maxDelay, corrupt);
                var pair = new RuvPair(seed, faults, packets: packets);
                pair.Configure(k =>
                {
                    k.FlowControl = mode;
                    k.MTU = (ushort)mtu;
                    k.RTO = rto;
                });
                // A generator apart from the pair's own, made anew in each pass, so both passes
                // start from the same messages whatever the path draws.
                var random = new Random(seed);
                var toB = Messages(random, 40, 6000);
                var toA = Messages(random, 25, 3000);
                // sent in bursts while traffic flows
                for (int i = 0; i < toB.Count; i++)
                {
                    // A queues 40 messages and B 25, so both directions are busy for the first 25
                    // rounds and acknowledgements mix with data.
                    pair.Send(pair.A, toB[i]);
                    if (i < toA.Count)
                        pair.Send(pair.B, toA[i]);
                    for (int s = 0; s < random.Next(0, 20); s++)
                        pair.Step();
                }
                // The comparison is >= so that a surplus message ends the wait and shows up as a
                // wrong count below, not as a time-out. Settled is needed as well, because the
                // last acknowledgements can still be on their way when the last message has
                // arrived.
                bool done = pair.RunUntil(() => pair.ReceivedByB.Count >= toB.Count && pair.ReceivedByA.Count >= toA.Count && pair.Settled, 3_000_000);
                string context = $"seed {seed}, {faults}, packets {packets}";
                Assert.True(done, $"{context}: not settled; B has {pair.ReceivedByB.Count}/{toB.Count}, A has {pair.ReceivedByA.Count}/{toA.Count}");
                AssertSame(toB, pair.ReceivedByB, context + " A->B");
                AssertSame(toA, pair.ReceivedByA, context + " B->A");
                // nothing more arrives once all is acknowledged
                for (int s = 0; s < 3000; s++)
                    pair.Step();
                // The 3000 extra steps outlast the longest delay, 80 ms, and the longest RTO, 1000
                // ms, so a late duplicate or a needless resend would have shown by now. An empty
                // path at the end means neither kernel is still talking.
                Assert.Equal(toB.Count, pair.ReceivedByB.Count);
                Assert.Equal(toA.Count, pair.ReceivedByA.Count);
                Assert.Equal(0, pair.InFlight);
                // what was corrupted was refused or ignored, never taken for a fragment
                if (corrupt > 0)
                    Assert.True(pair.Corrupted > 0 && pair.Refused > 0, $"{context}: {pair.Corrupted} corrupted, {pair.Refused} refused");
                // every rented message went back once, when wholly acknowledged
                if (packets)
                {
                    // Without this check the pass could succeed with every packet going through
                    // the array path. The pool is shared by both kernels, so 40 + 25 = 65 returns
                    // are expected, and it throws on a second return of the same array.
                    Assert.True(pair.Spans > 0, $"{context}: no packet came as spans");
                    Assert.Equal(0, pair.Pool.Lent);
                    Assert.Equal(toB.Count + toA.Count, pair.Pool.Returned);
                }
            }
        }

        [Fact]
        public void Rented_messages_go_back_once_whether_acknowledged_in_flight_or_still_queued_at_a_reset()
        {
            var pair = new RuvPair(11, new ChannelFaults(0.3, 0.1, 1, 20), packets: true);
            pair.Configure(k => k.RTO = 50);
            var random = new Random(11);
            var messages = Messages(random, 30, 5000);
            foreach (var message in messages)
                pair.Send(pair.A, message);
            // Some through, some in flight, some not yet cut.
            pair.RunUntil(() => pair.ReceivedByB.Count >= 10, 100_000);
            // The reset must strike mid-transfer to mean anything: at least 10 messages are
            // through and at least one is not. If the path became too good or too slow, this line
            // would fail rather than let the test pass for nothing.
            Assert.InRange(pair.ReceivedByB.Count, 10, messages.Count - 1);
            Assert.True(pair.Pool.Lent > 0);
            AssertSame(messages.Take(pair.ReceivedByB.Count).ToList(), pair.ReceivedByB, "before the reset");
            pair.A.Reset();
            // Reset gives back everything still held before it returns, with no further Update.
            // Added to the messages already acknowledged, that makes exactly one return for each
            // of the 30.
            Assert.Equal(0, pair.Pool.Lent);
            Assert.Equal(messages.Count, pair.Pool.Returned);
            // A refused message stays the caller's: nothing of it comes back.
            pair.A.SendMessageLimit = 0;
            // The pool lends 11 bytes for a request of 10, so the length is passed separately.
            // After the refusal the array is still lent, and the test returns it itself; the pool
            // would throw had the kernel done so already.
            var refused = pair.Pool.Rent(10);
            Assert.False(pair.A.TrySendRented(refused, 10));
            Assert.Equal(1, pair.Pool.Lent);
            pair.Pool.Return(refused);
        }

        [Fact]
        public void Package_numbers_keep_their_order_across_the_wrap()
        {
            var pair = new RuvPair(13, new ChannelFaults(0.2, 0.2, 1, 30));
            pair.Configure(k =>
            {
                k.FlowControl = FlowControlMode.Quick;
                k.RTO = 80;
                // Both kernels must start at the same number, or the receiver would wait for
                // packages that never come. Of the 20 messages the first seven take the numbers up
                // to uint.MaxValue, the eighth gets 0 and the last 12, so a plain numeric
                // comparison would put the later ones first.
                k.StartNumberingAt(uint.MaxValue - 6);
            });
            var random = new Random(13);
            var toB = Messages(random, 20, 2000);
            foreach (var m in toB)
                pair.A.Send(m);
            Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == toB.Count && pair.Settled, 600_000), "stalled across the wrap of package numbers");
            AssertSame(toB, pair.ReceivedByB, "package wrap");
        }

        [Fact]
        public void A_lossless_path_carries_each_fragment_once_and_each_acknowledgement_once()
        {
            var pair = new RuvPair(9, ChannelFaults.None);
            pair.Configure(k => k.FlowControl = FlowControlMode.Quick);
            pair.A.Send(Message(60_000, 9));
            Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == 1 && pair.Settled, 10_000));
            // 47 fragments of 1300 bytes and as many acknowledgements
            Assert.Equal(94, pair.Carried);
            Assert.Equal(Hex(Message(60_000, 9)), Hex(pair.ReceivedByB[0]));
        }

        [Fact]
        public void Traffic_keeps_flowing_when_the_tick_counter_wraps_mid_transfer()
        {
            // The clock turns negative after 2001 steps of 1 ms, so comparisons of due times have
            // to work on wrapped differences.
            var pair = new RuvPair(10, new ChannelFaults(0.2, 0.1, 1, 10), clockStart: int.MaxValue - 2000);
            pair.Configure(k => k.RTO = 100);
            var random = new Random(10);
            var toB = Messages(random, 30, 4000);
            foreach (var m in toB)
                pair.A.Send(m);
            Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == toB.Count && pair.Settled, 600_000), "stalled across the wrap");
            // Guards the test itself: a transfer that finished within 2000 ms would never have
            // crossed the wrap and would prove nothing.
            Assert.True(pair.Clock.Now < 0, "the clock did not wrap during the transfer");
            AssertSame(toB, pair.ReceivedByB, "wrap");
        }

        [Fact]
        public void Reset_on_both_sides_starts_a_new_connection_from_package_zero()
        {
            var pair = new RuvPair(11, new ChannelFaults(0.1, 0.1, 1, 5));
            pair.Configure(k => k.RTO = 50);
            pair.A.Send(new byte[] { 1 });
            Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == 1 && pair.Settled, 100_000));
            // Lets late duplicates of the first message run out. One that arrived after the
            // restart would also carry package 0 and could be taken for the new message.
            pair.RunUntil(() => pair.InFlight == 0, 1000);
            // Dispose leaves a kernel usable, with its numbering back at zero. Both sides have to
            // restart together: to a B that was not reset, package 0 would be one it had already
            // released.
            pair.A.Dispose();
            pair.B.Dispose();
            pair.A.Send(new byte[] { 2 });
            Assert.True(pair.RunUntil(() => pair.ReceivedByB.Count == 2 && pair.Settled, 100_000));
            Assert.Equal("02", Hex(pair.ReceivedByB[1]));
        }

        [Fact]
        public void Messages_sent_from_another_thread_while_the_kernels_run_arrive_in_send_order()
        {
            var pair = new RuvPair(12, new ChannelFaults(0.05, 0.05, 1, 5));
            pair.Configure(k =>
            {
                k.FlowControl = FlowControlMode.Quick;
                k.RTO = 50;
            });
            const int count = 2000;
            // The producer only calls Send; Update and Input run on the test's own thread. That
            // makes Send the one call here that must bear running alongside the others.
            var producer = new global::System.Threading.Thread(() =>
            {
                for (int i = 0; i < count; i++)
                    pair.A.Send(BitConverter.GetBytes(i));
            });
            producer.Start();
            bool done = pair.RunUntil(() => pair.ReceivedByB.Count == count && pair.Settled, 2_000_000);
            // Joined before the outcome is asserted, so that a failed transfer does not leave the
            // producer running into other tests.
            Assert.True(producer.Join(TimeSpan.FromSeconds(30)));
            Assert.True(done, $"{pair.ReceivedByB.Count}/{count} arrived");
            Assert.Equal(Enumerable.Range(0, count), pair.ReceivedByB.Select(m => BitConverter.ToInt32(m)));
        }

        /// <summary>
        /// Random paths, settings and message mixes for about two seconds; set KORVIL_RUV_SOAK_SECONDS to run longer and
        /// KORVIL_RUV_SEED to replay one seed (printed on failure).
        /// </summary>
        [Fact]
        public void Soak()
        {
            // An unset or unreadable variable fails to parse, which gives 2 seconds here and no
            // fixed seed below.
            double seconds = double.TryParse(Environment.GetEnvironmentVariable("KORVIL_RUV_SOAK_SECONDS"), out var s) ? s : 2;
            int? only = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_RUV_SEED"), out var fixedSeed) ? fixedSeed : null;
            var watch = Stopwatch.StartNew();
            int seed = only ?? 5150;
            int rounds = 0;
            // The body comes first, so at least one round runs even with a duration of 0. A fixed
            // seed runs exactly one round; otherwise seeds count up from 5150 until the time is
            // spent, and the time is checked only between rounds.
            do
            {
                try
                {
                    SoakRound(seed);
                }
                catch (Exception error)
                {
                    // The seed is all that is needed to repeat the round, so it goes into the
                    // message together with the text of the first error.
                    throw new Xunit.Sdk.XunitException($"Soak failed with seed {seed} (replay with KORVIL_RUV_SEED={seed}): {error.Message}");
                }
                rounds++;
                seed++;
            } while (only == null && watch.Elapsed.TotalSeconds < seconds);
            output.WriteLine($"{rounds} soak rounds from seed {(only ?? 5150)}");
        }

        static void SoakRound(int seed)
        {
            // Settings and messages are drawn from this one generator in a fixed order. Adding,
            // removing or moving a draw changes what each seed stands for, and a seed noted from
            // an earlier failure would then replay a different round.
            var random = new Random(seed);
            // Loss stays below 0.4 and duplication below 0.3, and the longest delay is between 1
            // and 59 ms. A third of the rounds corrupt packets, at a rate below 0.2.
            var faults = new ChannelFaults(random.NextDouble() * 0.4, random.NextDouble() * 0.3, 1, random.Next(1, 60),
                random.Next(3) == 0 ? random.NextDouble() * 0.2 : 0);
            // A quarter of the rounds start within 5 seconds of the tick counter's wrap, so that
            // crossing it is a common case and not a rare accident.
            int clockStart = random.Next(4) == 0 ? int.MaxValue - random.Next(0, 5000) : random.Next();
            var pair = new RuvPair(seed, faults, clockStart);
            ushort mtu = (ushort)random.Next(16, 1400);
            var mode = random.Next(2) == 0 ? FlowControlMode.Normal : FlowControlMode.Quick;
            int rto = random.Next(20, 400);
            int mtps = random.Next(2) == 0 ? 1048576 : random.Next(2000, 50000);
            pair.Configure(k =>
            {
                k.MTU = mtu;
                k.FlowControl = mode;
                k.RTO = rto;
                k.MTPS = mtps;
                // half the rounds resend on estimated round trips; the seed decides, so the draws stay as they were
                k.EstimateRTO = (seed & 1) == 0;
            });
            // At most a few hundred fragments a round: under heavy loss a normal-mode window lets only a fragment or
            // two go per second, which is slow by design, not a stall.
            int longest = Math.Min(8000, mtu * 20);
            var toB = Messages(random, random.Next(1, 30), random.Next(1, longest + 1));
            // B may have nothing to send, so one-way traffic occurs too; A has at least one
            // message.
            var toA = Messages(random, random.Next(0, 15), random.Next(1, longest + 1));
            int a = 0, b = 0;
            while (a < toB.Count || b < toA.Count)
            {
                // While messages remain, A sends in two of three turns and B in one of three. A
                // side that has run out makes no draw, because the first condition already fails.
                if (a < toB.Count && random.Next(3) > 0)
                    pair.A.Send(toB[a++]);
                if (b < toA.Count && random.Next(3) == 0)
                    pair.B.Send(toA[b++]);
                for (int i = random.Next(0, 30); i > 0; i--)
                    pair.Step();
            }
            string context = $"{faults}, mtu {mtu}, {mode}, rto {rto}, mtps {mtps}, clock {clockStart}, estimate {(seed & 1) == 0}";
            bool done = pair.RunUntil(() => pair.ReceivedByB.Count >= toB.Count && pair.ReceivedByA.Count >= toA.Count && pair.Settled, 5_000_000);
            // Soak catches this and adds the seed; the counters tell a sender that stopped sending
            // from a receiver stuck on an unfinished message.
            if (!done)
                throw new InvalidOperationException($"{context}: not settled; B {pair.ReceivedByB.Count}/{toB.Count}, A {pair.ReceivedByA.Count}/{toA.Count}, A unacked {pair.A.UnackedPackages} queued {pair.A.QueuedMessages}, B reassembling {pair.B.ReassemblingPackages}, carried {pair.Carried}");
            AssertSame(toB, pair.ReceivedByB, context + " A->B");
            AssertSame(toA, pair.ReceivedByA, context + " B->A");
        }
    }
}
