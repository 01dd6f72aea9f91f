/*
 * Exercises the limits of one RuvKernel: how often it resends, how much it holds for sending, how
 * much it puts in flight and how much it keeps for a caller that does not collect. No second
 * kernel takes part. Each test queues messages, calls Update, moves the probe's clock by hand and
 * plays the peer itself by passing built Frame and Ack packets to Input. What the kernel sent is
 * read with Take and what it released with Drain; both hand over what gathered since their last
 * call, so the order of these calls decides what a count covers.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Net.Plugins;
using Net.Share;
using Xunit;
using static Net.Tests.Client.Ruv.RuvKit;

namespace Net.Tests.Client.Ruv
{
    /// <summary>What a caller or a silent peer can make the kernel hold or do, and how it says no.</summary>
    public class RuvBoundsTests
    {
        /// <summary>
        /// Position 1 skips the kind byte. The package number follows it as a varint in data and
        /// acknowledgement packets alike, so the tests use this on both.
        /// </summary>
        static uint PackageOf(byte[] packet)
        {
            int position = 1;
            PayloadCursor.TryReadVarint32(packet, ref position, packet.Length, out uint package);
            return package;
        }

        [Theory]
        // resend limit, RTO
        [InlineData(0, 100)]
        [InlineData(3, 250)]
        [InlineData(20, 1000)]
        public void A_fragment_never_answered_is_given_up_after_its_resends_and_the_loss_reported_once(int limit, int rto)
        {
            var probe = new Probe();
            probe.Kernel.ResendLimit = limit;
            probe.Kernel.RTO = rto;
            // a quick window, so the window is not what paces the resends
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            int losses = 0;
            probe.Kernel.OnLost = () => losses++;
            probe.Kernel.Send(new byte[] { 1 });
            // The last allowed resend falls at limit * rto; three more RTOs leave time for the
            // loss to be reported, and for an extra resend or a second report to show. With limit
            // 3 and RTO 250 that is 1500 ms: sent once, resent three times, four packets in all.
            // With limit 0 the first sending stays alone.
            for (int ms = 0; ms <= (limit + 3) * rto; ms += 10)
            {
                probe.Kernel.Update();
                probe.Clock.Advance(10);
            }
            // the first sending and then one resend per RTO, up to the limit
            Assert.Equal(limit + 1, probe.Take().Count);
            Assert.Equal(1, losses);
            Assert.True(probe.Kernel.IsLost);
            // Send throws where TrySend and CanSend only answer false; a lost kernel refuses
            // through all three until Reset.
            var refused = Assert.Throws<InvalidOperationException>(() => probe.Kernel.Send(new byte[] { 2 }));
            Assert.Contains("gave up", refused.Message);
            Assert.False(probe.Kernel.TrySend(new byte[] { 2 }));
            Assert.False(probe.Kernel.CanSend(1));
            // incoming traffic is still acknowledged, for the peer's sake
            probe.Kernel.Input(Frame(0, 0, 1, new byte[] { 7 }));
            Assert.Single(probe.Take());
            Assert.Single(probe.Drain());

            probe.Kernel.Reset();
            Assert.False(probe.Kernel.IsLost);
            probe.Kernel.Send(new byte[] { 3 });
            probe.Kernel.Update();
            // Reset also restarts the numbering: the second byte, the package number, is 0 again
            // and the last byte is the new payload. The message that was given up does not
            // reappear.
            Assert.Equal("0200000103", Hex(Assert.Single(probe.Take())));
            Assert.Equal(1, losses);
        }

        [Fact]
        public void An_answered_fragment_starts_no_count_against_the_others()
        {
            var probe = new Probe();
            // Thirty messages with two resends each make 60 resends against a limit of 2, so the
            // kernel survives only if the count belongs to the fragment and not to the connection.
            probe.Kernel.ResendLimit = 2;
            probe.Kernel.RTO = 100;
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            // each message is acknowledged after two resends: never lost however many follow
            for (int i = 0; i < 30; i++)
            {
                probe.Kernel.Send(new byte[] { (byte)i });
                probe.Kernel.Update();
                for (int r = 0; r < 2; r++)
                {
                    probe.Clock.Advance(100);
                    probe.Kernel.Update();
                }
                Assert.Equal(3, probe.Take().Count);
                probe.Kernel.Input(Ack((uint)i, 0, 1));
            }
            Assert.False(probe.Kernel.IsLost);
        }

        /// <summary>
        /// How the expected counts arise: 10,000 holds ten messages of 1000, and 10,500 also holds
        /// ten because an eleventh would need 11,000. The third row stops at the limit of 7
        /// messages with only 70 bytes held. In the last row 5000 bytes exceed the whole budget of
        /// 100, yet an empty kernel takes one such message, so a large message is not refused for
        /// ever.
        /// </summary>
        [Theory]
        // budget in bytes, message limit, message size, messages taken before the refusal
        [InlineData(10_000L, 65535, 1000, 10)]
        [InlineData(10_500L, 65535, 1000, 10)]
        [InlineData(1_000_000L, 7, 10, 7)]
        [InlineData(100L, 65535, 5000, 1)]
        public void A_full_send_budget_refuses_clearly_and_frees_as_acknowledgements_come(long budget, int limit, int size, int taken)
        {
            var probe = new Probe();
            probe.Kernel.SendBudget = budget;
            probe.Kernel.SendMessageLimit = limit;
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.MTPS = int.MaxValue;
            for (int i = 0; i < taken; i++)
                Assert.True(probe.Kernel.TrySend(new byte[size]), $"message {i}");
            Assert.False(probe.Kernel.CanSend(size));
            Assert.False(probe.Kernel.TrySend(new byte[size]));
            var refused = Assert.Throws<InvalidOperationException>(() => probe.Kernel.Send(new byte[size]));
            Assert.Contains("budget is full", refused.Message);
            Assert.Equal(taken, probe.Kernel.QueuedMessages);
            Assert.Equal((long)taken * size, probe.Kernel.SendBytes);

            // cut and sent, still held until acknowledged
            for (int i = 0; i < taken; i++)
                probe.Kernel.Update();
            // An empty queue does not free the budget. Both limits cover messages in flight too:
            // in the third row CanSend stays false although all seven have left the queue.
            Assert.Equal(0, probe.Kernel.QueuedMessages);
            Assert.False(probe.Kernel.CanSend(size));
            // A message longer than the MTU leaves as several packets of one package. Each
            // fragment needs its own acknowledgement, and once all are in, the bytes of that
            // message are off the count.
            var first = probe.Take().Where(p => PackageOf(p) == 0).ToList();
            for (int i = 0; i < first.Count; i++)
                probe.Kernel.Input(Ack(0, i, size));
            Assert.Equal((long)(taken - 1) * size, probe.Kernel.SendBytes);
            Assert.True(probe.Kernel.TrySend(new byte[size]));
        }

        [Theory]
        [InlineData(FlowControlMode.Normal, 1)]
        [InlineData(FlowControlMode.Quick, 100)]
        public void Update_moves_no_more_into_flight_than_the_window_allows(FlowControlMode mode, int allowance)
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = mode;
            // Giving up on the silent peer would hide what the window does, so the resend limit is
            // put out of reach.
            probe.Kernel.ResendLimit = 1000;
            for (int i = 0; i < 500; i++)
                probe.Kernel.Send(new byte[] { (byte)i });
            // a silent peer, many updates over several windows
            for (int ms = 0; ms < 5000; ms++)
            {
                probe.Kernel.Update();
                probe.Clock.Advance(1);
            }
            // One-byte messages make one package each, so Quick leaves 100 in flight and 400
            // queued, then 100 and 399 after one acknowledgement.
            Assert.Equal(allowance, probe.Kernel.UnackedPackages);
            Assert.Equal(500 - allowance, probe.Kernel.QueuedMessages);
            // an acknowledgement makes room for one more
            probe.Kernel.Input(Ack(0, 0, 1));
            probe.Kernel.Update();
            Assert.Equal(allowance, probe.Kernel.UnackedPackages);
            Assert.Equal(500 - allowance - 1, probe.Kernel.QueuedMessages);
        }

        [Fact]
        public void No_more_packages_go_unacknowledged_than_the_peer_holds_ahead()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            // The sender applies its own ReceiveWindow to what it puts in flight, so the setting
            // matters on the sending side too. Five is far below the 100 that Quick allows, so
            // this limit is the one that stops the flow.
            probe.Kernel.ReceiveWindow = 5;
            for (int i = 0; i < 20; i++)
                probe.Kernel.Send(new byte[] { (byte)i });
            for (int i = 0; i < 20; i++)
                probe.Kernel.Update();
            Assert.Equal(5, probe.Kernel.UnackedPackages);
            Assert.Equal(new uint[] { 0, 1, 2, 3, 4 }, probe.Take().Select(PackageOf).ToArray());
        }

        [Fact]
        public void Resends_walk_the_packages_really_pending_past_a_gap()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.RTO = 100;
            for (int i = 0; i < 4; i++)
            {
                probe.Kernel.Send(new byte[] { (byte)i });
                probe.Kernel.Update();
            }
            Assert.Equal(4, probe.Take().Count);
            // 1 and 2 acknowledged out of order: 0 and 3 remain, with a gap between
            probe.Kernel.Input(Ack(2, 0, 1));
            probe.Kernel.Input(Ack(1, 0, 1));
            probe.Take();
            probe.Clock.Advance(100);
            probe.Kernel.Update();
            // Both remaining fragments fall due after one RTO. The walk has to step over the
            // missing 1 and 2 to reach 3, and it keeps ascending order.
            Assert.Equal(new uint[] { 0, 3 }, probe.Take().Select(PackageOf).ToArray());
            probe.Kernel.Input(Ack(0, 0, 1));
            probe.Take();
            probe.Clock.Advance(100);
            probe.Kernel.Update();
            Assert.Equal(new uint[] { 3 }, probe.Take().Select(PackageOf).ToArray());
        }

        [Fact]
        public void Finished_messages_nobody_collects_count_against_the_receive_budget()
        {
            var probe = new Probe();
            probe.Kernel.ReceiveBudget = 10_000;
            var acked = new List<uint>();
            // released messages pile up uncollected; the next package is left unacknowledged once they fill the budget
            for (uint p = 0; p < 20; p++)
            {
                probe.Kernel.Input(Frame(p, 0, 1000, new byte[1000]));
                acked.AddRange(probe.Take().Select(PackageOf));
            }
            // Ten messages of 1000 bytes fill the 10,000 exactly. Packages 10 to 19 get no
            // acknowledgement and are not stored either, which leaves it to their sender to offer
            // them again.
            Assert.Equal(Enumerable.Range(0, 10).Select(i => (uint)i), acked);
            Assert.Equal(10_000, probe.Kernel.UncollectedBytes);
            Assert.Equal(0, probe.Kernel.ReassemblingPackages);
            // collecting makes room, and the resent fragment is taken
            Assert.Equal(10, probe.Drain().Count);
            probe.Kernel.Input(Frame(10, 0, 1000, new byte[1000]));
            Assert.Equal(10u, PackageOf(Assert.Single(probe.Take())));
            Assert.Single(probe.Drain());
            Assert.Equal(0, probe.Kernel.UncollectedBytes);
        }

        [Fact]
        public void Messages_held_at_once_are_bounded_by_count_as_well()
        {
            var probe = new Probe();
            probe.Kernel.ReceiveWindow = 8;
            int acked = 0;
            for (uint p = 0; p < 20; p++)
            {
                probe.Kernel.Input(Frame(p, 0, 1, new byte[] { 1 }));
                acked += probe.Take().Count;
            }
            Assert.Equal(8, acked);
            // ahead of the next release, finished and unfinished alike count
            Assert.Equal(8, probe.Drain().Count);
            // Package 8 is left out on purpose. With 0 to 7 collected the window covers 8 to 15,
            // so 9 to 15 are acknowledged, seven in all, and 16 onwards are not.
            for (uint p = 9; p < 30; p++)
            {
                probe.Kernel.Input(Frame(p, 0, 2, new byte[] { 1, 2 }));
                acked += probe.Take().Count;
            }
            Assert.Equal(8 + 7, acked);
            // Each of the seven is complete, but it counts as reassembling while it waits behind
            // package 8.
            Assert.Equal(7, probe.Kernel.ReassemblingPackages);
            probe.Kernel.Input(Frame(8, 0, 2, new byte[] { 1, 2 }));
            Assert.Equal(8, probe.Drain().Count);
        }
    }
}
