/*
 * Maps BenchObject to the struct that writes and reads it as a bitmap byte followed by the values
 * whose bits are set. Write hands a plain Segment to WriteDirect and serves other segments through
 * their own calls. The record holds no member names, so Write, WriteDirect and Read must agree on
 * the bits, the conditions and the order, from 0x80 down to 0x02. A change to one of them needs
 * the same change in the other two.
 */
using System;
using System.Collections.Generic;
using Net;
using Net.Bench.Serialize;
using Net.Serialize;
using Net.System;

namespace Binding
{
    /// <summary>The benchmark module's table, as the bind generator writes one for the game's types.</summary>
    public class BindingType : IBindingType
    {
        public int SortingOrder { get; private set; }

        public Dictionary<Type, Type> BindTypes { get; private set; }

        public BindingType()
        {
            SortingOrder = 1;
            BindTypes = new Dictionary<Type, Type>
            {
                { typeof(BenchObject), typeof(NetBenchSerializeBenchObjectBind) },
            };
        }
    }

    /// <summary>
    /// The seven-member object in the compact record: bitmap, then the members that differ from their defaults. As the
    /// generator writes it: the library's own segment takes the road with the cursor in a local, any other the segment's calls.
    /// </summary>
    public readonly struct NetBenchSerializeBenchObjectBind : ISerialize<BenchObject>, ISerialize
    {
        public void Write(BenchObject value, ISegment stream)
        {
            // The library's own segment is written through its array with the cursor in a local.
            if (stream.GetType() == typeof(Segment))
            {
                // The test is for the exact type, so a subclass of Segment takes the road below,
                // where its own operations are called.
                WriteDirect(value, (Segment)stream);
                return;
            }
            int start = stream.Position;
            // Leaves room for the bitmap, which is known only once the members have been checked.
            // An object with just id and alive set gets 0x80 | 0x10 = 0x90; one with all seven
            // gets 0xFE.
            stream.Position = start + 1;
            byte bits = 0;
            if (value.id != 0)
            {
                bits |= 0x80;
                stream.Write(value.id);
            }
            // An empty name is left out just like null, so a reader cannot tell the two apart.
            if (!string.IsNullOrEmpty(value.name))
            {
                bits |= 0x40;
                stream.Write(value.name);
            }
            // Negative zero equals 0f and is left out, while NaN differs from it and is written.
            if (value.speed != 0f)
            {
                bits |= 0x20;
                stream.Write(value.speed);
            }
            if (value.alive)
            {
                bits |= 0x10;
                // The bit already says true, yet the value is written too, and Read consumes it.
                stream.Write(value.alive);
            }
            if (value.score != 0)
            {
                bits |= 0x08;
                stream.Write(value.score);
            }
            if (value.position != default(Vector3))
            {
                bits |= 0x04;
                new NetVector3Bind().Write(value.position, stream);
            }
            // Only null is left out; an empty array still sets its bit and is written.
            if (value.data != null)
            {
                bits |= 0x02;
                stream.Write(value.data, true);
            }
            // Filled in at the reserved place, which leaves Position at the end of the record.
            stream.Buffer[start] = bits;
        }

        private void WriteDirect(BenchObject value, Segment stream)
        {
            byte[] buffer = stream.Buffer;
            int start = stream.Position;
            int position = start + 1;
            byte bits = 0;
            if (value.id != 0)
            {
                bits |= 0x80;
                // The cursor call returns the position after the value; without storing it the
                // next member would overwrite this one.
                position = SegmentCursor.Write(buffer, position, value.id);
            }
            if (!string.IsNullOrEmpty(value.name))
            {
                bits |= 0x40;
                position = SegmentCursor.Write(buffer, position, value.name);
            }
            if (value.speed != 0f)
            {
                bits |= 0x20;
                position = SegmentCursor.Write(buffer, position, value.speed);
            }
            if (value.alive)
            {
                bits |= 0x10;
                position = SegmentCursor.Write(buffer, position, value.alive);
            }
            if (value.score != 0)
            {
                bits |= 0x08;
                position = SegmentCursor.Write(buffer, position, value.score);
            }
            if (value.position != default(Vector3))
            {
                bits |= 0x04;
                // The vector's bind works on the segment's Position, so the local cursor is stored
                // before the call and fetched again after it.
                stream.Position = position;
                new NetVector3Bind().Write(value.position, stream);
                position = stream.Position;
            }
            if (value.data != null)
            {
                bits |= 0x02;
                position = SegmentCursor.Write(buffer, position, value.data);
            }
            // Until here the segment does not know about the members written since its Position
            // was last set.
            stream.Position = position;
            buffer[start] = bits;
        }

        public BenchObject Read(ISegment stream)
        {
            var value = new BenchObject();
            Read(ref value, stream);
            return value;
        }

        public void Read(ref BenchObject value, ISegment stream)
        {
            // A null object is created; in a passed one, members whose bits are clear keep the
            // values they had.
            value ??= new BenchObject();
            byte bits = stream.ReadByte();
            if ((bits & 0x80) != 0)
                value.id = stream.ReadInt32();
            if ((bits & 0x40) != 0)
                value.name = stream.ReadString();
            if ((bits & 0x20) != 0)
                value.speed = stream.ReadSingle();
            if ((bits & 0x10) != 0)
                value.alive = stream.ReadBoolean();
            if ((bits & 0x08) != 0)
                value.score = stream.ReadInt64();
            if ((bits & 0x04) != 0)
                value.position = new NetVector3Bind().Read(stream);
            if ((bits & 0x02) != 0)
                value.data = stream.ReadByteArray();
        }

        public ushort HashCode => 1001;

        /// <summary>
        /// The value must be a BenchObject: another type fails at the cast, and null passes it but
        /// fails in the writer at value.id.
        /// </summary>
        public void WriteValue(object? value, ISegment stream) => Write((BenchObject)value!, stream);

        public object? ReadValue(ISegment stream) => Read(stream);
    }
}
