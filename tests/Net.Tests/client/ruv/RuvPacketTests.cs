/*
 * Pins down the bytes a RuvKernel sends and how it treats the bytes it is given. Most tests follow
 * one path: Send queues a message, Update cuts and sends it, Take collects the captured packets,
 * and Input feeds back hand-built acknowledgements or frames. Time stands still unless a test
 * advances the probe's clock, and a resend falls due only after RTO has passed on it. Later tests
 * compare the two ways out, OnSender with arrays and OnPacket with spans, and check when rented
 * message buffers return to their pool.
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
    /// <summary>The kernel's packets in exact bytes: how messages are cut and what is acknowledged.</summary>
    public class RuvPacketTests
    {
        /// <summary>
        /// A header is the kind 02 followed by package, index and total as varints. The total is
        /// the message length in bytes, not the number of fragments: 3000 is B8 17, since its low
        /// seven bits are 38 hex, 80 hex marks a further byte, and 3000 &gt;&gt; 7 is 17 hex.
        /// </summary>
        [Theory]
        // message length, MTU, Frame headers in order, data bytes of each fragment
        [InlineData(3000, 1300, "02 00 00 B8 17|02 00 01 B8 17|02 00 02 B8 17", "1300,1300,400")]
        [InlineData(1300, 1300, "02 00 00 94 0A", "1300")]
        [InlineData(1301, 1300, "02 00 00 95 0A|02 00 01 95 0A", "1300,1")]
        [InlineData(1, 1300, "02 00 00 01", "1")]
        [InlineData(300, 128, "02 00 00 AC 02|02 00 01 AC 02|02 00 02 AC 02", "128,128,44")]
        [InlineData(1000, 1, null, null)]
        public void A_message_is_cut_into_numbered_fragments(int length, int mtu, string? headers, string? sizes)
        {
            var probe = new Probe();
            probe.Kernel.MTU = (ushort)mtu;
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            // The checks below expect the fragments from a single Update, so MTPS is set as high
            // as it goes to keep it from holding any back.
            probe.Kernel.MTPS = int.MaxValue;
            var message = Message(length, length);
            probe.Kernel.Send(message);
            probe.Kernel.Update();
            var sent = probe.Take();
            if (headers != null)
            {
                var expected = headers.Split('|').Select(Hex).ToArray();
                var dataSizes = sizes!.Split(',').Select(int.Parse).ToArray();
                Assert.Equal(expected.Length, sent.Count);
                for (int i = 0; i < sent.Count; i++)
                {
                    Assert.Equal(Hex(expected[i]), Hex(sent[i].AsSpan(0, expected[i].Length).ToArray()));
                    Assert.Equal(dataSizes[i], sent[i].Length - expected[i].Length);
                }
            }
            else
            {
                // one-byte fragments: a hundred per fresh quick window
                Assert.Equal(100, sent.Count);
            }
            // the data of every fragment is the message's bytes from index x MTU
            var joined = sent.SelectMany(p => p.Skip(p.Length - Math.Min(mtu, length - Index(p) * mtu))).ToArray();
            // Data is counted from the packet's end, so the header length does not matter: index 2
            // of 3000 bytes at MTU 1300 keeps the last min(1300, 400) = 400 bytes. Only the sent
            // part of the message is compared, because the one-byte MTU row gets just 100 of its
            // 1000 bytes out.
            Assert.Equal(Hex(message.Take(joined.Length).ToArray()), Hex(joined));
        }

        /// <summary>
        /// Reads the fragment index of a packet the kernel built. Position 1 skips the kind byte,
        /// and the package number has to be read first because its varint length varies.
        /// </summary>
        static int Index(byte[] packet)
        {
            int position = 1;
            PayloadCursor.TryReadVarint32(packet, ref position, packet.Length, out _);
            PayloadCursor.TryReadVarint32(packet, ref position, packet.Length, out uint index);
            return (int)index;
        }

        [Theory]
        // total, MTU, fragments: the count both ends agree on, exact above 16 MiB too
        [InlineData(3000, 1300, 3)]
        [InlineData(2600, 1300, 2)]
        [InlineData(2601, 1300, 3)]
        [InlineData(1, 65535, 1)]
        [InlineData(60000, 1300, 47)]
        [InlineData(33554433, 2, 16777217)]
        [InlineData(int.MaxValue, 1, int.MaxValue)]
        public void Fragment_count_is_the_ceiling_of_total_over_MTU(int total, int mtu, int fragments)
        {
            // 33554433 over 2 gives 16777217, which is 2^24 + 1 and has no exact float value, so a
            // count worked out in single precision would fail that row.
            Assert.Equal(fragments, RuvKernel.FragmentCount(total, mtu));
        }

        [Fact]
        public void Messages_take_package_numbers_in_send_order_one_cut_per_update()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            for (int i = 0; i < 130; i++)
                probe.Kernel.Send(new byte[] { (byte)i });
            // Send only queues; nothing is cut until Update runs.
            Assert.Equal(130, probe.Kernel.QueuedMessages);
            for (uint package = 0; package < 130; package++)
            {
                probe.Kernel.Update();
                var frame = Assert.Single(probe.Take());
                // package 128 and up need two varint bytes
                string number = package < 128 ? ((byte)package).ToString("X2") : $"{(byte)(package | 0x80):X2}01";
                // Message i holds the single byte i, so the data shows which message got which
                // number. Package 129 reads 02, 81 01, index 00, total 01, data 81.
                Assert.Equal("02" + number + "0001" + ((byte)package).ToString("X2"), Hex(frame));
                // Acknowledging at once keeps unacknowledged packages from piling up over the 130
                // rounds, and an acknowledgement is not itself answered.
                probe.Kernel.Input(Ack(package, 0, 1));
                Assert.Empty(probe.Take());
            }
            Assert.Equal(0, probe.Kernel.QueuedMessages);
            Assert.Equal(0, probe.Kernel.UnackedPackages);
        }

        [Theory]
        // Frame as received -> the acknowledgement sent back
        [InlineData(0u, 0, 3000, "04 00 00 B8 17")]
        [InlineData(0u, 2, 3000, "04 00 02 B8 17")]
        [InlineData(0u, 0, 5, "04 00 00 05")]
        [InlineData(300u, 0, 1, "04 AC 02 00 01")]
        public void Every_fragment_is_acknowledged_with_its_three_numbers(uint package, int index, int total, string ack)
        {
            var probe = new Probe();
            var message = Message(total, 7);
            // packages ahead of the next release are taken into the window, so 300 is acknowledged too
            probe.Kernel.Input(Fragment(package, index, message));
            // The answer comes from Input alone, with no Update, and does not wait for the rest of
            // the message: index 2 of 3000 is acknowledged though 0 and 1 never came. The inner
            // Hex pair parses and reprints the expected text to drop its spaces.
            Assert.Equal(Hex(Hex(ack)), Hex(Assert.Single(probe.Take())));
        }

        [Fact]
        public void A_DAck_sends_the_package_s_due_fragments_at_once()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.RTO = 50;
            probe.Kernel.Send(Message(3000, 1));
            probe.Kernel.Update();
            Assert.Equal(3, probe.Take().Count);
            // Fragment 1 is settled here, so it must be missing from the resend at the end.
            probe.Kernel.Input(Ack(0, 1, 3000));
            probe.Take();
            // nothing is due yet
            probe.Kernel.Input(Hex("06 00"));
            Assert.Empty(probe.Take());
            probe.Clock.Advance(50);
            // Fragments 0 and 2 go out again here, which starts their RTO anew; that is why the
            // clock has to move another 50 ms.
            probe.Kernel.Update();
            probe.Take();
            probe.Clock.Advance(50);
            // the resend due now comes from the DAck, fragments 0 and 2 only; the clock is the last update's
            probe.Kernel.Input(Hex("06 00"));
            // Input still works with the time of the Update above, when both fragments had just
            // been sent. The next Update reads the moved clock and sends them.
            Assert.Empty(probe.Take());
            probe.Kernel.Update();
            Assert.Equal(new[] { 0, 2 }, probe.Take().Select(Index).ToArray());
        }

        [Fact]
        public void Unknown_kinds_are_ignored()
        {
            var probe = new Probe();
            // The rest of the packet would be a complete one-byte message under kind 02 (package
            // 0, index 0, total 1, data 9), so the kind alone decides that nothing is answered,
            // delivered or thrown.
            foreach (var kind in new byte[] { 0, 1, 3, 5, 7, 255 })
                probe.Kernel.Input(new byte[] { kind, 0, 0, 1, 9 });
            Assert.Empty(probe.Take());
            Assert.Empty(probe.Drain());
        }

        [Theory]
        // a packet read where it lies in a received datagram, between other bytes: what it does is what its copy does
        [InlineData("02 00 00 05 0102030405", "04 00 00 05", true)]
        [InlineData("02 00 01 B8 17", null, false)] // the data is short: refused, though bytes follow it in the datagram
        [InlineData("02 00 80", null, false)] // a varint cut off at the packet's end must not run on into what follows
        [InlineData("04 00 00 05", "", true)] // an acknowledgement of nothing sent
        [InlineData("", null, false)]
        public void A_packet_inside_a_datagram_is_read_as_its_copy_is(string packet, string? answer, bool taken)
        {
            var bytes = Hex(packet);
            foreach (bool inPlace in new[] { false, true })
            {
                var probe = new Probe();
                // The packet starts at offset 3 and eight bytes follow it. They would make a read
                // past the end look valid: 02 00 80 could borrow the 01 and take 80 01 as index
                // 128.
                var datagram = Hex("4A 0F 05").Concat(bytes).Concat(Hex("01 02 03 04 05 06 07 08")).ToArray();
                void Feed()
                {
                    if (inPlace)
                        probe.Kernel.InputFrom(datagram, 3, bytes.Length);
                    else
                        probe.Kernel.Input(bytes.ToArray());
                }
                if (!taken)
                {
                    // Inside the Net namespaces the plain name System binds to Net.System, hence
                    // global::.
                    Assert.Throws<global::System.IO.InvalidDataException>(Feed);
                    Assert.Empty(probe.Take());
                    continue;
                }
                Feed();
                Assert.Equal(answer, string.Join("|", probe.Take().Select(p => Hex(p)).Select(h => string.Join(" ", Enumerable.Range(0, h.Length / 2).Select(i => h.Substring(i * 2, 2))))));
                // Reading bytes[0] cannot fail here, as the empty packet was refused above and
                // never gets this far.
                if (bytes[0] == Cmd.Frame)
                    Assert.Equal("0102030405", Hex(Assert.Single(probe.Drain())));
            }
        }

        /// <summary>
        /// Counts the calls of Input and passes each packet on, so the kernel still works as usual.
        /// </summary>
        sealed class CountingKernel : RuvKernel
        {
            public int Inputs;

            public override void Input(byte[] buffer)
            {
                Inputs++;
                base.Input(buffer);
            }
        }

        [Fact]
        public void A_kernel_that_overrides_Input_is_given_each_packet_through_it()
        {
            var kernel = new CountingKernel { OnSender = _ => { } };
            var datagram = Hex("FF 02 00 00 01 2A FF");
            // Offset 1 and length 5 leave out the FF on either side. A count of exactly 1 shows
            // that InputFrom goes through the override and does not read the packet a second time
            // by itself.
            kernel.InputFrom(datagram, 1, 5);
            Assert.Equal(1, kernel.Inputs);
            Assert.Equal("2A", Hex(Assert.Single(RuvKit.Drain(kernel))));
        }

        [Fact]
        public void Packets_handed_as_spans_are_the_bytes_the_arrays_would_be()
        {
            // One kernel hands arrays, the other spans with its fragments sent from a rented message; every packet,
            // first sending, resend and acknowledgement, is the same.
            var arrays = new Probe();
            var spans = new Probe();
            // Spans cannot be kept after the call, so head and data are joined into a new array.
            // Setting OnPacket after the constructor's OnSender makes it the only way out; a
            // packet arriving by both would appear twice and fail Same.
            spans.Kernel.OnPacket = (head, data) => spans.Sent.Add(head.ToArray().Concat(data.ToArray()).ToArray());
            var pool = new MarkingPool();
            spans.Kernel.MessagePool = pool;
            foreach (var probe in new[] { arrays, spans })
            {
                probe.Kernel.FlowControl = FlowControlMode.Quick;
                probe.Kernel.RTO = 50;
                // The three messages become packages 126, 127 and 128, so the step from one to two
                // varint bytes is compared too.
                probe.Kernel.StartNumberingAt(126);
            }
            var messages = new[] { Message(3000, 1), Message(1, 2), Message(1300, 3) };
            foreach (var message in messages)
            {
                arrays.Kernel.Send(message);
                var rented = pool.Rent(message.Length);
                message.CopyTo(rented, 0);
                Assert.True(spans.Kernel.TrySendRented(rented, message.Length));
            }
            void Same(string when)
            {
                var a = arrays.Take().Select(Hex).ToList();
                var b = spans.Take().Select(Hex).ToList();
                Assert.True(a.SequenceEqual(b), $"{when}: {string.Join(",", a)} against {string.Join(",", b)}");
            }
            // An Update cuts one message, so three are needed for the three messages.
            for (int i = 0; i < 3; i++)
            {
                arrays.Kernel.Update();
                spans.Kernel.Update();
            }
            Same("first sendings");
            foreach (var probe in new[] { arrays, spans })
            {
                probe.Kernel.Input(Ack(126, 0, 3000));
                probe.Kernel.Input(Frame(200, 0, 2, new byte[] { 7, 8 }));
            }
            Same("an acknowledgement taken and one given");
            foreach (var probe in new[] { arrays, spans })
            {
                probe.Clock.Advance(50);
                probe.Kernel.Update();
            }
            Same("resends");
            // Resends read from the rented arrays, so all three stay lent while any fragment of
            // their message is unacknowledged, although package 126 already has one acknowledged.
            Assert.Equal(3, pool.Lent);
            foreach (var probe in new[] { arrays, spans })
            {
                probe.Kernel.Input(Ack(126, 1, 3000));
                probe.Kernel.Input(Ack(126, 2, 3000));
                probe.Kernel.Input(Ack(127, 0, 1));
            }
            Same("the last answers");
            // Packages 126 and 127 are now fully acknowledged and their arrays are back; 128 was
            // never acknowledged and keeps its own.
            Assert.Equal(1, pool.Lent);
            Assert.Equal(2, pool.Returned);
        }

        [Fact]
        public void Whoever_sets_OnSender_after_an_owner_took_packets_as_spans_gets_every_packet()
        {
            // A game that puts its own hook on a client's or player's kernel sees all the kernel sends, as ever,
            // also the fragments of a rented message cut before it came.
            var probe = new Probe();
            var spans = new List<byte[]>();
            probe.Kernel.OnPacket = (head, data) => spans.Add(head.ToArray().Concat(data.ToArray()).ToArray());
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.RTO = 50;
            var pool = new MarkingPool();
            probe.Kernel.MessagePool = pool;
            var message = Message(2000, 4);
            var rented = pool.Rent(message.Length);
            message.CopyTo(rented, 0);
            Assert.True(probe.Kernel.TrySendRented(rented, message.Length));
            probe.Kernel.Update();
            Assert.Equal(2, spans.Count);
            var hooked = new List<byte[]>();
            probe.Kernel.OnSender = packet => hooked.Add(packet);
            probe.Clock.Advance(50);
            probe.Kernel.Update();
            probe.Kernel.Input(Frame(0, 0, 1, new byte[] { 5 }));
            // The two resends must equal the first sendings byte for byte, followed by the
            // acknowledgement of the frame just put in. This also shows that OnPacket fell silent,
            // because further entries in spans would lengthen the expected list.
            Assert.Equal(spans.Select(Hex).Append("04000001"), hooked.Select(Hex));
            // The probe's own OnSender was replaced, not added to, so its list stays empty.
            Assert.Empty(probe.Sent);
        }

        [Fact]
        public void Resending_what_is_unacknowledged_sends_every_fragment_now_and_counts_towards_the_limit()
        {
            var probe = new Probe();
            probe.Kernel.FlowControl = FlowControlMode.Quick;
            probe.Kernel.ResendLimit = 2;
            probe.Kernel.Send(Message(3000, 1));
            probe.Kernel.Send(Message(10, 2));
            // Two messages take two Updates to be cut: three fragments and one make the four
            // packets.
            probe.Kernel.Update();
            probe.Kernel.Update();
            Assert.Equal(4, probe.Take().Count);
            probe.Kernel.Input(Ack(0, 1, 3000));
            probe.Take();
            // Not due for a second, and the window is not asked: fragments 0 and 2 of package 0, then package 1.
            probe.Kernel.ResendUnacknowledged();
            // the headers: package 0's three numbers take 5 bytes, package 1's 4
            Assert.Equal(new[] { "020000B817", "020002B817", "0201000A" }, probe.Take().Select(p => Hex(p.AsSpan(0, p[1] == 0 ? 5 : 4).ToArray())).ToArray());
            probe.Kernel.ResendUnacknowledged();
            Assert.Equal(3, probe.Take().Count);
            Assert.False(probe.Kernel.IsLost);
            // Each call counts as a resend although the clock never moves. With a limit of 2, the
            // first two calls leave the kernel alive and the third marks it lost.
            probe.Kernel.ResendUnacknowledged();
            Assert.True(probe.Kernel.IsLost);
        }

        [Fact]
        public void HasSend_is_always_false_and_ToString_names_the_peer()
        {
            var kernel = new RuvKernel();
            Assert.False(kernel.HasSend());
            Assert.Equal("", kernel.ToString());
            kernel.RemotePoint = new global::System.Net.IPEndPoint(global::System.Net.IPAddress.Loopback, 6666);
            Assert.Equal("127.0.0.1:6666", kernel.ToString());
            // Even with a message waiting in the queue HasSend stays false, so it cannot be used
            // to ask whether there is something to send.
            kernel.Send(new byte[10]);
            Assert.False(kernel.HasSend());
        }
    }
}
