/*
 * Checks how a single datagram is read, from header check through length bound and adapter to the
 * records. Each test builds bytes with WireKit, hands them to the reader of a fresh Probe and
 * compares the returned fault with what the Probe collected: records, log lines and reported
 * faults. The damaged inputs are made so that one particular stage rejects them, which pins the
 * order of the checks as well as their results.
 */
using System;
using System.Collections.Generic;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.Protocol
{
    /// <summary>The datagram form: one whole frame per segment.</summary>
    public class FrameReaderTests
    {
        /// <summary>
        /// Tests that expect a count of 3 rely on the length of this array.
        /// </summary>
        static readonly Rec[] Sample = { Rec.Raw(NetCmd.SendHeartbeat), Rec.Call(NetCmd.CallRpc, 7, 8), Rec.Raw(NetCmd.Ping, 1, 2, 3, 4) };

        [Fact]
        public void A_valid_datagram_hands_on_its_records_in_order()
        {
            var probe = new Probe();
            Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(WireKit.View(WireKit.Frame(new Net.Adapter.DataAdapter(), Sample))));
            Assert.Equal(Sample, probe.Received, (a, b) => a.Same(b));
            Assert.Empty(probe.Lines);
            Assert.Empty(probe.Faults);
        }

        [Fact]
        public void A_frame_without_records_is_valid_and_carries_nothing()
        {
            var probe = new Probe();
            Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(WireKit.View(WireKit.RawFrame(Array.Empty<byte>()))));
            Assert.Empty(probe.Received);
        }

        /// <summary>
        /// Flips one bit in each of the five header bytes, then cuts the frame to 0 to 4 bytes, too
        /// short for a header.
        /// </summary>
        public static IEnumerable<object[]> Damaged()
        {
            var frame = WireKit.Frame(new Net.Adapter.DataAdapter(), Sample);
            foreach (int i in new[] { 0, 1, 2, 3, 4 })
            {
                var copy = (byte[])frame.Clone();
                // In byte 3 this flip adds 268,435,456 to the length, yet the expected fault is
                // still CheckByte: the check byte is verified before the length is judged.
                copy[i] ^= 0x10;
                yield return new object[] { "bit in header byte " + i, copy };
            }
            for (int n = 0; n < Frame.HeaderSize; n++)
                yield return new object[] { "datagram of " + n + " bytes", frame[..n] };
        }

        /// <summary>
        /// The first argument only labels the case in the test output. A datagram too short to hold
        /// a check byte is reported in the same way as a wrong one.
        /// </summary>
        [Theory]
        [MemberData(nameof(Damaged))]
        public void A_damaged_or_short_header_drops_the_datagram_with_the_check_byte_error(string _, byte[] datagram)
        {
            var probe = new Probe();
            Assert.Equal(FrameFault.CheckByte, probe.Reader.ReadDatagram(WireKit.View(datagram)));
            Assert.Empty(probe.Received);
            Assert.Equal(new[] { probe.Line("[{0}]CRC校验失败!") }, probe.Lines);
        }

        /// <summary>
        /// The forged length goes through RawFrame with a matching check byte, so the size test is
        /// what rejects it. The bound is inclusive: the smallest excess refused is one byte.
        /// </summary>
        [Theory]
        [InlineData(-1)]
        [InlineData(Frame.DefaultPackageSize + 1)]
        [InlineData(int.MaxValue)]
        public void A_length_outside_the_bound_drops_the_datagram_with_the_size_error(int length)
        {
            var probe = new Probe();
            var datagram = WireKit.RawFrame(WireKit.Records(Sample), length);
            Assert.Equal(FrameFault.Size, probe.Reader.ReadDatagram(WireKit.View(datagram)));
            Assert.Empty(probe.Received);
            Assert.Equal(new[] { probe.Line("[{0}]数据被拦截修改或数据量太大: size:{1}，如果想传输大数据，请设置PackageSize属性", length) }, probe.Lines);
            // A size fault carries the refused length, whereas the check byte and flag faults
            // below carry 0.
            Assert.Equal(new[] { (FrameFault.Size, length) }, probe.Faults);
        }

        [Fact]
        public void In_a_datagram_the_records_run_to_its_end_whatever_the_length_field_says()
        {
            var probe = new Probe();
            // The field claims 3 bytes, enough for one empty record, while three records follow;
            // the segment's end decides, so three are delivered.
            var datagram = WireKit.RawFrame(WireKit.Records(Sample), 3);
            Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(WireKit.View(datagram)));
            Assert.Equal(3, probe.Received.Count);
        }

        [Fact]
        public void A_server_counts_header_faults_without_logging_and_names_the_player_in_record_faults()
        {
            var probe = new Probe();
            // Silences only the log for header faults; they still reach the fault callback, as the
            // last assertion shows.
            probe.Reader.LogHeaderFaults = false;
            probe.Reader.Peer = "player-9";
            var bad = WireKit.Frame(new Net.Adapter.DataAdapter(), Sample);
            bad[4] ^= 1;
            probe.Reader.ReadDatagram(WireKit.View(bad));
            // The header is valid here, so reading gets as far as the record flag. 0x58 is not
            // accepted there, and that fault is logged under the Peer name.
            probe.Reader.ReadDatagram(WireKit.View(WireKit.RawFrame(new byte[] { 0x58 })));
            Assert.Equal(new[] { "[player-9][可忽略]协议出错!" }, probe.Lines);
            Assert.Equal(new[] { (FrameFault.CheckByte, 0), (FrameFault.Flag, 0) }, probe.Faults);
        }

        /// <summary>
        /// Unpack comes before record reading, so a refusal leaves even well-formed records
        /// undelivered.
        /// </summary>
        [Fact]
        public void A_refused_body_hands_on_nothing()
        {
            var probe = new Probe(new Refusing());
            Assert.Equal(FrameFault.Refused, probe.Reader.ReadDatagram(WireKit.View(WireKit.Frame(new Net.Adapter.DataAdapter(), Sample))));
            Assert.Empty(probe.Received);
            Assert.Equal(new[] { (FrameFault.Refused, 0) }, probe.Faults);
        }

        [Fact]
        public void A_datagram_inside_a_larger_buffer_is_read_between_position_and_count()
        {
            var frame = WireKit.Frame(new Net.Adapter.DataAdapter(), Sample);
            var buffer = new byte[frame.Length + 20];
            frame.CopyTo(buffer, 7);
            // The 13 bytes after the frame hold a flag the reader rejects, so reading past the end
            // would return a fault instead of None.
            buffer.AsSpan(7 + frame.Length).Fill(0x58);
            var probe = new Probe();
            // The third argument is an end position in the buffer, not a length, hence 7 plus the
            // frame length.
            Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(new Segment(buffer, 7, 7 + frame.Length, false)));
            Assert.Equal(3, probe.Received.Count);
        }

        /// <summary>
        /// Turns down whatever it is given. Pack can stay empty because the frame in that test is
        /// packed by a DataAdapter.
        /// </summary>
        sealed class Refusing : IPackageAdapter
        {
            public int HeadCount { get; set; }
            public void Pack(ISegment stream) { }
            public bool Unpack(ISegment stream, int frame, int uid) => false;
        }
    }
}
