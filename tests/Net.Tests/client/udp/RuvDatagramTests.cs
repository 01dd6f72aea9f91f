/*
 * Checks the bytes RuvDatagram puts around a kernel packet. Pack is held to datagrams written out
 * by hand, to a length worked out field by field, and to what a Probe's reader gets back under
 * four package adapters. Send is then held to Pack, so a layout mistake shows in the Pack tests
 * and a buffer-reuse mistake in the Send test. Byte rows are mostly compared as hex strings, which
 * makes a failed assertion readable.
 */
using System;
using System.Linq;
using Net.Adapter;
using Net.Client;
using Net.Helper;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Udp
{
    /// <summary>Kernel packets as datagrams: one frame, one raw ReliableTransport record, the packet as its payload.</summary>
    public class RuvDatagramTests
    {
        /// <summary>
        /// Spaces are taken out first because Convert.FromHexString rejects them.
        /// </summary>
        static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

        /// <summary>
        /// In the first row the body is 'J' (4A), command 15 (0F), length 5 and the five packet
        /// bytes, 8 bytes in all, hence the little-endian length 08 00 00 00.
        /// </summary>
        [Theory]
        // packet, the datagram after the 4 length bytes and the check byte
        [InlineData("04 00 00 B8 17", "08 00 00 00", "4A 0F 05 04 00 00 B8 17")]
        [InlineData("06 00", "05 00 00 00", "4A 0F 02 06 00")]
        [InlineData("02 00 00 01 2A", "08 00 00 00", "4A 0F 05 02 00 00 01 2A")]
        public void A_packet_leaves_as_one_frame_with_one_raw_record_15(string packet, string length, string body)
        {
            var datagram = RuvDatagram.Pack(Hex(packet), new DataAdapter());
            var header = Hex(length);
            // The check byte covers the four length bytes only, so it does not depend on the
            // packet.
            byte check = CRCHelper.CRC8(header, 0, 4);
            Assert.Equal(Convert.ToHexString(header.Append(check).Concat(Hex(body)).ToArray()), Convert.ToHexString(datagram));
        }

        [Fact]
        public void A_full_fragment_of_1300_data_bytes_makes_a_datagram_of_1314()
        {
            // 1305 is the 1300 data bytes plus a five-byte packet head; the datagram adds 5 for
            // the frame head, 2 for flag and command and 2 for the length: 1314.
            var packet = new byte[1305];
            packet[0] = Net.Plugins.Cmd.Frame;
            var datagram = RuvDatagram.Pack(packet, new DataAdapter());
            Assert.Equal(1314, datagram.Length);
            // a two-byte varint length: 1305 = 0x519
            Assert.Equal("4A0F990A", Convert.ToHexString(datagram, 5, 4));
        }

        [Theory]
        [InlineData("data")]
        [InlineData("md5-head")]
        [InlineData("md5-body")]
        [InlineData("encrypt-body")]
        public void Each_package_adapter_s_datagram_reads_back_to_the_packet(string name)
        {
            // A new adapter for packing and another for reading, so the reader can't lean on state
            // the packing one kept.
            IPackageAdapter Make() => name switch
            {
                "data" => new DataAdapter(),
                "md5-head" => new MD5EncryptDataHeadAdapter(),
                "md5-body" => new MD5EncryptDataBodyAdapter(),
                _ => new EncryptDataBodyAdapter(),
            };
            var packet = Enumerable.Range(0, 700).Select(i => (byte)i).ToArray();
            var datagram = RuvDatagram.Pack(packet, Make());
            // Frame head 5, the adapter's own head, flag and command 2, then 2 for the varint of
            // 700, which is above 127.
            Assert.Equal(5 + Make().HeadCount + 2 + 2 + packet.Length, datagram.Length);
            var probe = new Probe(Make());
            Assert.Equal(FrameFault.None, probe.Reader.ReadDatagram(WireKit.View(datagram)));
            var record = Assert.Single(probe.Received);
            Assert.True(record.Same(Rec.Raw(NetCmd.ReliableTransport, packet)), record.ToString());
        }
        // Sends reuse one scratch segment per thread: a long packet after short ones, a short one after a long one
        // (no bytes of the longer left over) and a send made from inside the send callback all come out as packed.
        [Fact]
        public void Sent_datagrams_match_the_packed_ones_whatever_came_before_them_on_the_thread()
        {
            var adapter = new MD5EncryptDataHeadAdapter();
            byte[] Packet(int length, byte seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed)).ToArray();
            byte[] Sent(byte[] packet)
            {
                byte[]? bytes = null;
                // Copied inside the callback, since the next send on this thread reuses the
                // buffer.
                RuvDatagram.Send(packet, adapter, (b, o, n) => bytes = b.AsSpan(o, n).ToArray());
                return bytes!;
            }
            foreach (var (length, seed) in new[] { (5, 1), (1305, 2), (4000, 3), (2, 4), (1305, 5) })
            {
                var packet = Packet(length, (byte)seed);
                Assert.Equal(Convert.ToHexString(RuvDatagram.Pack(packet, adapter)), Convert.ToHexString(Sent(packet)));
            }

            var outer = Packet(1305, 9);
            var inner = Packet(40, 10);
            byte[]? innerSent = null, outerSent = null;
            // The inner send runs before the outer bytes are copied, so an inner send that
            // overwrote the outer buffer would show in outerSent.
            RuvDatagram.Send(outer, adapter, (b, o, n) =>
            {
                innerSent = Sent(inner);
                outerSent = b.AsSpan(o, n).ToArray();
            });
            Assert.Equal(Convert.ToHexString(RuvDatagram.Pack(inner, adapter)), Convert.ToHexString(innerSent!));
            Assert.Equal(Convert.ToHexString(RuvDatagram.Pack(outer, adapter)), Convert.ToHexString(outerSent!));
        }
    }
}
