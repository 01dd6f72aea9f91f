/*
 * Feeds hand-built packets to a kernel and checks what comes back: Take collects the packets it
 * sent, Drain the messages it released, and the reassembly counters show what it still holds. Take
 * and Drain empty what they return, so tests also call them between steps to separate old output
 * from new. Every test builds its own Probe, so no state passes between them. Package numbers
 * start at 0, and fragments carry 1300 bytes unless MTU is changed, so 3000 bytes travel as 1300,
 * 1300 and 400. The later tests also send messages, to check progress reports and what Dispose
 * clears.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Net.Plugins;
using Net.Share;
using Xunit;
using static Net.Tests.Client.Ruv.RuvKit;

namespace Net.Tests.Client.Ruv
{
    /// <summary>Reassembly, in-order release, duplicates and stale fragments, and packets a peer must not get through.</summary>
    public class RuvReceiveTests
    {
        /// <summary>
        /// The short last fragment arrives first, so its place (offset 2600) has to come from its
        /// index and not from the order of arrival. Draining before each input shows that zero, one
        /// or two held fragments release nothing.
        /// </summary>
        [Fact]
        public void Fragments_in_any_order_make_one_message()
        {
            var probe = new Probe();
            var message = Message(3000, 11);
            foreach (int i in new[] { 2, 0, 1 })
            {
                Assert.Empty(probe.Drain());
                probe.Kernel.Input(Fragment(0, i, message));
            }
            Assert.Equal(3, probe.Take().Count);
            Assert.Equal(Hex(message), Hex(Assert.Single(probe.Drain())));
            Assert.Equal(0, probe.Kernel.ReassemblingPackages);
            Assert.Equal(0, probe.Kernel.ReassemblyBytes);
        }

        [Fact]
        public void Receive_hands_out_position_zero_and_the_message_length_then_none()
        {
            var probe = new Probe();
            probe.Kernel.Input(Frame(0, 0, 4, new byte[] { 1, 2, 3, 4 }));
            Assert.Equal(4, probe.Kernel.Receive(out var segment));
            // Count is an end position here, not a length: it is compared with Offset plus the 4
            // bytes. Checking relative to Offset keeps the test valid for a pooled segment that
            // does not begin at 0.
            Assert.Equal(segment!.Offset, segment.Position);
            Assert.Equal(segment.Offset + 4, segment.Count);
            // The receiver of a segment hands it back to the pool itself once it has finished
            // reading.
            Net.System.BufferPool.Push(segment);
            Assert.Equal(0, probe.Kernel.Receive(out var none));
            Assert.Null(none);
        }

        [Fact]
        public void A_duplicate_is_acknowledged_again_and_not_copied_again()
        {
            var probe = new Probe();
            var message = Message(2000, 12);
            probe.Kernel.Input(Fragment(0, 0, message));
            // Same package, index and total as the fragment already held, but with a zeroed
            // payload. If the kernel copied the duplicate, the first 1300 bytes of the finished
            // message would be zeros and the last comparison would fail.
            var forged = Fragment(0, 0, new byte[2000]);
            probe.Kernel.Input(forged);
            var acks = probe.Take();
            Assert.Equal(2, acks.Count);
            Assert.Equal(Hex(acks[0]), Hex(acks[1]));
            probe.Kernel.Input(Fragment(0, 1, message));
            Assert.Equal(Hex(message), Hex(Assert.Single(probe.Drain())));
        }

        [Fact]
        public void Later_packages_wait_for_the_earlier_one_and_are_released_in_package_order()
        {
            var probe = new Probe();
            // Lengths 1500, 1501 and 1502 give two fragments each, and the different lengths and
            // seeds make a swapped release order visible.
            var messages = Enumerable.Range(0, 3).Select(i => Message(1500 + i, 20 + i)).ToArray();
            foreach (var p in new uint[] { 2, 1 })
            {
                probe.Kernel.Input(Fragment(p, 1, messages[p]));
                probe.Kernel.Input(Fragment(p, 0, messages[p]));
            }
            Assert.Empty(probe.Drain());
            // Packages 2 and 1 are complete but blocked by package 0, yet all four fragments are
            // acknowledged: the answer depends on arrival, not on release.
            Assert.Equal(4, probe.Take().Count);
            probe.Kernel.Input(Fragment(0, 0, messages[0]));
            Assert.Empty(probe.Drain());
            // Completing package 0 unblocks the two behind it, so a single drain returns all three
            // messages.
            probe.Kernel.Input(Fragment(0, 1, messages[0]));
            Assert.Equal(messages.Select(Hex), probe.Drain().Select(Hex));
        }

        /// <summary>
        /// A sender whose acknowledgement was lost keeps resending, so a late copy must still be
        /// answered even though its message is gone. It must not open a new reassembly either,
        /// since that would hold memory for a package already released.
        /// </summary>
        [Fact]
        public void A_fragment_of_a_released_message_is_acknowledged_and_ignored()
        {
            var probe = new Probe();
            var message = Message(100, 13);
            probe.Kernel.Input(Fragment(0, 0, message));
            Assert.Single(probe.Drain());
            probe.Take();
            probe.Kernel.Input(Fragment(0, 0, message));
            // Kind 04, package 0, index 0, then the total: 0x64 is 100, the message length.
            Assert.Equal("04000064", Hex(Assert.Single(probe.Take())));
            Assert.Empty(probe.Drain());
            Assert.Equal(0, probe.Kernel.ReassemblingPackages);
        }

        /// <summary>
        /// Each row breaks one rule and keeps the rest of the packet plausible where it can, so
        /// that the named rule is the one that refuses it. The name goes into the failure message
        /// of the theory below.
        /// </summary>
        public static IEnumerable<object[]> BadPackets()
        {
            var data = new byte[1300];
            yield return new object[] { "empty", Array.Empty<byte>() };
            yield return new object[] { "kind only", Hex("02") };
            yield return new object[] { "no total", Hex("02 00 00") };
            // 0x80 has its continuation bit set and nothing follows it, so the index never ends.
            yield return new object[] { "unterminated varint", Hex("02 00 80") };
            // The package number takes six bytes where a 32-bit varint needs at most five. The
            // remaining bytes read as index 0, total 1 and one byte of payload, so only the
            // overlong number is wrong.
            yield return new object[] { "varint of six bytes", Hex("02 80 80 80 80 80 00 00 01 00") };
            // A total of 3000 has indexes 0 to 2. The 400 bytes are the right size for the last
            // fragment, which leaves the index as the only error.
            yield return new object[] { "index past the fragments", Frame(0, 3, 3000, new byte[400]) };
            yield return new object[] { "huge index", Frame(0, int.MaxValue, 3000, data) };
            yield return new object[] { "negative index", Frame(0, -1, 3000, data) };
            yield return new object[] { "total zero", Frame(0, 0, 0, Array.Empty<byte>()) };
            yield return new object[] { "negative total", Frame(0, 0, -5, data) };
            yield return new object[] { "total above the limit", Frame(0, 0, int.MaxValue, data) };
            // Payload length is fixed by index and total: 1300 for indexes 0 and 1 of 3000 bytes,
            // 400 for index 2. This row and the next two miss it by being too short or one byte
            // too long.
            yield return new object[] { "short fragment", Frame(0, 0, 3000, new byte[10]) };
            yield return new object[] { "long last fragment", Frame(0, 2, 3000, new byte[401]) };
            yield return new object[] { "long fragment", Frame(0, 0, 3000, new byte[1301]) };
            yield return new object[] { "truncated ack", Hex("04 00") };
            yield return new object[] { "ack with unterminated varint", Hex("04 00 00 FF") };
            yield return new object[] { "truncated dack", Hex("06") };
        }

        [Theory]
        [MemberData(nameof(BadPackets))]
        public void A_malformed_packet_is_refused_unacknowledged_and_leaves_nothing_behind(string name, byte[] packet)
        {
            var probe = new Probe();
            var error = Assert.Throws<InvalidDataException>(() => probe.Kernel.Input(packet));
            Assert.False(string.IsNullOrEmpty(error.Message), name);
            // An acknowledgement would tell the sender that the fragment had arrived and need not
            // be sent again.
            Assert.Empty(probe.Take());
            Assert.Equal(0, probe.Kernel.ReassemblingPackages);
            Assert.Equal(0, probe.Kernel.ReassemblyBytes);
            // the kernel still works
            probe.Kernel.Input(Frame(0, 0, 2, new byte[] { 5, 6 }));
            // Package 0 is still the one expected, so the refused packet used up no number.
            Assert.Equal("0506", Hex(Assert.Single(probe.Drain())));
        }

        [Fact]
        public void A_fragment_announcing_another_total_than_its_package_is_refused()
        {
            var probe = new Probe();
            var message = Message(3000, 14);
            probe.Kernel.Input(Fragment(0, 0, message));
            probe.Take();
            // A total of 2700 also gives three fragments, with 1300 bytes at index 1, so the
            // packet is valid by itself and only the conflict with the 3000 already announced can
            // refuse it. The fragment held before must survive, because fragments 1 and 2 then
            // complete the message.
            Assert.Throws<InvalidDataException>(() => probe.Kernel.Input(Frame(0, 1, 2700, new byte[1300])));
            Assert.Empty(probe.Take());
            probe.Kernel.Input(Fragment(0, 1, message));
            probe.Kernel.Input(Fragment(0, 2, message));
            Assert.Equal(Hex(message), Hex(Assert.Single(probe.Drain())));
        }

        [Fact]
        public void Forged_packages_ahead_are_held_only_within_the_window_and_the_byte_budget()
        {
            var probe = new Probe();
            probe.Kernel.ReceiveBudget = 1_000_000;
            const int total = 300_000;
            int accepted = 0;
            // Numbering from 1 leaves package 0 missing, and only fragment 0 of each package
            // arrives, so nothing can be released and free the budget.
            for (uint p = 1; p <= 50; p++)
            {
                probe.Kernel.Input(Frame(p, 0, total, new byte[1300]));
                accepted += probe.Take().Count;
            }
            // what is left out is not acknowledged, so an honest sender resends it later
            Assert.Equal(3, accepted);
            Assert.True(probe.Kernel.ReassemblyBytes <= 1_000_000);
            // With package 0 expected, the window covers numbers up to ReceiveWindow - 1. The
            // single byte would still fit the budget, so it is the window that turns this packet
            // away.
            probe.Kernel.Input(Frame(probe.Kernel.ReceiveWindow, 0, 1, new byte[1]));
            Assert.Empty(probe.Take());
            // the next package to release is always taken, whatever the budget holds
            var next = Message(5000, 15);
            for (int i = 0; i < 4; i++)
                probe.Kernel.Input(Fragment(0, i, next));
            Assert.Equal(4, probe.Take().Count);
            Assert.Equal(Hex(next), Hex(Assert.Single(probe.Drain())));
            Assert.Equal(3, probe.Kernel.ReassemblingPackages);
        }

        [Fact]
        public void Progress_of_a_large_message_is_reported_at_most_once_a_second_and_never_for_a_small_one()
        {
            var probe = new Probe();
            var reports = new List<RTProgress>();
            probe.Kernel.OnRevdProgress = reports.Add;
            var small = Message(1000, 16);
            probe.Kernel.Input(Fragment(0, 0, small));
            Assert.Empty(reports);

            var large = Message(100_000, 17);
            int fragments = (100_000 + 1299) / 1300;
            // 77 fragments. The clock moves after 20, 40 and 60 of them, so the next arrival
            // reports 21, 41 and 61. No later step opens another slot, hence no report for the
            // last fragment.
            for (int i = 0; i < fragments; i++)
            {
                probe.Kernel.Input(Fragment(1, i, large));
                if (i % 20 == 19)
                {
                    probe.Clock.Advance(1000);
                    probe.Kernel.Update();
                }
            }
            Assert.Equal(2, probe.Drain().Count);
            // the small message's turn took the first second's slot; then one per second of the clock
            Assert.Equal(new[] { 21f, 41f, 61f }.Select(n => n / fragments * 100f), reports.Select(r => r.progress));
            Assert.All(reports, r => Assert.Equal(RTState.Download, r.state));
            Assert.All(reports, r => Assert.Null(r.name));
        }

        [Fact]
        public void Send_progress_follows_the_acknowledgements_of_a_large_message()
        {
            var probe = new Probe();
            var reports = new List<RTProgress>();
            probe.Kernel.OnSendProgress = reports.Add;
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.Send(Message(100_000, 18));
            probe.Kernel.Update();
            int fragments = probe.Take().Count;
            Assert.Equal(77, fragments);
            for (int i = 0; i < fragments; i++)
            {
                probe.Kernel.Input(Ack(0, i, 100_000));
                // The first acknowledgement reports 1 of 77 and uses up the second. Moving the
                // clock with one fragment outstanding lets the final acknowledgement report 77 of
                // 77, as Complete.
                if (i == 75)
                {
                    probe.Clock.Advance(1000);
                    probe.Kernel.Update();
                }
            }
            Assert.Equal(2, reports.Count);
            Assert.Equal(1f / 77 * 100f, reports[0].progress, 3);
            Assert.Equal(RTState.Download, reports[0].state);
            Assert.Equal(100f, reports[1].progress, 3);
            Assert.Equal(RTState.Complete, reports[1].state);

            // 1000 bytes lie below the default ProgressDataLen of 65535, so the throwing callback
            // must not be reached.
            var quiet = new Probe();
            quiet.Kernel.OnSendProgress = r => throw new InvalidOperationException("no progress for a small message");
            quiet.Kernel.Send(Message(1000, 19));
            quiet.Kernel.Update();
            quiet.Kernel.Input(Ack(0, 0, 1000));
        }

        [Fact]
        public void Dispose_resets_the_numbering_returns_held_buffers_and_keeps_the_settings()
        {
            var probe = new Probe();
            probe.Kernel.MTU = 500;
            probe.Kernel.RTO = 77;
            // Inside this namespace a bare System binds to Net.System, so the framework's types
            // need the global prefix.
            probe.Kernel.RemotePoint = new global::System.Net.IPEndPoint(global::System.Net.IPAddress.Loopback, 1);
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.Send(new byte[10]);
            probe.Kernel.Update();
            // No update follows this send. With the message sent above, the complete but unread
            // package 0 and package 2 half received behind a missing package 1, Dispose finds
            // state in both directions to clear.
            probe.Kernel.Send(new byte[10]);
            probe.Kernel.Input(Frame(0, 0, 1, new byte[] { 1 }));
            probe.Kernel.Input(Frame(2, 0, 600, new byte[500]));
            probe.Take();
            probe.Kernel.Dispose();
            Assert.Equal(0, probe.Kernel.QueuedMessages);
            Assert.Equal(0, probe.Kernel.UnackedPackages);
            Assert.Equal(0, probe.Kernel.ReassemblingPackages);
            Assert.Equal(0, probe.Kernel.ReassemblyBytes);
            Assert.Empty(probe.Drain());
            Assert.Null(probe.Kernel.RemotePoint);
            Assert.Equal((500, 77, FlowControlMode.Quick), (probe.Kernel.MTU, probe.Kernel.RTO, probe.Kernel.FlowControl));

            probe.Kernel.Send(new byte[] { 42 });
            probe.Kernel.Update();
            // The second byte is the package number. It is 0 again, although package 0 was already
            // used before Dispose.
            Assert.Equal("020000012A", Hex(Assert.Single(probe.Take())));
            // package 0 is expected again on the receiving side
            probe.Kernel.Input(Frame(0, 0, 1, new byte[] { 9 }));
            Assert.Equal("09", Hex(Assert.Single(probe.Drain())));
        }
    }
}
