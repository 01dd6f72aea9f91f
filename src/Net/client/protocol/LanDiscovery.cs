using System;
using System.Text;
using Net.Adapter;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// LAN discovery. The probe is one frame without adapter head holding one raw Broadcast (20) record of
    /// length 0; the reply is a server address as dotted text in UTF-16 little-endian, outside any frame.
    /// </summary>
    public static class LanDiscovery
    {
        public const int ProbeLength = 8;

        /// <summary>The probe datagram, a fresh array each time.</summary>
        public static byte[] Probe()
        {
            var segment = new Segment(new byte[ProbeLength], false);
            var adapter = new DataAdapter();
            FrameWriter.Begin(segment, adapter);
            RecordWriter.Write(segment, false, NetCmd.Broadcast, ReadOnlySpan<byte>.Empty);
            return FrameWriter.Pack(segment, adapter);
        }

        public static byte[] EncodeReply(string address)
        {
            ArgumentNullException.ThrowIfNull(address);
            return Encoding.Unicode.GetBytes(address);
        }

        /// <summary>The reply's text; at most the first 1024 bytes of the datagram count.</summary>
        public static string DecodeReply(byte[] buffer, int index, int count)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if (index < 0 || count < 0 || (long)index + count > buffer.Length)
                throw new ArgumentOutOfRangeException(nameof(count));
            return Encoding.Unicode.GetString(buffer, index, Math.Min(count, Frame.DiscoveryReplySize));
        }
    }
}
