/*
 * Checks the payload codecs for identify, ping, P2P, queue, port switch and LAN discovery messages
 * against fixed bytes, round trips and damaged input. Decoders take a buffer, an index and a
 * count, and report bad input by returning false. The last two tests tie this together: one sends
 * thirteen records through a single frame under four adapters, the other checks that a decoder
 * stays inside its slice even when the bytes behind it would complete the value.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using Net.Adapter;
using Net.Serialize;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Client.Protocol
{
    /// <summary>The connection-level payloads, alone and carried through a frame.</summary>
    public class PayloadTests
    {
        /// <summary>
        /// 10001 is 0x2711: its low seven bits with the continuation bit give 91, and the remaining
        /// 78 gives 4E. Negative ids are encoded as unsigned 32-bit values, so -1 takes five bytes
        /// and not the ten of a sign-extended 64-bit varint.
        /// </summary>
        [Theory]
        [InlineData(0, "00")]
        [InlineData(1, "01")]
        [InlineData(127, "7F")]
        [InlineData(10001, "914E")]
        [InlineData(int.MaxValue, "FFFFFFFF07")]
        [InlineData(-1, "FFFFFFFF0F")]
        public void Identify_request_and_tcp_preamble_are_the_bare_varint_of_the_previous_user_id(int preUserId, string hex)
        {
            Assert.Equal(Convert.FromHexString(hex), IdentifyPayload.EncodeRequest(preUserId));
            Assert.Equal(Convert.FromHexString(hex), IdentifyPayload.EncodePreamble(preUserId));
            var bytes = Convert.FromHexString(hex);
            Assert.True(IdentifyPayload.TryDecodeRequest(bytes, 0, bytes.Length, out int back));
            Assert.Equal(preUserId, back);
            // The preamble has no length of its own and is followed directly by other bytes, here
            // a 0x4A. The decoder must stop at the end of the varint and report its size, so the
            // caller knows where the rest begins.
            Assert.True(IdentifyPayload.TryDecodePreamble(bytes.Concat(new byte[] { 0x4A }).ToArray(), 0, bytes.Length + 1, out back, out int used));
            Assert.Equal((preUserId, bytes.Length), (back, used));
        }

        [Fact]
        public void A_preamble_waits_for_its_last_byte_and_refuses_six_byte_varints()
        {
            // When decoding fails, the used count tells two cases apart: 0 means the varint is
            // unfinished and more bytes may complete it, while -1 means it has run past five bytes
            // and no further input can make it valid.
            Assert.False(IdentifyPayload.TryDecodePreamble(new byte[] { 0x91 }, 0, 1, out _, out int used));
            Assert.Equal(0, used);
            Assert.False(IdentifyPayload.TryDecodePreamble(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x00 }, 0, 6, out _, out used));
            Assert.Equal(-1, used);
        }

        /// <summary>
        /// The first row reads as id 91 4E, text length 05, then the five characters. A null
        /// identity is written as length 0, and the reply read back must still equal the one sent.
        /// Rows with null instead of hex are checked by round trip only.
        /// </summary>
        public static IEnumerable<object[]> Replies() => new[]
        {
            new object[] { new IdentifyReply(10001, "10001"), "914E053130303031" },
            new object[] { new IdentifyReply(10002, "", "Net.Adapter.SerializeFastAdapter", 1), null! },
            new object[] { new IdentifyReply(1, "玩家", "", 7), null! },
            new object[] { new IdentifyReply(-3, null), "FDFFFFFF0F00" },
        };

        [Theory]
        [MemberData(nameof(Replies))]
        public void Identify_reply_round_trips_with_and_without_its_tail(IdentifyReply reply, string? hex)
        {
            var bytes = IdentifyPayload.EncodeReply(reply);
            if (hex != null)
                Assert.Equal(Convert.FromHexString(hex), bytes);
            Assert.True(IdentifyPayload.TryDecodeReply(bytes, 0, bytes.Length, out var back));
            Assert.Equal(reply, back);
        }

        [Fact]
        public void Identify_reply_with_a_cut_off_field_is_refused()
        {
            // The id takes 2 bytes, the identity's length 1 and abc 3, so cuts of 0 to 5 bytes
            // yield a default reply and longer ones yield id and identity. The loop stops one
            // short of the full length, so every slice tried really is cut.
            var bytes = IdentifyPayload.EncodeReply(new IdentifyReply(10001, "abc", "Some.Type", 300));
            for (int n = 0; n < bytes.Length; n++)
            {
                bool ok = IdentifyPayload.TryDecodeReply(bytes, 0, n, out var reply);
                // Only the cut right after the identity is a complete reply, the one without tail; a cut tail
                // still leaves the user id and identity readable.
                Assert.Equal(n == 2 + 1 + 3, ok);
                Assert.False(reply.HasTail);
                Assert.Equal(n >= 6 ? new IdentifyReply(10001, "abc") : default, reply);
            }
        }

        /// <summary>
        /// The round trip is an unsigned 32-bit subtraction that wraps: sent at 4294967294 and read
        /// at 1, the counter has moved 3 steps. Signed or checked arithmetic would break the second
        /// row.
        /// </summary>
        [Theory]
        [InlineData(1000u, 1250u, 250u)]
        [InlineData(uint.MaxValue - 1, 1u, 3u)]
        [InlineData(0x80000000u, 0x80000000u, 0u)]
        public void Ping_stamps_the_tick_little_endian_and_the_round_trip_survives_a_counter_wrap(uint sent, uint now, uint expected)
        {
            var bytes = PingPayload.Encode(sent);
            Assert.Equal(BitConverter.GetBytes(sent), bytes);
            Assert.True(PingPayload.TryDecode(bytes, 0, 4, out uint back));
            Assert.Equal(sent, back);
            Assert.True(PingPayload.TryRoundTrip(bytes, 0, 4, now, out uint ms));
            Assert.Equal(expected, ms);
            // A slice of three bytes is refused even though the array holds a fourth, because the
            // count decides what may be read.
            Assert.False(PingPayload.TryRoundTrip(bytes, 0, 3, now, out _));
        }

        [Theory]
        [InlineData("192.168.1.20", 7777, "C0A80114")]
        [InlineData("10.0.0.1", 0, "0A000001")]
        [InlineData("255.255.255.255", 65535, "FFFFFFFF")]
        public void P2P_reply_is_the_address_with_its_first_octet_lowest_then_the_port(string ip, int port, string octetsHex)
        {
            var octets = Convert.FromHexString(octetsHex);
            ulong address = octets[0] | (ulong)octets[1] << 8 | (ulong)octets[2] << 16 | (ulong)octets[3] << 24;
            var expected = new PayloadWriter(16);
            expected.WriteVarint64(address);
            expected.WriteInt32(port);
            var bytes = P2PPayload.EncodeReply(new IPEndPoint(IPAddress.Parse(ip), port));
            Assert.Equal(expected.ToArray(), bytes);
            Assert.True(P2PPayload.TryDecodeReply(bytes, 0, bytes.Length, out var endPoint));
            Assert.Equal(new IPEndPoint(IPAddress.Parse(ip), port), endPoint);
        }

        [Fact]
        public void P2P_request_is_the_user_id_little_endian_and_bad_replies_are_refused()
        {
            // The request uses a fixed four bytes, so 10001 is 11 27 00 00 here, while the
            // identify payload writes the same id as the varint 91 4E. Three bytes are therefore
            // too few.
            Assert.Equal(new byte[] { 0x11, 0x27, 0, 0 }, P2PPayload.EncodeRequest(10001));
            Assert.True(P2PPayload.TryDecodeRequest(new byte[] { 0x11, 0x27, 0, 0 }, 0, 4, out int uid));
            Assert.Equal(10001, uid);
            Assert.False(P2PPayload.TryDecodeRequest(new byte[] { 0x11, 0x27, 0 }, 0, 3, out _));
            // 1 << 32 is one more than the highest IPv4 address, so the reply must be refused and
            // not cut down to 32 bits.
            var tooWide = new PayloadWriter(16);
            tooWide.WriteVarint64(1UL << 32);
            tooWide.WriteInt32(80);
            Assert.False(P2PPayload.TryDecodeReply(tooWide.ToArray(), 0, tooWide.Length, out _));
            // The address is acceptable here, which leaves the port as the cause of the refusal:
            // 65536 is one above the highest port.
            var badPort = new PayloadWriter(16);
            badPort.WriteVarint64(1);
            badPort.WriteInt32(65536);
            Assert.False(P2PPayload.TryDecodeReply(badPort.ToArray(), 0, badPort.Length, out _));
            // 0x81 announces another varint byte and the slice ends there.
            Assert.False(P2PPayload.TryDecodeReply(new byte[] { 0x81 }, 0, 1, out _));
        }

        [Theory]
        [InlineData(0, 0, "0000")]
        [InlineData(300, 12, "AC020C")]
        public void QueueUp_is_the_waiting_count_then_the_place(int total, int place, string hex)
        {
            // Both numbers are varints, so 300 becomes AC 02 and 12 becomes 0C. Dropping the last
            // byte removes the place, and a count without a place is refused.
            var bytes = QueueUpPayload.Encode(total, place);
            Assert.Equal(Convert.FromHexString(hex), bytes);
            Assert.True(QueueUpPayload.TryDecode(bytes, 0, bytes.Length, out int t, out int p));
            Assert.Equal((total, place), (t, p));
            Assert.False(QueueUpPayload.TryDecode(bytes, 0, bytes.Length - 1, out _, out _));
        }

        [Fact]
        public void SwitchPort_round_trips_through_the_default_call_serializer()
        {
            // This payload is a serialized call and not a hand-laid byte layout, so it depends on
            // the call serializer keeping the parameter types: the port has to come back as a
            // ushort.
            var model = SwitchPortPayload.Model("192.168.0.7", 9543);
            Assert.Equal(NetCmd.SwitchPort, model.cmd);
            Assert.True(model.kernel && model.serialize);
            var body = NetConvert.Serialize(model);
            var data = NetConvert.Deserialize(body, 0, body.Length);
            Assert.False(data.error);
            Assert.True(SwitchPortPayload.TryRead(data.pars, out var host, out ushort port));
            Assert.Equal(("192.168.0.7", (ushort)9543), (host, port));
            // The literal 5 is boxed as an int, and a port of that type is refused although its
            // value would fit. Null parameters are refused as well and do not raise.
            Assert.False(SwitchPortPayload.TryRead(new object?[] { "h", 5 }, out _, out _));
            Assert.False(SwitchPortPayload.TryRead(null, out _, out _));
        }

        [Theory]
        [InlineData("192.168.1.10", 24)]
        [InlineData("10.0.0.1", 16)]
        public void Discovery_reply_is_the_address_text_in_utf16_little_endian(string address, int length)
        {
            // The text has neither length prefix nor terminator, so the byte count is twice the
            // character count: 12 characters give 24 bytes. For these ASCII characters the second
            // byte of each pair is zero.
            var bytes = LanDiscovery.EncodeReply(address);
            Assert.Equal(length, bytes.Length);
            Assert.Equal((byte)address[0], bytes[0]);
            Assert.Equal(0, bytes[1]);
            Assert.Equal(address, LanDiscovery.DecodeReply(bytes, 0, bytes.Length));
        }

        [Fact]
        public void Discovery_reply_counts_only_its_first_1024_bytes()
        {
            // 600 characters encode to 1200 bytes. The encoder does not shorten them; the decoder
            // stops at 1024 bytes, which is 512 characters.
            var bytes = LanDiscovery.EncodeReply(new string('9', 600));
            Assert.Equal(new string('9', 512), LanDiscovery.DecodeReply(bytes, 0, bytes.Length));
        }

        [Fact]
        public void Every_connection_level_payload_round_trips_through_one_frame_with_each_adapter()
        {
            var endPoint = new IPEndPoint(IPAddress.Parse("172.16.5.9"), 6666);
            var reply = new IdentifyReply(10007, "p7", "Net.Adapter.SerializeAdapter3", 2);
            var switchBody = NetConvert.Serialize(SwitchPortPayload.Model("host.example", 1234));
            // The checks below pick models by their position in this array, so inserting or moving
            // a record means renumbering them. SwitchPort, at index 11, is the one call among raw
            // records and the reason the probe needs a Deserialize function.
            var records = new[]
            {
                Rec.Raw(NetCmd.Identify, IdentifyPayload.EncodeRequest(10007)),
                Rec.Raw(NetCmd.Identify, IdentifyPayload.EncodeReply(reply)),
                Rec.Raw(NetCmd.SendHeartbeat),
                Rec.Raw(NetCmd.RevdHeartbeat),
                Rec.Raw(NetCmd.Ping, PingPayload.Encode(123456)),
                Rec.Raw(NetCmd.PingCallback, PingPayload.Encode(123456)),
                Rec.Raw(NetCmd.P2P, P2PPayload.EncodeRequest(10003)),
                Rec.Raw(NetCmd.P2P, P2PPayload.EncodeReply(endPoint)),
                Rec.Raw(NetCmd.QueueUp, QueueUpPayload.Encode(40, 3)),
                Rec.Raw(NetCmd.QueueCancellation),
                Rec.Raw(NetCmd.ServerFull),
                Rec.Call(NetCmd.SwitchPort, switchBody),
                Rec.Raw(NetCmd.Disconnect),
            };
            foreach (var adapter in new IPackageAdapter[] { new DataAdapter(), new MD5EncryptDataHeadAdapter(), new MD5EncryptDataBodyAdapter(), new EncryptDataBodyAdapter() })
            {
                // The probe reads with the same adapter that built the frame, so each adapter has
                // to undo its own work before the records can be compared.
                var probe = new Probe(adapter);
                probe.Reader.Records.Deserialize = (b, i, c) => NetConvert.Deserialize(b, i, c);
                Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(WireKit.View(WireKit.Frame(adapter, records))));
                Assert.Equal(records, probe.Received, (a, b) => a.Same(b));
                var m = probe.Models;
                // Payloads are reached through buffer, index and count together; index 0 of the
                // buffer is not where a payload starts.
                Assert.True(IdentifyPayload.TryDecodeRequest(m[0].buffer!, m[0].index, m[0].count, out int pre) && pre == 10007);
                Assert.True(IdentifyPayload.TryDecodeReply(m[1].buffer!, m[1].index, m[1].count, out var r) && r.Equals(reply));
                // These five are the commands sent without a payload: both heartbeats,
                // QueueCancellation, ServerFull and Disconnect.
                Assert.Equal(0, m[2].count + m[3].count + m[9].count + m[10].count + m[12].count);
                Assert.True(PingPayload.TryRoundTrip(m[5].buffer!, m[5].index, m[5].count, 123466, out uint ms) && ms == 10);
                Assert.True(P2PPayload.TryDecodeRequest(m[6].buffer!, m[6].index, m[6].count, out int other) && other == 10003);
                Assert.True(P2PPayload.TryDecodeReply(m[7].buffer!, m[7].index, m[7].count, out var ep) && ep!.Equals(endPoint));
                Assert.True(QueueUpPayload.TryDecode(m[8].buffer!, m[8].index, m[8].count, out int total, out int place) && (total, place) == (40, 3));
                Assert.True(SwitchPortPayload.TryRead(m[11].pars, out var host, out ushort port) && host == "host.example" && port == 1234);
            }
        }

        [Fact]
        public void Payload_readers_never_read_past_their_slice()
        {
            // A varint whose continuation runs into the next record's bytes must not be completed by them.
            var buffer = new byte[] { 0x91, 0x4E, 0x00 };
            Assert.False(IdentifyPayload.TryDecodeRequest(buffer, 0, 1, out _));
            // With two bytes allowed, 91 4E still completes the waiting count, but the place would
            // have to come from the 00 behind the slice.
            Assert.False(QueueUpPayload.TryDecode(buffer, 0, 2, out _, out _));
            // The string claims 5 bytes and only 2 follow. A failed read puts the cursor back to
            // 0, so the length byte is not left consumed.
            var cursor = new PayloadCursor(new byte[] { 5, 0x41, 0x42 }, 0, 3);
            Assert.False(cursor.TryReadString(out _));
            Assert.Equal(0, cursor.Position);
        }
    }
}
