/*
 * Pins the byte layout that frames and records have on the wire: a four-byte little-endian length,
 * a CRC8 check byte, whatever head the adapter adds, then the records. Frames are built in a fixed
 * order, with Begin reserving room at the front of a segment, the records following, and Pack or
 * Seal completing the frame under the same adapter. Expected bytes are mostly written out as hex,
 * so a change that writer and reader make together still fails here. WireKit supplies ready frames
 * and record bytes where the test is about something else.
 */
using System;
using System.Collections.Generic;
using Net.Adapter;
using Net.Helper;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.Protocol
{
    public class FrameWriterTests
    {
        /// <summary>
        /// Each hex string is the length with its lowest byte first: 300 is 0x012C and so reads
        /// 2C010000. The largest row, 5242880, has to stay within Frame.DefaultPackageSize, because
        /// the test also expects CheckHeader to accept it.
        /// </summary>
        public static IEnumerable<object[]> Lengths() => new[]
        {
            new object[] { 0, "00000000" },
            new object[] { 3, "03000000" },
            new object[] { 16, "10000000" },
            new object[] { 300, "2C010000" },
            new object[] { 65531, "FBFF0000" },
            new object[] { 5242880, "00005000" },
        };

        [Theory]
        [MemberData(nameof(Lengths))]
        public void Header_is_the_length_little_endian_then_the_check_byte_of_those_four_bytes(int length, string lengthHex)
        {
            var header = new byte[Frame.HeaderSize];
            Frame.WriteHeader(header, length);
            var expected = Convert.FromHexString(lengthHex);
            Assert.Equal(expected, header[..4]);
            Assert.Equal(CRCHelper.CRC8(expected, 0, 4), header[4]);
            Assert.Equal(FrameFault.None, Frame.CheckHeader(header, Frame.DefaultPackageSize, out int read));
            Assert.Equal(length, read);
        }

        // Whole frames as they go on the wire; the check bytes 53, CA and A7 are those of the shared CRC8 table.
        [Theory]
        [InlineData("", "0000000053")]
        [InlineData("4A1802AABB", "053AA1D2DCA534C12E9D")]
        [InlineData("4A0800", "03000000544A0800")]
        public void A_frame_with_the_default_adapter_has_these_exact_bytes(string recordsHex, string frameHex)
        {
            // The record bytes go in through segment.Write and not RecordWriter, so only the
            // framing is under test. In the second row 4A 18 02 AA BB is five bytes, which gives
            // the length 05000000.
            var records = Convert.FromHexString(recordsHex);
            var segment = new Segment(new byte[64], false);
            var adapter = new DataAdapter();
            FrameWriter.Begin(segment, adapter);
            segment.Write(records, 0, records.Length);
            var frame = FrameWriter.Pack(segment, adapter);
            Assert.Equal(frameHex, Convert.ToHexString(frame));
            var probe = new Probe();
            Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(WireKit.View(frame)));
        }

        [Theory]
        [InlineData(0, "0000000053")]
        [InlineData(5, "05000000CA")]
        [InlineData(65536, "00000100A7")]
        [InlineData(int.MaxValue, "FFFFFF7FD8")]
        public void A_header_has_these_exact_bytes(int length, string hex)
        {
            // WriteHeader takes no size limit, so even int.MaxValue is written as it stands; the
            // limit is an argument of CheckHeader on the reading side.
            var header = new byte[Frame.HeaderSize];
            Frame.WriteHeader(header, length);
            Assert.Equal(hex, Convert.ToHexString(header));
        }

        [Fact]
        public void An_empty_frame_under_the_body_digest_adapter_carries_the_md5_of_nothing_in_the_clear()
        {
            // The adapter's 16-byte digest counts towards the length, which is why the header says
            // 0x10 although there are no records. The trailing 16 bytes are the well-known MD5 of
            // empty input, so they show that the digest is not encrypted.
            var frame = WireKit.Frame(new MD5EncryptDataBodyAdapter());
            Assert.Equal("10000000" + Convert.ToHexString(new[] { CRCHelper.CRC8(new byte[] { 0x10, 0, 0, 0 }, 0, 4) }) + "D41D8CD98F00B204E9800998ECF8427E",
                Convert.ToHexString(frame));
        }

        [Theory]
        [InlineData(false, NetCmd.Broadcast, 0, "4A1400")]
        [InlineData(true, NetCmd.CallRpc, 1, "440101")]
        [InlineData(false, NetCmd.OtherCmd, 127, "4A0C7F")]
        [InlineData(false, NetCmd.OtherCmd, 128, "4A0C8001")]
        [InlineData(false, NetCmd.OtherCmd, 16383, "4A0CFF7F")]
        [InlineData(false, NetCmd.OtherCmd, 16384, "4A0C808001")]
        [InlineData(true, NetCmd.ThreadRpc, 61440, "440A80E003")]
        public void Record_is_flag_command_varint_length_then_payload(bool kernel, byte cmd, int count, string headHex)
        {
            // The rows sit on both sides of the points where the varint length grows: 127 takes
            // one byte, 128 takes two, 16384 takes three. 61440 splits into the 7-bit groups 0,
            // 0x60 and 3, lowest first, giving 80 E0 03. Seeding Random with the count keeps the
            // payload the same on repeated runs.
            var payload = new byte[count];
            new Random(count).NextBytes(payload);
            var bytes = WireKit.Records(new Rec(kernel, cmd, payload));
            var head = Convert.FromHexString(headHex);
            Assert.Equal(head.Length + count, bytes.Length);
            Assert.Equal(RecordWriter.Size(count), bytes.Length);
            Assert.Equal(head, bytes[..head.Length]);
            Assert.Equal(payload, bytes[head.Length..]);
        }

        [Fact]
        public void With_the_default_adapter_a_frame_is_the_header_followed_by_the_records_unchanged()
        {
            var records = new[] { Rec.Raw(NetCmd.SendHeartbeat), Rec.Call(NetCmd.CallRpc, 1, 2, 3), Rec.Raw(NetCmd.OtherCmd, 0) };
            var frame = WireKit.Frame(new DataAdapter(), records);
            Assert.Equal(WireKit.RawFrame(WireKit.Records(records)), frame);
        }

        [Fact]
        public void A_frame_without_records_is_the_header_and_the_adapter_head()
        {
            Assert.Equal(WireKit.RawFrame(Array.Empty<byte>()), WireKit.Frame(new DataAdapter()));
            var md5 = WireKit.Frame(new MD5EncryptDataBodyAdapter());
            Assert.Equal(Frame.HeaderSize + 16, md5.Length);
            Assert.Equal(16, BitConverter.ToInt32(md5, 0));
        }

        [Fact]
        public void The_discovery_probe_is_eight_bytes_of_one_empty_broadcast_record()
        {
            var probe = LanDiscovery.Probe();
            // The length covers only the record of three bytes: raw flag 4A, command 0x14 and
            // payload length 0. With the five header bytes that makes eight. NotSame requires a
            // fresh array per call, so a caller that alters its probe cannot spoil the next one.
            var length = new byte[] { 3, 0, 0, 0 };
            Assert.Equal(new byte[] { 3, 0, 0, 0, CRCHelper.CRC8(length, 0, 4), 0x4A, 0x14, 0x00 }, probe);
            Assert.Equal("03000000544A1400", Convert.ToHexString(probe));
            Assert.Equal(LanDiscovery.ProbeLength, probe.Length);
            Assert.NotSame(probe, LanDiscovery.Probe());
        }

        [Fact]
        public void A_record_that_does_not_fit_raises_before_writing_anything()
        {
            // The header takes 5 of the 16 bytes and a short record's flag, command and length
            // take 3, so 8 payload bytes fill the segment exactly and 9 are one too many. The
            // all-zero check also shows that Begin only moves the position and leaves the header
            // bytes unwritten.
            var segment = new Segment(new byte[16], false);
            FrameWriter.Begin(segment, new DataAdapter());
            Assert.True(RecordWriter.Fits(segment, 8));
            Assert.False(RecordWriter.Fits(segment, 9));
            Assert.Throws<ArgumentException>(() => RecordWriter.Write(segment, false, 1, new byte[9]));
            Assert.Equal(Frame.HeaderSize, segment.Position);
            Assert.All(segment.Buffer, b => Assert.Equal(0, b));
            RecordWriter.Write(segment, false, 1, new byte[8]);
            Assert.Equal(16, segment.Position);
        }

        [Fact]
        public void Sealing_in_place_honours_the_segment_offset_and_leaves_the_frame_between_offset_and_count()
        {
            // Count is an end position within the buffer and not a length. The record is 3 + 4
            // bytes and the header 5, so Seal returns 12 and Count becomes 22. The ten bytes
            // before the offset must stay untouched.
            var buffer = new byte[64];
            var segment = new Segment(buffer, 10, 10, false);
            var adapter = new DataAdapter();
            FrameWriter.Begin(segment, adapter);
            RecordWriter.Write(segment, false, NetCmd.Ping, new byte[] { 1, 2, 3, 4 });
            int length = FrameWriter.Seal(segment, adapter);
            Assert.Equal(segment.Count - 10, length);
            Assert.Equal(WireKit.Frame(adapter, Rec.Raw(NetCmd.Ping, 1, 2, 3, 4)), buffer[10..(10 + length)]);
            Assert.All(buffer[..10], b => Assert.Equal(0, b));
        }
    }
}
