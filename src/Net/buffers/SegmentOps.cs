/*
 * Turns arrays, lists, other collections and values of a run-time type into calls on a segment's
 * primitive operations, and back. A sequence is an unsigned count followed by its elements; the
 * element codec given as a type argument handles each one. The methods that take an object, a Type
 * or a TypeCode only choose the element type and pass on to the generic ones. The segment is
 * passed by ref throughout, so that a struct segment's cursor moves in the caller's variable and
 * not in a copy. Nothing here records the type, so the reader has to name the one that was
 * written.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Net.System
{
    /// <summary>
    /// The composite encodings (sequences and values chosen by type), written once for both
    /// segment kinds. Every element goes through the segment's own primitive operations, so a
    /// <see cref="Segment"/> subclass that overrides a varint writer changes the elements too,
    /// and an <see cref="ArraySegment"/> gets the struct's methods called directly.
    /// </summary>
    internal static class SegmentOps
    {
        /// <summary>
        /// Used as a string.Format pattern, with the rejected value as its argument.
        /// </summary>
        internal const string CannotSerialize = BufferTexts.Kept.CannotSerialize;
        internal const string ReadFailed = BufferTexts.Kept.ReadFailed;
        internal const string NotBaseType = BufferTexts.Kept.NotBaseType;

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write throw themselves and
        /// the compiler sees that the branch ends.
        /// </summary>
        private static Exception CannotSerializeError(object? value) => new Exception(string.Format(CannotSerialize, value));

        // ---- sequences -------------------------------------------------------------------

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void WriteArray<TSeg, T, TCodec>(ref TSeg s, T[] value)
            where TSeg : ISegment where TCodec : IElementCodec<T>
        {
            // A null array fails here, before the count is written, so the segment is left
            // untouched.
            int n = value.Length;
            // The cast to uint selects the virtual varint writer, the counterpart of ReadUInt32 in
            // ReadCount.
            s.Write((uint)n);
            for (int i = 0; i < n; i++)
                TCodec.Write(ref s, value[i]);
        }

        /// <summary>Reads the count; a count past what the bytes can hold fails before allocation.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int ReadCount<TSeg>(ref TSeg s, int minBytes) where TSeg : ISegment
        {
            // A stored count above int.MaxValue turns negative here: 4294967295 becomes -1.
            int count = (int)s.ReadUInt32();
            // Position already stands after the count, so only the bytes that follow it are
            // weighed. With minBytes 1 and 10 bytes left, a count of 11 cannot be met. The check
            // is given the whole array and not Count.
            Wire.CheckCount(s.Buffer, s.Position, count, minBytes);
            return count;
        }

        /// <summary>
        /// Reads what WriteArray wrote with the same codec; a different codec would take the wrong
        /// number of bytes for each element.
        /// </summary>
        public static T[] ReadArray<TSeg, T, TCodec>(ref TSeg s)
            where TSeg : ISegment where TCodec : IElementCodec<T>
        {
            int count = ReadCount(ref s, TCodec.MinBytes);
            var array = new T[count]; // a negative count fails here with an overflow error
            for (int i = 0; i < array.Length; i++)
                array[i] = TCodec.Read(ref s);
            return array;
        }

        /// <summary>
        /// The count is written before the items are walked, so the collection has to yield exactly
        /// Count items and must not change meanwhile. If it gave 2 items after announcing 3, the
        /// reader would take the next value as the third.
        /// </summary>
        public static void WriteCollection<TSeg, T, TCodec>(ref TSeg s, ICollection<T> value)
            where TSeg : ISegment where TCodec : IElementCodec<T>
        {
            s.Write((uint)value.Count);
            foreach (var item in value)
                TCodec.Write(ref s, item);
        }

        /// <summary>
        /// Creates the collection itself and adds the items in stored order, so the collection's
        /// own rules apply: a HashSet&lt;int&gt; filled from 5, 5, 7 ends with two items. A
        /// negative count that got this far would skip the loop and give an empty collection, where
        /// ReadArray throws.
        /// </summary>
        public static TColl ReadCollection<TSeg, T, TCodec, TColl>(ref TSeg s)
            where TSeg : ISegment where TCodec : IElementCodec<T> where TColl : ICollection<T>, new()
        {
            int count = ReadCount(ref s, TCodec.MinBytes);
            var result = new TColl();
            for (int i = 0; i < count; i++)
                result.Add(TCodec.Read(ref s));
            return result;
        }

        public static List<T> ReadListOf<TSeg, T, TCodec>(ref TSeg s)
            where TSeg : ISegment where TCodec : IElementCodec<T>
        {
            int count = ReadCount(ref s, TCodec.MinBytes);
            // List<T> rejects a negative capacity, so such a count is turned into 0 and the result
            // is an empty list.
            var result = new List<T>(count > 0 ? count : 0);
            for (int i = 0; i < count; i++)
                result.Add(TCodec.Read(ref s));
            return result;
        }

        /// <summary>
        /// Stores the flags straight into the array and sets Position once at the end, instead of
        /// calling the segment for each element. One byte per flag, 1 or 0, matches what
        /// Segment.Write(bool) stores.
        /// </summary>
        public static void WriteBooleans<TSeg>(ref TSeg s, bool[] value) where TSeg : ISegment
        {
            s.Write((uint)value.Length);
            byte[] buffer = s.Buffer;
            // Has to be read after the count is written, because that write moves Position.
            int p = s.Position;
            // Checked once for the whole run, so an array that does not fit fails before any flag
            // is stored, though the count is already in the buffer by then.
            Wire.CheckRange(buffer, p, value.Length);
            for (int i = 0; i < value.Length; i++)
                buffer[p + i] = value[i] ? (byte)1 : (byte)0;
            s.Position = p + value.Length;
        }

        /// <summary>
        /// Mirrors WriteBooleans and reads the array directly. The minimum of 1 passed to ReadCount
        /// is also the exact size of a flag, so the check covers the whole run.
        /// </summary>
        public static bool[] ReadBooleans<TSeg>(ref TSeg s) where TSeg : ISegment
        {
            int count = ReadCount(ref s, 1);
            // A negative count fails here with an overflow error, as in ReadArray.
            var array = new bool[count];
            byte[] buffer = s.Buffer;
            int p = s.Position;
            for (int i = 0; i < array.Length; i++)
                array[i] = buffer[p + i] == 1;
            s.Position = p + array.Length;
            return array;
        }

        /// <summary>
        /// Taking a span lets byte arrays and slices share one path. A null byte[] converts to an
        /// empty span, so it is written as length 0. With recordLength false the bytes carry no
        /// count, and ReadBytes cannot read them back; the reader must know the length by other
        /// means.
        /// </summary>
        public static void WriteBytes<TSeg>(ref TSeg s, ReadOnlySpan<byte> value, bool recordLength) where TSeg : ISegment
        {
            if (recordLength)
                s.Write((uint)value.Length);
            // A property cannot be passed by ref, hence the local. Position is set only after the
            // copy succeeds.
            int p = s.Position;
            Wire.WriteBytes(s.Buffer, ref p, value);
            s.Position = p;
        }

        /// <summary>
        /// If Wire.ReadBytes throws, Position stays just after the count, since the local is stored
        /// back only on success.
        /// </summary>
        public static byte[] ReadBytes<TSeg>(ref TSeg s) where TSeg : ISegment
        {
            int count = (int)s.ReadUInt32();
            int p = s.Position;
            var result = Wire.ReadBytes(s.Buffer, ref p, count);
            s.Position = p;
            return result;
        }

        public static sbyte[] ReadSBytes<TSeg>(ref TSeg s) where TSeg : ISegment
        {
            int count = (int)s.ReadUInt32();
            // Raises the same kind of error that allocating an array of negative length would
            // give, but before the range check sees the number.
            if (count < 0)
                throw new OverflowException(BufferTexts.PlatformOverflow);
            int p = s.Position;
            // Comes before the allocation, so a count larger than the buffer does not first claim
            // that much memory.
            Wire.CheckRange(s.Buffer, p, count);
            var result = new sbyte[count];
            // BlockCopy counts in bytes, which equals elements for sbyte, and keeps the bits: 255
            // arrives as -1. The global:: prefix is needed because inside Net.System the name
            // System means this namespace.
            global::System.Buffer.BlockCopy(s.Buffer, p, result, 0, count);
            s.Position = p + count;
            return result;
        }

        // ---- by run-time type ------------------------------------------------------------

        public static void WriteArray<TSeg>(ref TSeg s, object value) where TSeg : ISegment
        {
            // The runtime lets arrays of same-sized signed and unsigned integers, and of enums
            // over them, pass as one another. An sbyte[] held as object thus already matches the
            // byte[] case, and a uint[] the int[] case. Keep the encodings of such pairs the same,
            // or the order of the cases will start to matter.
            switch (value)
            {
                case byte[] a: WriteBytes(ref s, a, true); break;
                // C# refuses a direct cast from sbyte[] to byte[], but the runtime allows it, so
                // the cast goes through Array. It views the same memory and copies nothing.
                case sbyte[] a: WriteBytes(ref s, (byte[])(Array)a, true); break;
                case bool[] a: WriteBooleans(ref s, a); break;
                case short[] a: WriteArray<TSeg, short, Int16Codec>(ref s, a); break;
                case ushort[] a: WriteArray<TSeg, ushort, UInt16Codec>(ref s, a); break;
                case char[] a: WriteArray<TSeg, char, CharCodec>(ref s, a); break;
                case int[] a: WriteArray<TSeg, int, Int32Codec>(ref s, a); break;
                case uint[] a: WriteArray<TSeg, uint, UInt32Codec>(ref s, a); break;
                case float[] a: WriteArray<TSeg, float, SingleCodec>(ref s, a); break;
                case long[] a: WriteArray<TSeg, long, Int64Codec>(ref s, a); break;
                case ulong[] a: WriteArray<TSeg, ulong, UInt64Codec>(ref s, a); break;
                case double[] a: WriteArray<TSeg, double, DoubleCodec>(ref s, a); break;
                case DateTime[] a: WriteArray<TSeg, DateTime, DateTimeCodec>(ref s, a); break;
                case decimal[] a: WriteArray<TSeg, decimal, DecimalCodec>(ref s, a); break;
                case string[] a: WriteArray<TSeg, string, StringCodec>(ref s, a); break;
                case TimeSpan[] a: WriteArray<TSeg, TimeSpan, TimeSpanCodec>(ref s, a); break;
                case DateTimeOffset[] a: WriteArray<TSeg, DateTimeOffset, DateTimeOffsetCodec>(ref s, a); break;
                // Null ends up here too, because a type pattern does not match null.
                default: throw CannotSerializeError(value);
            }
        }

        /// <summary>
        /// The type code of an enum is that of its underlying type, so asking for an int-backed
        /// enum yields an int[] and not an array of the enum. ReadList depends on this.
        /// </summary>
        public static object ReadArray<TSeg>(ref TSeg s, TypeCode type) where TSeg : ISegment
        {
            switch (type)
            {
                case TypeCode.Boolean: return ReadBooleans(ref s);
                case TypeCode.Char: return ReadArray<TSeg, char, CharCodec>(ref s);
                case TypeCode.SByte: return ReadSBytes(ref s);
                case TypeCode.Byte: return ReadBytes(ref s);
                case TypeCode.Int16: return ReadArray<TSeg, short, Int16Codec>(ref s);
                case TypeCode.UInt16: return ReadArray<TSeg, ushort, UInt16Codec>(ref s);
                case TypeCode.Int32: return ReadArray<TSeg, int, Int32Codec>(ref s);
                case TypeCode.UInt32: return ReadArray<TSeg, uint, UInt32Codec>(ref s);
                case TypeCode.Int64: return ReadArray<TSeg, long, Int64Codec>(ref s);
                case TypeCode.UInt64: return ReadArray<TSeg, ulong, UInt64Codec>(ref s);
                case TypeCode.Single: return ReadArray<TSeg, float, SingleCodec>(ref s);
                case TypeCode.Double: return ReadArray<TSeg, double, DoubleCodec>(ref s);
                case TypeCode.Decimal: return ReadArray<TSeg, decimal, DecimalCodec>(ref s);
                case TypeCode.DateTime: return ReadArray<TSeg, DateTime, DateTimeCodec>(ref s);
                case TypeCode.String: return ReadArray<TSeg, string, StringCodec>(ref s);
                // TimeSpan, DateTimeOffset and other types without a code of their own all report
                // TypeCode.Object and cannot be told apart here. They are refused before the
                // cursor moves.
                default: throw new Exception(ReadFailed);
            }
        }

        public static void WriteList<TSeg>(ref TSeg s, object value) where TSeg : ISegment
        {
            // Unlike arrays, List<uint> does not pass as List<int>, so only the exact element type
            // matches, or a class derived from that list. A null matches no case and fails below
            // at GetType.
            switch (value)
            {
                case List<byte> l: WriteCollection<TSeg, byte, ByteCodec>(ref s, l); return;
                case List<sbyte> l: WriteCollection<TSeg, sbyte, SByteCodec>(ref s, l); return;
                case List<bool> l: WriteCollection<TSeg, bool, BooleanCodec>(ref s, l); return;
                case List<short> l: WriteCollection<TSeg, short, Int16Codec>(ref s, l); return;
                case List<ushort> l: WriteCollection<TSeg, ushort, UInt16Codec>(ref s, l); return;
                case List<char> l: WriteCollection<TSeg, char, CharCodec>(ref s, l); return;
                case List<int> l: WriteCollection<TSeg, int, Int32Codec>(ref s, l); return;
                case List<uint> l: WriteCollection<TSeg, uint, UInt32Codec>(ref s, l); return;
                case List<float> l: WriteCollection<TSeg, float, SingleCodec>(ref s, l); return;
                case List<long> l: WriteCollection<TSeg, long, Int64Codec>(ref s, l); return;
                case List<ulong> l: WriteCollection<TSeg, ulong, UInt64Codec>(ref s, l); return;
                case List<double> l: WriteCollection<TSeg, double, DoubleCodec>(ref s, l); return;
                case List<DateTime> l: WriteCollection<TSeg, DateTime, DateTimeCodec>(ref s, l); return;
                case List<decimal> l: WriteCollection<TSeg, decimal, DecimalCodec>(ref s, l); return;
                case List<string> l: WriteCollection<TSeg, string, StringCodec>(ref s, l); return;
                case List<TimeSpan> l: WriteCollection<TSeg, TimeSpan, TimeSpanCodec>(ref s, l); return;
                case List<DateTimeOffset> l: WriteCollection<TSeg, DateTimeOffset, DateTimeOffsetCodec>(ref s, l); return;
            }
            // A type without type arguments fails here with a range error.
            Type elementType = value.GetType().GetGenericArguments()[0];
            // Lists of enums match none of the cases above, even when the enum is backed by int,
            // so they are recognised by their type argument and written through IList, which boxes
            // each item.
            if (elementType.IsEnum && value is IList list)
            {
                // The layout is the one used for uint elements: a list of two enum items with the
                // values 1 and 3 is the count 2 followed by two images. ReadList reads it back as
                // an int[].
                s.Write((uint)list.Count);
                for (int i = 0; i < list.Count; i++)
                    s.Write(Wire.EnumImage((Enum)list[i]!));
                return;
            }
            throw CannotSerializeError(value);
        }

        /// <summary>
        /// The type is that of the element, not of the list: typeof(int) gives a List&lt;int&gt;.
        /// The elements are read as an array first and then moved into a list built by reflection.
        /// </summary>
        public static object ReadList<TSeg>(ref TSeg s, Type type) where TSeg : ISegment
        {
            var array = (Array)ReadArray(ref s, Type.GetTypeCode(type));
            if (type.IsEnum)
            {
                // Only an int-backed enum gives an int[] above, which the next cast relies on. The
                // test comes after the array has been read, so the cursor is already past the data
                // when it throws.
                if (Enum.GetUnderlyingType(type) != typeof(int))
                    throw new InvalidCastException(BufferTexts.ListOfNonIntEnum(type));
                var values = (int[])array;
                // The length goes to the constructor that takes a capacity, so the list starts
                // empty and does not have to grow in the loop.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(type), values.Length)!;
                for (int i = 0; i < values.Length; i++)
                    list.Add(Enum.ToObject(type, values[i]));
                return list;
            }
            // The variable is typed Array on purpose of overload choice: it is passed as one
            // constructor argument, the sequence to copy. Typed as object[], a string[] would be
            // spread out into separate arguments.
            return Activator.CreateInstance(typeof(List<>).MakeGenericType(type), array)!;
        }

        /// <summary>
        /// Works on any collection that implements ICollection&lt;T&gt; for a listed element type,
        /// arrays and sets included. The first matching case wins, which only matters for a type
        /// that implements several of these interfaces.
        /// </summary>
        public static void WriteGeneric<TSeg>(ref TSeg s, IEnumerable value) where TSeg : ISegment
        {
            switch (value)
            {
                case ICollection<byte> c: WriteCollection<TSeg, byte, ByteCodec>(ref s, c); break;
                case ICollection<sbyte> c: WriteCollection<TSeg, sbyte, SByteCodec>(ref s, c); break;
                case ICollection<bool> c: WriteCollection<TSeg, bool, BooleanCodec>(ref s, c); break;
                case ICollection<short> c: WriteCollection<TSeg, short, Int16Codec>(ref s, c); break;
                case ICollection<ushort> c: WriteCollection<TSeg, ushort, UInt16Codec>(ref s, c); break;
                case ICollection<char> c: WriteCollection<TSeg, char, CharCodec>(ref s, c); break;
                case ICollection<int> c: WriteCollection<TSeg, int, Int32Codec>(ref s, c); break;
                case ICollection<uint> c: WriteCollection<TSeg, uint, UInt32Codec>(ref s, c); break;
                case ICollection<float> c: WriteCollection<TSeg, float, SingleCodec>(ref s, c); break;
                case ICollection<long> c: WriteCollection<TSeg, long, Int64Codec>(ref s, c); break;
                case ICollection<ulong> c: WriteCollection<TSeg, ulong, UInt64Codec>(ref s, c); break;
                case ICollection<double> c: WriteCollection<TSeg, double, DoubleCodec>(ref s, c); break;
                case ICollection<decimal> c: WriteCollection<TSeg, decimal, DecimalCodec>(ref s, c); break;
                case ICollection<string> c: WriteCollection<TSeg, string, StringCodec>(ref s, c); break;
                case ICollection<TimeSpan> c: WriteCollection<TSeg, TimeSpan, TimeSpanCodec>(ref s, c); break;
                case ICollection<DateTime> c: WriteCollection<TSeg, DateTime, DateTimeCodec>(ref s, c); break;
                case ICollection<DateTimeOffset> c: WriteCollection<TSeg, DateTimeOffset, DateTimeOffsetCodec>(ref s, c); break;
                // For an unlisted element type, such as the pairs of a dictionary, nothing is
                // written, not even a count, so there is nothing for ReadGeneric to read back.
                default:
                    if (value is null)
                        throw new ArgumentNullException(nameof(value));
                    break; // other element types are not ours to write
            }
        }

        /// <summary>
        /// The type is that of the collection and needs a public parameterless constructor, so an
        /// array type fails in Activator.
        /// </summary>
        public static object ReadGeneric<TSeg>(ref TSeg s, Type type) where TSeg : ISegment
        {
            // Read raw and not through ReadCount, because the element type, and with it the
            // smallest element size, is known only once a case below has matched.
            int count = (int)s.ReadUInt32();
            // The cast demands the non-generic ICollection: List<T> passes, while HashSet<T> does
            // not implement it and fails here. The count has been consumed by then.
            var instance = (ICollection)Activator.CreateInstance(type)!;
            switch (instance)
            {
                case ICollection<byte> c: FillCollection<TSeg, byte, ByteCodec>(ref s, c, count); break;
                case ICollection<sbyte> c: FillCollection<TSeg, sbyte, SByteCodec>(ref s, c, count); break;
                case ICollection<bool> c: FillCollection<TSeg, bool, BooleanCodec>(ref s, c, count); break;
                case ICollection<short> c: FillCollection<TSeg, short, Int16Codec>(ref s, c, count); break;
                case ICollection<ushort> c: FillCollection<TSeg, ushort, UInt16Codec>(ref s, c, count); break;
                case ICollection<char> c: FillCollection<TSeg, char, CharCodec>(ref s, c, count); break;
                case ICollection<int> c: FillCollection<TSeg, int, Int32Codec>(ref s, c, count); break;
                case ICollection<uint> c: FillCollection<TSeg, uint, UInt32Codec>(ref s, c, count); break;
                case ICollection<float> c: FillCollection<TSeg, float, SingleCodec>(ref s, c, count); break;
                case ICollection<long> c: FillCollection<TSeg, long, Int64Codec>(ref s, c, count); break;
                case ICollection<ulong> c: FillCollection<TSeg, ulong, UInt64Codec>(ref s, c, count); break;
                case ICollection<double> c: FillCollection<TSeg, double, DoubleCodec>(ref s, c, count); break;
                case ICollection<decimal> c: FillCollection<TSeg, decimal, DecimalCodec>(ref s, c, count); break;
                case ICollection<string> c: FillCollection<TSeg, string, StringCodec>(ref s, c, count); break;
                case ICollection<TimeSpan> c: FillCollection<TSeg, TimeSpan, TimeSpanCodec>(ref s, c, count); break;
                case ICollection<DateTime> c: FillCollection<TSeg, DateTime, DateTimeCodec>(ref s, c, count); break;
                case ICollection<DateTimeOffset> c: FillCollection<TSeg, DateTimeOffset, DateTimeOffsetCodec>(ref s, c, count); break;
                default: throw new Exception(NotBaseType);
            }
            return instance;
        }

        /// <summary>
        /// Does the check that ReadCount does elsewhere, now that TCodec gives the smallest element
        /// size, and then adds the items in stored order to whatever the collection already holds.
        /// </summary>
        private static void FillCollection<TSeg, T, TCodec>(ref TSeg s, ICollection<T> target, int count)
            where TSeg : ISegment where TCodec : IElementCodec<T>
        {
            Wire.CheckCount(s.Buffer, s.Position, count, TCodec.MinBytes);
            for (int i = 0; i < count; i++)
                target.Add(TCodec.Read(ref s));
        }

        // ---- single values by type -------------------------------------------------------

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void WriteValue<TSeg, T>(ref TSeg s, T value) where TSeg : ISegment
        {
            // Statically known primitives need no boxing; everything else dispatches on the
            // run-time type.
            if (typeof(T) == typeof(int)) { s.Write((uint)Unsafe.As<T, int>(ref value)); return; }
            if (typeof(T) == typeof(uint)) { s.Write(Unsafe.As<T, uint>(ref value)); return; }
            // Views the same eight bytes as unsigned, so -1 is written as 18446744073709551615 and
            // the cast in ReadValue brings it back.
            if (typeof(T) == typeof(long)) { s.Write(Unsafe.As<T, ulong>(ref value)); return; }
            if (typeof(T) == typeof(ulong)) { s.Write(Unsafe.As<T, ulong>(ref value)); return; }
            if (typeof(T) == typeof(float)) { s.Write(BitConverter.SingleToUInt32Bits(Unsafe.As<T, float>(ref value))); return; }
            if (typeof(T) == typeof(double)) { s.Write(BitConverter.DoubleToUInt64Bits(Unsafe.As<T, double>(ref value))); return; }
            if (typeof(T) == typeof(byte)) { s.Write(Unsafe.As<T, byte>(ref value)); return; }
            if (typeof(T) == typeof(bool)) { s.Write(Unsafe.As<T, bool>(ref value)); return; }
            // Also reinterprets in place: a short of -1 is written as 65535.
            if (typeof(T) == typeof(short)) { s.Write(Unsafe.As<T, ushort>(ref value)); return; }
            if (typeof(T) == typeof(ushort)) { s.Write(Unsafe.As<T, ushort>(ref value)); return; }
            // A char is written as its UTF-16 code, so 'A' is 65.
            if (typeof(T) == typeof(char)) { s.Write(Unsafe.As<T, ushort>(ref value)); return; }
            // The comparisons above test for the exact type, so an int-backed enum does not match
            // int and reaches this line.
            if (typeof(T).IsEnum) { s.Write(Wire.EnumImage(value)); return; }
            // Strings, decimals, sbytes, times, and T being object or nullable arrive here. Boxing
            // an int? of 5 gives a plain int and is written as such; an empty one boxes to null
            // and is refused.
            WriteValueObject(ref s, value);
        }

        /// <summary>
        /// Has to produce the same bytes as the typed branches of WriteValue, because a value may
        /// arrive either way: WriteValue&lt;object&gt; with a boxed 5 must read back as an int.
        /// </summary>
        private static void WriteValueObject<TSeg>(ref TSeg s, object? value) where TSeg : ISegment
        {
            switch (value)
            {
                case byte v: s.Write(v); break;
                case sbyte v: s.Write(v); break;
                case bool v: s.Write(v); break;
                case short v: s.Write((ushort)v); break;
                case ushort v: s.Write(v); break;
                case char v: s.Write((ushort)v); break;
                case int v: s.Write((uint)v); break;
                case uint v: s.Write(v); break;
                case float v: s.Write(BitConverter.SingleToUInt32Bits(v)); break;
                case long v: s.Write((ulong)v); break;
                case ulong v: s.Write(v); break;
                case double v: s.Write(BitConverter.DoubleToUInt64Bits(v)); break;
                case TimeSpan v: s.Write((ulong)v.Ticks); break;
                case DateTime v: s.Write((ulong)v.Ticks); break;
                case DateTimeOffset v: s.Write((ulong)v.Ticks); break;
                case decimal v: s.Write(v); break;
                // A null string does not match this pattern and goes to the default, so it throws
                // here instead of reaching Write(string).
                case string v: s.Write(v); break;
                // A boxed enum does not match the pattern of its underlying integer, so it gets
                // past the number cases to this one.
                case Enum v: s.Write(Wire.EnumImage(v)); break;
                default: throw CannotSerializeError(value);
            }
        }

        /// <summary>
        /// The caller names the type, since the bytes do not. Each case reads the unsigned form and
        /// converts it back, in step with WriteValueObject.
        /// </summary>
        public static object? ReadValue<TSeg>(ref TSeg s, TypeCode type) where TSeg : ISegment
        {
            switch (type)
            {
                case TypeCode.Boolean: return s.ReadBoolean();
                case TypeCode.Char: return (char)s.ReadUInt16();
                case TypeCode.Int16: return (short)s.ReadUInt16();
                case TypeCode.UInt16: return s.ReadUInt16();
                case TypeCode.SByte: return s.ReadSByte();
                case TypeCode.Byte: return s.ReadByte();
                case TypeCode.Int32: return (int)s.ReadUInt32();
                case TypeCode.UInt32: return s.ReadUInt32();
                case TypeCode.Single: return BitConverter.UInt32BitsToSingle(s.ReadUInt32());
                case TypeCode.Int64: return (long)s.ReadUInt64();
                case TypeCode.UInt64: return s.ReadUInt64();
                case TypeCode.Double: return BitConverter.UInt64BitsToDouble(s.ReadUInt64());
                case TypeCode.Decimal: return s.ReadDecimal();
                case TypeCode.DateTime: return Wire.DateFromTicks(s.ReadUInt64());
                case TypeCode.String: return s.ReadString();
                // Codes without a case, such as Object, give null, and the cursor does not move.
                default: return null;
            }
        }

        /// <summary>
        /// The six branches avoid boxing for common numbers; other types go through the boxed
        /// ReadValue.
        /// </summary>
        public static T ReadValue<TSeg, T>(ref TSeg s) where TSeg : ISegment
        {
            if (typeof(T) == typeof(int)) { int v = (int)s.ReadUInt32(); return Unsafe.As<int, T>(ref v); }
            if (typeof(T) == typeof(uint)) { uint v = s.ReadUInt32(); return Unsafe.As<uint, T>(ref v); }
            if (typeof(T) == typeof(long)) { ulong v = s.ReadUInt64(); return Unsafe.As<ulong, T>(ref v); }
            if (typeof(T) == typeof(ulong)) { ulong v = s.ReadUInt64(); return Unsafe.As<ulong, T>(ref v); }
            if (typeof(T) == typeof(float)) { float v = BitConverter.UInt32BitsToSingle(s.ReadUInt32()); return Unsafe.As<float, T>(ref v); }
            if (typeof(T) == typeof(double)) { double v = BitConverter.UInt64BitsToDouble(s.ReadUInt64()); return Unsafe.As<double, T>(ref v); }
            // An enum T is read by the code of its underlying type, and the boxed number can then
            // be unboxed directly to the enum.
            object? result = ReadValue(ref s, Type.GetTypeCode(typeof(T)));
            // Null means the type code had no case, so T gets its default value with nothing read.
            // This holds for nullable types too, as their code is Object.
            return result is null ? default! : (T)result;
        }

        /// <summary>
        /// Reads the 32-bit image and reinterprets it as T. Unsafe.As does not compare sizes, so
        /// the local viewed as T must be as wide as the enum's underlying type; that is what the
        /// switch arranges.
        /// </summary>
        public static T ReadEnum<TSeg, T>(ref TSeg s) where TSeg : ISegment
        {
            int v = (int)s.ReadUInt32();
            if (!typeof(T).IsEnum)
                return (T)Enum.ToObject(typeof(T), v); // raises the platform's argument error
            switch (Type.GetTypeCode(typeof(T)))
            {
                case TypeCode.Byte:
                // Keeps the low 8 bits: 255 becomes 255 in a byte enum and -1 in an sbyte enum.
                case TypeCode.SByte: { byte b = (byte)v; return Unsafe.As<byte, T>(ref b); }
                case TypeCode.Int16:
                case TypeCode.UInt16: { ushort h = (ushort)v; return Unsafe.As<ushort, T>(ref h); }
                case TypeCode.Int64:
                // Widening from int extends the sign, so a stored 4294967295 is -1 in v and stays
                // -1 as a long.
                case TypeCode.UInt64: { long l = v; return Unsafe.As<long, T>(ref l); }
                // Enums backed by int or uint are four bytes wide, the same as v, so no conversion
                // is needed.
                default: return Unsafe.As<int, T>(ref v);
            }
        }
    }
}
