using System;
using System.Buffers.Binary;
using Net.System;

namespace Net.Share
{
    /// <summary>Builds a small payload in the wire encodings; the result is an array of its own.</summary>
    public ref struct PayloadWriter
    {
        byte[] buffer;
        int position;

        public PayloadWriter(int capacity)
        {
            buffer = new byte[Math.Max(capacity, 16)];
            position = 0;
        }

        public int Length => position;

        public void WriteVarint32(uint value)
        {
            Ensure(Wire.MaxVarint32);
            Wire.WriteVarint32(buffer, ref position, value);
        }

        public void WriteInt32(int value) => WriteVarint32(unchecked((uint)value));

        public void WriteVarint64(ulong value)
        {
            Ensure(Wire.MaxVarint64);
            Wire.WriteVarint64(buffer, ref position, value);
        }

        /// <summary>Null and "" both travel as the single byte 0.</summary>
        public void WriteString(string? value)
        {
            if (string.IsNullOrEmpty(value))
            {
                WriteVarint32(0);
                return;
            }
            int count = Wire.Utf8.GetByteCount(value);
            WriteVarint32((uint)count);
            Ensure(count);
            position += Wire.Utf8.GetBytes(value, 0, value.Length, buffer, position);
        }

        public void WriteFixedInt32(int value)
        {
            Ensure(4);
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(position, 4), value);
            position += 4;
        }

        public byte[] ToArray() => buffer.AsSpan(0, position).ToArray();

        void Ensure(int more)
        {
            if (buffer.Length - position >= more)
                return;
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, position + more));
        }
    }
}
