/*
 * Binds that write and read a single enumeration value, an array of them or a list of them. The
 * typed Write and Read do the work, and the object-typed WriteValue and ReadValue forward to them
 * after BindRecord.Exactly has checked the type. Arrays and lists share one layout, a count
 * followed by the elements, and differ only in their code. The structs hold no state.
 */
using System;
using System.Collections.Generic;
using Net.Serialize;
using Net.System;

namespace Binding
{
    /// <summary>Any enumeration: the varint of its 32-bit image. Every enumeration type answers the same code.</summary>
    public readonly struct SystemEnumBind<T> : ISerialize<T>, ISerialize where T : struct, Enum
    {
        public void Write(T value, ISegment stream) => stream.Write((Enum)value);

        public T Read(ISegment stream) => stream.ReadEnum<T>();

        /// <summary>
        /// The same for every T, so the code alone cannot tell which enumeration was written; the
        /// reader must already know T.
        /// </summary>
        public ushort HashCode => 20;

        /// <summary>
        /// A boxed int or another enumeration raises InvalidCastException. Null gets past that
        /// check but fails when it is unboxed to T.
        /// </summary>
        public void WriteValue(object? value, ISegment stream) => Write(BindRecord.Exactly<T>(value), stream);

        public object? ReadValue(ISegment stream) => Read(stream);
    }

    /// <summary>An array of an enumeration: count, then one enumeration varint per element.</summary>
    public readonly struct SystemEnumArrayBind<T> : ISerialize<T[]>, ISerialize where T : struct, Enum
    {
        public void Write(T[] value, ISegment stream)
        {
            stream.Write(value.Length);
            for (int i = 0; i < value.Length; i++)
                stream.Write((Enum)value[i]);
        }

        public T[] Read(ISegment stream)
        {
            int count = stream.ReadInt32();
            // An enumeration varint takes at least one byte, so a count of 1000 with 10 bytes left
            // is refused before the array is allocated.
            BindRecord.CheckCount(stream, count, 1);
            var value = new T[count];
            for (int i = 0; i < count; i++)
                value[i] = stream.ReadEnum<T>();
            return value;
        }

        public ushort HashCode => 40;

        public void WriteValue(object? value, ISegment stream) => Write(BindRecord.Exactly<T[]>(value), stream);

        public object? ReadValue(ISegment stream) => Read(stream);
    }

    /// <summary>A list of an enumeration: count, then one enumeration varint per element.</summary>
    public readonly struct SystemCollectionsGenericListSystemEnumBind<T> : ISerialize<List<T>>, ISerialize where T : struct, Enum
    {
        /// <summary>
        /// A null list fails on Count before anything is written; an empty one writes only the
        /// count 0.
        /// </summary>
        public void Write(List<T> value, ISegment stream)
        {
            stream.Write(value.Count);
            for (int i = 0; i < value.Count; i++)
                stream.Write((Enum)value[i]);
        }

        public List<T> Read(ISegment stream)
        {
            int count = stream.ReadInt32();
            BindRecord.CheckCount(stream, count, 1);
            // The checked count becomes the capacity, so the list does not regrow while it is
            // filled. A negative count throws here.
            var value = new List<T>(count);
            for (int i = 0; i < count; i++)
                value.Add(stream.ReadEnum<T>());
            return value;
        }

        public ushort HashCode => 60;

        public void WriteValue(object? value, ISegment stream) => Write(BindRecord.Exactly<List<T>>(value), stream);

        public object? ReadValue(ISegment stream) => Read(stream);
    }
}
