using System;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// The chunk record (command 30): [cmd][kind][varint id][varint total][string name][varint count][chunk bytes].
    /// Kind 0 is a file, 1 in-memory data. The total is written as a 64-bit varint, which for the lengths a 32-bit
    /// total holds is the same bytes as the 32-bit form, so either kind of peer reads it.
    /// </summary>
    public readonly struct ChunkRecord
    {
        public readonly byte Cmd;
        public readonly byte Kind;
        public readonly int Id;
        public readonly long Total;
        public readonly string Name;
        public readonly byte[] Buffer;
        public readonly int Offset;
        public readonly int Count;

        public ChunkRecord(byte cmd, byte kind, int id, long total, string name, byte[] buffer, int offset, int count)
        {
            Cmd = cmd;
            Kind = kind;
            Id = id;
            Total = total;
            Name = name;
            Buffer = buffer;
            Offset = offset;
            Count = count;
        }

        public bool IsFile => Kind == 0;

        public ReadOnlySpan<byte> Chunk => Buffer.AsSpan(Offset, Count);

        /// <summary>Bytes of the whole record payload for a chunk of <paramref name="count"/> bytes.</summary>
        public static int Size(int id, long total, string? name, int count)
        {
            int nameBytes = string.IsNullOrEmpty(name) ? 0 : Wire.Utf8.GetByteCount(name);
            return 2 + VarintSize((ulong)(uint)id) + VarintSize((ulong)total) + VarintSize((uint)nameBytes) + nameBytes
                + VarintSize((uint)count) + count;
        }

        /// <summary>The payload of one chunk record, in an array of its own.</summary>
        public static byte[] Write(byte cmd, bool isFile, int id, long total, string? name, byte[] chunk, int offset, int count)
        {
            var buffer = Allocate(cmd, isFile, id, total, name, count, out int dataOffset);
            Array.Copy(chunk, offset, buffer, dataOffset, count);
            return buffer;
        }

        /// <summary>A record of the exact size with everything but the chunk bytes written; they go at <paramref name="dataOffset"/>.</summary>
        public static byte[] Allocate(byte cmd, bool isFile, int id, long total, string? name, int count, out int dataOffset)
        {
            var buffer = new byte[Size(id, total, name, count)];
            int p = 0;
            buffer[p++] = cmd;
            buffer[p++] = isFile ? (byte)0 : (byte)1;
            Wire.WriteVarint32(buffer, ref p, unchecked((uint)id));
            Wire.WriteVarint64(buffer, ref p, (ulong)total);
            if (string.IsNullOrEmpty(name))
            {
                buffer[p++] = 0;
            }
            else
            {
                int nameBytes = Wire.Utf8.GetByteCount(name);
                Wire.WriteVarint32(buffer, ref p, (uint)nameBytes);
                p += Wire.Utf8.GetBytes(name, 0, name.Length, buffer, p);
            }
            Wire.WriteVarint32(buffer, ref p, (uint)count);
            dataOffset = p;
            return buffer;
        }

        /// <summary>Reads a chunk record from a payload slice; every length is checked against what the slice holds.</summary>
        public static bool TryRead(byte[] buffer, int index, int count, out ChunkRecord record)
        {
            record = default;
            var cursor = new PayloadCursor(buffer, index, count);
            if (!cursor.TryReadByte(out byte cmd) || !cursor.TryReadByte(out byte kind) || !cursor.TryReadInt32(out int id)
                || !cursor.TryReadVarint64(out ulong total) || !cursor.TryReadString(out string name)
                || !cursor.TryReadVarint32(out uint chunkCount) || chunkCount > (uint)cursor.Remaining)
                return false;
            record = new ChunkRecord(cmd, kind, id, total > long.MaxValue ? long.MaxValue : (long)total, name, buffer, cursor.Position, (int)chunkCount);
            return true;
        }

        /// <summary>The chunk request (command 31): [cmd][varint id].</summary>
        public static byte[] Request(byte cmd, int id)
        {
            var buffer = new byte[1 + VarintSize((uint)id)];
            int p = 0;
            buffer[p++] = cmd;
            Wire.WriteVarint32(buffer, ref p, unchecked((uint)id));
            return buffer;
        }

        static int VarintSize(ulong value)
        {
            int n = 1;
            while (value >= 0x80)
            {
                value >>= 7;
                n++;
            }
            return n;
        }
    }
}
