using System;
using System.Buffers.Binary;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// Reads one payload slice of a received record. Every read is bounded by the slice's end, not by the array,
    /// so a value from a peer never reaches into the next record or past the frame; a failed read leaves the
    /// cursor where it was.
    /// </summary>
    public struct PayloadCursor
    {
        readonly byte[] buffer;
        readonly int end;
        int position;

        public PayloadCursor(byte[] buffer, int index, int count)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if (index < 0 || count < 0 || (long)index + count > buffer.Length)
                throw new ArgumentOutOfRangeException(nameof(count));
            this.buffer = buffer;
            position = index;
            end = index + count;
        }

        public PayloadCursor(RPCModel model) : this(model.buffer ?? Array.Empty<byte>(), model.buffer == null ? 0 : model.index, model.buffer == null ? 0 : model.count)
        {
        }

        public int Position => position;
        public int Remaining => end - position;

        public bool TryReadVarint32(out uint value)
        {
            int p = position;
            if (!TryReadVarint32(buffer, ref p, end, out value))
                return false;
            position = p;
            return true;
        }

        public bool TryReadInt32(out int value)
        {
            bool ok = TryReadVarint32(out uint raw);
            value = unchecked((int)raw);
            return ok;
        }

        public bool TryReadVarint64(out ulong value)
        {
            value = 0;
            int p = position;
            for (int shift = 0; shift < 70; shift += 7)
            {
                if (p >= end)
                    return false;
                ulong b = buffer[p++];
                value |= (b & 0x7F) << shift;
                if (b < 0x80)
                {
                    position = p;
                    return true;
                }
            }
            value = 0;
            return false;
        }

        /// <summary>A varint byte count, then that many UTF-8 bytes; a count of 0 is the empty string.</summary>
        public bool TryReadString(out string value)
        {
            value = string.Empty;
            int p = position;
            if (!TryReadVarint32(buffer, ref p, end, out uint count) || count > (uint)(end - p))
                return false;
            value = count == 0 ? string.Empty : Wire.Utf8.GetString(buffer, p, (int)count);
            position = p + (int)count;
            return true;
        }

        public bool TryReadFixedInt32(out int value)
        {
            value = 0;
            if (end - position < 4)
                return false;
            value = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(position, 4));
            position += 4;
            return true;
        }

        public bool TryReadByte(out byte value)
        {
            value = 0;
            if (position >= end)
                return false;
            value = buffer[position++];
            return true;
        }

        /// <summary>The varint of at most 5 bytes at <paramref name="position"/>, without reading at or past <paramref name="end"/>.</summary>
        internal static bool TryReadVarint32(byte[] buffer, ref int position, int end, out uint value)
        {
            value = 0;
            int p = position;
            // Bits past bit 31 of the fifth byte are dropped, as the segment reader does.
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (p >= end)
                    return false;
                uint b = buffer[p++];
                value |= (b & 0x7F) << shift;
                if (b < 0x80)
                {
                    position = p;
                    return true;
                }
            }
            value = 0;
            return false;
        }
    }
}
