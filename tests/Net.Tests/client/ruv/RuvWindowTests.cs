/*
 * Checks when the kernel sends and resends, using a clock that moves only when a test advances it.
 * Send queues a message, then Update or an incoming acknowledgement lets fragments go, and Take
 * returns and clears the packets sent since the last call. Three limits interact: the number of
 * fragments per one-second window, the MTPS byte limit and the RTO wait before a resend. The last
 * two tests need no clock and check argument bounds and default values, on which the other tests
 * rely for each setting they leave alone.
 */
using System;
using System.Linq;
using Net.Plugins;
using Net.Share;
using Xunit;
using static Net.Tests.Client.Ruv.RuvKit;

namespace Net.Tests.Client.Ruv
{
    /// <summary>What the kernel lets go per one-second window, and when it resends.</summary>
    public class RuvWindowTests
    {
        /// <summary>
        /// Reads the index straight from the third byte. This holds only while package number and
        /// index are both below 128, so that each takes a single varint byte after the kind.
        /// </summary>
        static int IndexOf(byte[] packet) => packet[2];

        [Fact]
        public void Normal_mode_sends_one_fragment_and_each_acknowledgement_lets_one_more_go()
        {
            var probe = new Probe();
            probe.Kernel.Send(Message(3000, 3));
            probe.Kernel.Update();
            var first = Assert.Single(probe.Take());
            Assert.Equal(0, IndexOf(first));
            // The window's one fragment is spent and the clock has not moved, so a further update
            // sends nothing.
            probe.Kernel.Update();
            Assert.Empty(probe.Take());
            probe.Kernel.Input(Ack(0, 0, 3000));
            Assert.Equal(1, IndexOf(Assert.Single(probe.Take())));
            probe.Kernel.Input(Ack(0, 1, 3000));
            Assert.Equal(2, IndexOf(Assert.Single(probe.Take())));
            probe.Kernel.Input(Ack(0, 2, 3000));
            Assert.Empty(probe.Take());
            Assert.Equal(0, probe.Kernel.UnackedPackages);
        }

        [Fact]
        public void Quick_mode_sends_a_hundred_fragments_in_a_fresh_window()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.Send(Message(3000, 3));
            probe.Kernel.Update();
            Assert.Equal(new[] { 0, 1, 2 }, probe.Take().Select(IndexOf).ToArray());
            // At 10 bytes a fragment the new message alone has 300, far more than a window allows.
            // Advancing 1000 ms then opens a new window and also reaches the default RTO, so 3
            // resends and 97 new fragments make up the hundred.
            probe.Kernel.MTU = 10;
            probe.Kernel.Send(Message(3000, 4));
            probe.Clock.Advance(1000);
            probe.Kernel.Update();
            // the three of package 0 are due again and count against the same hundred
            Assert.Equal(100, probe.Take().Count);
        }

        [Fact]
        public void The_byte_limit_lets_the_crossing_fragment_go_and_holds_the_rest_for_the_next_window()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.MTPS = 2000;
            probe.Kernel.Send(Message(3000, 5));
            probe.Kernel.Update();
            var sent = probe.Take();
            // The first packet leaves the count under 2000, so the second may go and crosses the
            // limit; the third waits. Each packet is a 1300-byte payload and 5 header bytes: kind,
            // package and index take one each, the total 3000 takes two.
            Assert.Equal(new[] { 1305, 1305 }, sent.Select(p => p.Length).ToArray());
            // Answering both fragments keeps them from coming due with the third when the window
            // turns. It also shows that acknowledgements do not give back bytes already counted.
            probe.Kernel.Input(Ack(0, 0, 3000));
            probe.Kernel.Input(Ack(0, 1, 3000));
            Assert.Empty(probe.Take());
            probe.Clock.Advance(999);
            probe.Kernel.Update();
            Assert.Empty(probe.Take());
            probe.Clock.Advance(1);
            probe.Kernel.Update();
            var third = Assert.Single(probe.Take());
            Assert.Equal(2, IndexOf(third));
            Assert.Equal(405, third.Length);
        }

        /// <summary>
        /// Quick mode matters here: an RTO of 200 ms means five resends a second, and Normal mode
        /// would let only one go per window without an acknowledgement.
        /// </summary>
        [Fact]
        public void An_unacknowledged_fragment_is_resent_every_RTO_from_its_stored_packet_until_its_resend_limit()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.RTO = 200;
            probe.Kernel.ResendLimit = 50;
            probe.Kernel.Send(new byte[] { 1, 2, 3 });
            probe.Kernel.Update();
            var first = Assert.Single(probe.Take());
            for (int round = 0; round < 50; round++)
            {
                probe.Clock.Advance(199);
                probe.Kernel.Update();
                Assert.Empty(probe.Take());
                probe.Clock.Advance(1);
                probe.Kernel.Update();
                // Same compares references, so the resend must be the very array sent first and
                // not an equal copy built again.
                Assert.Same(first, Assert.Single(probe.Take()));
            }
            // All 50 allowed resends are used by now. The answer comes before another would be
            // due, so the package is finished and the kernel does not count as lost, even after a
            // long wait.
            probe.Kernel.Input(Ack(0, 0, 3));
            probe.Clock.Advance(10_000);
            probe.Kernel.Update();
            Assert.Empty(probe.Take());
            Assert.False(probe.Kernel.IsLost);
        }

        [Fact]
        public void Windows_start_over_whatever_is_still_unacknowledged()
        {
            var probe = new Probe();
            // With RTO at a tenth of the window, fragment 0 is overdue many times each second, so
            // the window is the only thing holding it back.
            probe.Kernel.RTO = 100;
            probe.Kernel.Send(Message(5000, 6));
            for (int second = 0; second < 5; second++)
            {
                for (int ms = 0; ms < 1000; ms += 10)
                {
                    probe.Kernel.Update();
                    probe.Clock.Advance(10);
                }
                // one fragment per window without acknowledgements, always the first due one
                Assert.Equal(new[] { 0 }, probe.Take().Select(IndexOf).ToArray());
            }
        }

        /// <summary>
        /// A tick count passes from int.MaxValue to int.MinValue, so a plain comparison of now with
        /// a deadline would fail there. The first start reaches that point about half a second into
        /// the 5000 ms loop.
        /// </summary>
        [Theory]
        // start of the fake clock: below the wrap of the tick counter, negative (long uptime), zero
        [InlineData(int.MaxValue - 500)]
        [InlineData(int.MinValue + 3)]
        [InlineData(-1_000_000)]
        [InlineData(0)]
        public void Resends_and_windows_keep_going_across_the_tick_counter_s_wrap(int start)
        {
            var probe = new Probe(new FakeClock(start));
            probe.Kernel.RTO = 300;
            probe.Kernel.Send(Message(3000, 8));
            probe.Kernel.Update();
            Assert.Single(probe.Take());
            int resends = 0;
            // The first sending is at 0 and windows open at 1000, 2000, 3000, 4000 and 5000. The
            // last step lands exactly on 5000, so the fifth resend is included.
            for (int ms = 0; ms < 5000; ms += 50)
            {
                probe.Clock.Advance(50);
                probe.Kernel.Update();
                resends += probe.Take().Count;
            }
            // one per window for five windows
            Assert.Equal(5, resends);
            probe.Kernel.Input(Ack(0, 0, 3000));
            Assert.Equal(1, IndexOf(Assert.Single(probe.Take())));
        }

        [Fact]
        public void A_message_sent_after_a_quiet_spell_leaves_at_the_next_update()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            for (int i = 0; i < 50; i++)
                probe.Kernel.Send(new byte[] { (byte)i });
            for (int i = 0; i < 50; i++)
                probe.Kernel.Update();
            var sent = probe.Take();
            Assert.Equal(50, sent.Count);
            // acknowledged between updates, out of order
            for (int i = 49; i >= 0; i--)
                probe.Kernel.Input(Ack((uint)i, 0, 1));
            probe.Take();
            probe.Kernel.Update();
            probe.Kernel.Send(new byte[] { 99 });
            probe.Kernel.Update();
            // Package 0x32 is 50, the next number after 0 to 49, followed by index 0, total 1 and
            // the payload 99 as 0x63.
            Assert.Equal("0232000163", Hex(Assert.Single(probe.Take())));
        }

        [Fact]
        public void An_acknowledgement_for_nothing_waiting_only_sends_the_oldest_package_s_due_fragments()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.RTO = 100;
            probe.Kernel.Send(Message(2000, 9));
            probe.Kernel.Update();
            Assert.Equal(2, probe.Take().Count);
            // Package 7 was never sent, and index 5 does not exist in a package of two fragments.
            // Neither answer may release anything, and as no time has passed there is nothing due
            // to resend.
            probe.Kernel.Input(Ack(7, 0, 2000));
            probe.Kernel.Input(Ack(0, 5, 2000));
            Assert.Empty(probe.Take());
            Assert.Equal(1, probe.Kernel.UnackedPackages);
            probe.Clock.Advance(100);
            probe.Kernel.Update();
            probe.Take();
            probe.Clock.Advance(100);
            probe.Kernel.Update();
            // Both fragments go out again after a further RTO, so neither stray answer was taken
            // for one of them.
            Assert.Equal(2, probe.Take().Count);
        }

        [Fact]
        public void Settings_misuse_and_message_bounds()
        {
            var kernel = new RuvKernel();
            // The refused value must not be stored, so MTU still reads 1300 afterwards.
            Assert.Throws<ArgumentOutOfRangeException>(() => kernel.MTU = 0);
            Assert.Equal(1300, kernel.MTU);
            Assert.Throws<ArgumentNullException>(() => kernel.Send(null!));
            Assert.Throws<ArgumentNullException>(() => kernel.Input(null!));
            kernel.MaxMessageSize = 100;
            // MaxMessageSize is inclusive: 101 bytes are refused and 100 accepted. The final count
            // of 1 is that message alone, as neither the refused nor the empty one was queued.
            Assert.Throws<ArgumentException>(() => kernel.Send(new byte[101]));
            kernel.Send(new byte[100]);
            // an empty message has nothing to carry and is not queued
            kernel.Send(Array.Empty<byte>());
            Assert.Equal(1, kernel.QueuedMessages);
        }

        [Fact]
        public void Defaults()
        {
            var kernel = new RuvKernel();
            Assert.Equal(1300, kernel.MTU);
            Assert.Equal(1000, kernel.RTO);
            Assert.Equal(1048576, kernel.MTPS);
            Assert.Equal(FlowControlMode.Normal, kernel.FlowControl);
            Assert.Equal(65535, kernel.ProgressDataLen);
            Assert.Null(kernel.RemotePoint);
            Assert.Equal(0, (int)FlowControlMode.Normal);
            Assert.Equal(1, (int)FlowControlMode.Quick);
            // Pins the numbers as well as the names, so inserting or reordering a member fails
            // here.
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enum.GetValues<TransportMode>().Select(m => (int)m).ToArray());
            // These are the first bytes of the packets, seen as 02, 04 and 06 in the hex strings
            // of the receive tests. Changing one would break exchange with a peer that keeps the
            // old value.
            Assert.Equal((2, 4, 6), (Cmd.Frame, Cmd.Ack, Cmd.DAck));
        }
    }
}
