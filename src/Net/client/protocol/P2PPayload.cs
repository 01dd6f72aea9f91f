using System;
using System.Net;
using System.Net.Sockets;

namespace Net.Share
{
    /// <summary>
    /// P2P (28). Request, client to server: the other player's user id as int32 little-endian. Reply: [varint64
    /// IPv4 address, lowest byte the first octet][varint port].
    /// </summary>
    public static class P2PPayload
    {
        public static byte[] EncodeRequest(int userId)
        {
            var writer = new PayloadWriter(4);
            writer.WriteFixedInt32(userId);
            return writer.ToArray();
        }

        public static bool TryDecodeRequest(byte[] buffer, int index, int count, out int userId)
        {
            var cursor = new PayloadCursor(buffer, index, count);
            return cursor.TryReadFixedInt32(out userId);
        }

        public static byte[] EncodeReply(IPEndPoint endPoint)
        {
            ArgumentNullException.ThrowIfNull(endPoint);
            if (endPoint.AddressFamily != AddressFamily.InterNetwork)
                throw new ArgumentException("P2P addresses travel as IPv4.", nameof(endPoint));
            Span<byte> octets = stackalloc byte[4];
            endPoint.Address.TryWriteBytes(octets, out _);
            ulong address = octets[0] | (ulong)octets[1] << 8 | (ulong)octets[2] << 16 | (ulong)octets[3] << 24;
            var writer = new PayloadWriter(16);
            writer.WriteVarint64(address);
            writer.WriteInt32(endPoint.Port);
            return writer.ToArray();
        }

        /// <summary>An address beyond 32 bits or a port beyond 65535 refuses the payload instead of failing later.</summary>
        public static bool TryDecodeReply(byte[] buffer, int index, int count, out IPEndPoint? endPoint)
        {
            endPoint = null;
            var cursor = new PayloadCursor(buffer, index, count);
            if (!cursor.TryReadVarint64(out ulong address) || !cursor.TryReadInt32(out int port))
                return false;
            if (address > uint.MaxValue || port < IPEndPoint.MinPort || port > IPEndPoint.MaxPort)
                return false;
            endPoint = new IPEndPoint(new IPAddress((long)address), port);
            return true;
        }
    }
}
