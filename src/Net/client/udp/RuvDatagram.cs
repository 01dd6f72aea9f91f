using System;
using Net.Share;
using Net.System;

namespace Net.Client
{
    /// <summary>
    /// One reliable-UDP kernel packet as one datagram: a frame holding exactly one raw ReliableTransport record,
    /// packed as the send road packs any frame (header, the package adapter's head and transform, the record).
    /// </summary>
    public static class RuvDatagram
    {
        /// <summary>
        /// Packs <paramref name="packet"/> into the thread's own scratch segment and hands the datagram's bytes to
        /// <paramref name="send"/>, which must be done with them when it returns.
        /// </summary>
        public static void Send(ReadOnlySpan<byte> packet, IPackageAdapter adapter, Action<byte[], int, int> send) => Send(packet, default, adapter, send);

        /// <summary>As above, for a packet given as its head and the data after it.</summary>
        public static void Send(ReadOnlySpan<byte> head, ReadOnlySpan<byte> data, IPackageAdapter adapter, Action<byte[], int, int> send)
        {
            // Every fragment and every acknowledgement comes through here: a busy server's processing threads all
            // taking and returning a pooled segment per datagram queued on the pool's one lock. The bytes are
            // the system's once send returns, so each thread packs into a scratch segment of its own instead.
            int needed = Capacity(head.Length + data.Length, adapter);
            var segment = scratch;
            scratch = null;
            if (segment == null || segment.Length < needed)
                segment = new Segment(new byte[Math.Max(needed, ScratchSize)], false);
            try
            {
                segment.Init();
                int length = Pack(segment, head, data, adapter);
                send(segment.Buffer, segment.Offset, length);
            }
            finally
            {
                // Out of the slot while in use: a send reached again on this thread (through an adapter or the
                // send callback) packs into a segment of its own.
                scratch = segment;
            }
        }

        const int ScratchSize = 2048;

        [ThreadStatic]
        static Segment? scratch;

        /// <summary>The datagram's bytes as an array of their own.</summary>
        public static byte[] Pack(ReadOnlySpan<byte> packet, IPackageAdapter adapter)
        {
            var segment = Take(packet.Length, adapter);
            try
            {
                int length = Pack(segment, packet, default, adapter);
                return segment.Buffer.AsSpan(segment.Offset, length).ToArray();
            }
            finally
            {
                BufferPool.Push(segment);
            }
        }

        // header, the adapter's head, flag, command and the longest varint length
        static int Capacity(int packet, IPackageAdapter adapter) => Frame.HeaderSize + adapter.HeadCount + 2 + 5 + packet;

        static ISegment Take(int packet, IPackageAdapter adapter) => BufferPool.Take(Capacity(packet, adapter));

        static int Pack(ISegment segment, ReadOnlySpan<byte> head, ReadOnlySpan<byte> data, IPackageAdapter adapter)
        {
            FrameWriter.Begin(segment, adapter);
            RecordWriter.Write(segment, false, NetCmd.ReliableTransport, head, data);
            return FrameWriter.Seal(segment, adapter);
        }
    }
}
