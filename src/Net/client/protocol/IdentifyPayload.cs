using System;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// The Identify (18) payloads. Client to server: [varint PreUserId] in a raw record over datagrams, and over
    /// TCP the same varint bare, outside any frame, as the first bytes of the stream. Server to client:
    /// [varint user id][string identity] with the optional tail [string serializer type name or ""][varint version].
    /// </summary>
    public static class IdentifyPayload
    {
        public static byte[] EncodeRequest(int preUserId)
        {
            var writer = new PayloadWriter(Wire.MaxVarint32);
            writer.WriteInt32(preUserId);
            return writer.ToArray();
        }

        /// <summary>The TCP preamble: the same bytes as the datagram request, sent without frame or record.</summary>
        public static byte[] EncodePreamble(int preUserId) => EncodeRequest(preUserId);

        public static bool TryDecodeRequest(byte[] buffer, int index, int count, out int preUserId)
        {
            var cursor = new PayloadCursor(buffer, index, count);
            return cursor.TryReadInt32(out preUserId);
        }

        /// <summary>
        /// Reads a TCP preamble from the start of a stream. False with <paramref name="used"/> 0 while its varint
        /// is still incomplete (wait for more bytes); a varint longer than five bytes is malformed and also
        /// gives false, with <paramref name="used"/> −1.
        /// </summary>
        public static bool TryDecodePreamble(byte[] buffer, int index, int count, out int preUserId, out int used)
        {
            int p = index;
            if (PayloadCursor.TryReadVarint32(buffer, ref p, index + count, out uint raw))
            {
                preUserId = unchecked((int)raw);
                used = p - index;
                return true;
            }
            preUserId = 0;
            used = count >= Wire.MaxVarint32 ? -1 : 0;
            return false;
        }

        public static byte[] EncodeReply(in IdentifyReply reply)
        {
            var writer = new PayloadWriter(32);
            writer.WriteInt32(reply.UserId);
            writer.WriteString(reply.Identity);
            if (reply.HasTail)
            {
                writer.WriteString(reply.SerializerType);
                writer.WriteInt32(reply.Version);
            }
            return writer.ToArray();
        }

        /// <summary>
        /// The tail is read only when bytes follow the identity. A cut-off field gives false; when only the tail is
        /// cut off, <paramref name="reply"/> still holds the user id and identity (without tail), which a receiver
        /// has already taken by the time it reads the tail.
        /// </summary>
        public static bool TryDecodeReply(byte[] buffer, int index, int count, out IdentifyReply reply)
        {
            reply = default;
            var cursor = new PayloadCursor(buffer, index, count);
            if (!cursor.TryReadInt32(out int userId) || !cursor.TryReadString(out string identity))
                return false;
            reply = new IdentifyReply(userId, identity);
            if (cursor.Remaining == 0)
                return true;
            if (!cursor.TryReadString(out string typeName) || !cursor.TryReadInt32(out int version))
                return false;
            reply = new IdentifyReply(userId, identity, typeName, version);
            return true;
        }
    }

    /// <summary>The server's answer to Identify: the user id, the player's identity and, optionally, serializer and version.</summary>
    public readonly struct IdentifyReply : IEquatable<IdentifyReply>
    {
        public IdentifyReply(int userId, string? identity)
        {
            UserId = userId;
            Identity = identity ?? string.Empty;
            SerializerType = string.Empty;
            Version = 0;
            HasTail = false;
        }

        public IdentifyReply(int userId, string? identity, string? serializerType, int version)
        {
            UserId = userId;
            Identity = identity ?? string.Empty;
            SerializerType = serializerType ?? string.Empty;
            Version = version;
            HasTail = true;
        }

        public int UserId { get; }
        public string Identity { get; }
        /// <summary>Full type name of the server's serialize adapter; "" installs nothing.</summary>
        public string SerializerType { get; }
        public int Version { get; }
        /// <summary>Whether the serializer and version travel; without them neither is changed or checked.</summary>
        public bool HasTail { get; }

        public bool Equals(IdentifyReply other) => UserId == other.UserId && Identity == other.Identity
            && SerializerType == other.SerializerType && Version == other.Version && HasTail == other.HasTail;

        public override bool Equals(object? obj) => obj is IdentifyReply other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(UserId, Identity, SerializerType, Version, HasTail);

        public override string ToString() => HasTail
            ? $"uid:{UserId} identity:{Identity} serializer:{SerializerType} version:{Version}"
            : $"uid:{UserId} identity:{Identity}";
    }
}
