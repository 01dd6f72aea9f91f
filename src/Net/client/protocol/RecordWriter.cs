using System;
using Net.System;

namespace Net.Share
{
    /// <summary>Writes records — [flag 'D' or 'J'][command][varint n][n payload bytes] — at a segment's position.</summary>
    public static class RecordWriter
    {
        public const byte CallFlag = (byte)'D';
        public const byte RawFlag = (byte)'J';

        /// <summary>Bytes a record with an n-byte payload takes.</summary>
        public static int Size(int count) => 2 + VarintSize((uint)count) + count;

        public static int VarintSize(uint value)
        {
            int n = 1;
            while (value >= 0x80)
            {
                value >>= 7;
                n++;
            }
            return n;
        }

        /// <summary>Whether the record still fits between the position and the segment's capacity.</summary>
        public static bool Fits(ISegment segment, int count) => (long)segment.Position + Size(count) <= segment.Buffer.Length;

        /// <summary>
        /// Appends one record and moves the position past it. A record that does not fit raises before anything
        /// is written, so a full segment is never left with half a record.
        /// </summary>
        public static void Write(ISegment segment, bool kernel, byte cmd, ReadOnlySpan<byte> payload) => Write(segment, kernel, cmd, payload, default);

        /// <summary>As above, for a payload given in two parts that follow each other.</summary>
        public static void Write(ISegment segment, bool kernel, byte cmd, ReadOnlySpan<byte> payload, ReadOnlySpan<byte> rest)
        {
            var buffer = segment.Buffer;
            int p = segment.Position;
            int count = payload.Length + rest.Length;
            if (p < 0 || (long)p + Size(count) > buffer.Length)
                throw new ArgumentException($"A record of {count} payload bytes does not fit in the segment at {p} of {buffer.Length}.", nameof(payload));
            buffer[p++] = kernel ? CallFlag : RawFlag;
            buffer[p++] = cmd;
            Wire.WriteVarint32(buffer, ref p, (uint)count);
            payload.CopyTo(buffer.AsSpan(p));
            rest.CopyTo(buffer.AsSpan(p + payload.Length));
            segment.Position = p + count;
        }

        /// <summary>Appends a message's record: 'D' when it is a call, its command, and the payload slice it holds.</summary>
        public static void Write(ISegment segment, in RPCModel model)
        {
            var payload = model.buffer == null ? ReadOnlySpan<byte>.Empty : model.buffer.AsSpan(model.index, model.count);
            Write(segment, model.kernel, model.cmd, payload);
        }
    }
}
