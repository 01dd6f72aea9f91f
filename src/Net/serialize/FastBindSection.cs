/*
 * Packs plain values, strings, arrays and collections back to back into a span and reads them
 * back, with the caller's offset as the only cursor. Nothing in the bytes names a type or a field,
 * so the reads must follow the writes in the same order and with the same types. Whatever has a
 * count goes through WriteCount or ReadCount first, then its elements through the single-value or
 * string methods. Nothing here moves the segment's position: Tail only hands out the span that
 * offset indexes into.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Net.System;

namespace Net.Serialize
{
    /// <summary>
    /// The fixed-width section at the head of a fast-format bind record: plain values, strings, arrays and
    /// collections back to back, read and written through a span that ends where the segment's buffer ends,
    /// so every access is bounds-checked. Layout, all little-endian:
    /// a value takes its own width (bool one byte, decimal 16, a date-time its ticks and kind in 8);
    /// a string, an array or a collection starts with a signed 32-bit count (UTF-8 bytes or elements),
    /// −1 for null, followed by the bytes or the elements.
    /// </summary>
    public static class FastBindSection
    {
        /// <summary>
        /// Also the lower limit in ReadCount: 0 means empty, −1 means null, and anything below is
        /// refused.
        /// </summary>
        private const int NullCount = -1;

        /// <summary>
        /// Does not throw on a lone surrogate: it is written as the replacement character, which
        /// takes three bytes.
        /// </summary>
        private static readonly UTF8Encoding Utf8 = new UTF8Encoding(false, false);

        /// <summary>The bytes from the segment's position to the end of its buffer.</summary>
        public static Span<byte> Tail(ISegment stream) => stream.Buffer.AsSpan(stream.Position);

        /// <summary>
        /// The type tests pick the layout for T, and each Unsafe.As is valid only because the test
        /// above it has proved T to be that type. offset moves after the bytes are in place, so a
        /// value that does not fit throws and leaves offset where it was.
        /// </summary>
        public static void Write<T>(Span<byte> span, ref int offset, T value) where T : unmanaged
        {
            if (typeof(T) == typeof(bool))
            {
                span[offset] = Unsafe.As<T, bool>(ref value) ? (byte)1 : (byte)0;
                offset += 1;
                return;
            }
            if (typeof(T) == typeof(decimal))
            {
                Span<int> bits = stackalloc int[4];
                // GetBits gives the low, middle and high words and then the flags with sign and
                // scale; Read hands them to the constructor in that order.
                decimal.GetBits(Unsafe.As<T, decimal>(ref value), bits);
                // Slicing all 16 bytes at once makes a short span fail before any of the four
                // words is written.
                var target = span.Slice(offset, 16);
                for (int i = 0; i < 4; i++)
                    BinaryPrimitives.WriteInt32LittleEndian(target.Slice(i * 4), bits[i]);
                offset += 16;
                return;
            }
            if (typeof(T) == typeof(DateTime))
            {
                var time = Unsafe.As<T, DateTime>(ref value);
                // Ticks stay below 2^62, which leaves the top two bits for the kind: Utc (1) sets
                // bit 62 and Local (2) sets bit 63. Local ticks are stored as they are, with no
                // conversion to UTC.
                BinaryPrimitives.WriteInt64LittleEndian(span.Slice(offset, 8), time.Ticks | ((long)time.Kind << 62));
                offset += 8;
                return;
            }
            int size = Unsafe.SizeOf<T>();
            var slot = span.Slice(offset, size);
            // Copies T's own memory, so an enum takes the width of its underlying type.
            MemoryMarshal.Write(slot, in value);
            if (!BitConverter.IsLittleEndian)
                slot.Reverse();
            offset += size;
        }

        /// <summary>
        /// Mirrors Write branch by branch; a width or layout changed in one must change in the
        /// other and in Width.
        /// </summary>
        public static T Read<T>(ReadOnlySpan<byte> span, ref int offset) where T : unmanaged
        {
            if (typeof(T) == typeof(bool))
            {
                // Any byte other than zero reads as true, though Write produces only 1 and 0.
                bool flag = span[offset] != 0;
                offset += 1;
                return Unsafe.As<bool, T>(ref flag);
            }
            if (typeof(T) == typeof(decimal))
            {
                var source = span.Slice(offset, 16);
                Span<int> bits = stackalloc int[4];
                for (int i = 0; i < 4; i++)
                    bits[i] = BinaryPrimitives.ReadInt32LittleEndian(source.Slice(i * 4));
                // The constructor refuses a scale above 28 or stray flag bits.
                decimal number = new decimal(bits);
                offset += 16;
                return Unsafe.As<decimal, T>(ref number);
            }
            if (typeof(T) == typeof(DateTime))
            {
                // The shift below is unsigned because a Local time has bit 63 set: a signed shift
                // would give −2 instead of 2.
                long raw = BinaryPrimitives.ReadInt64LittleEndian(span.Slice(offset, 8));
                // The constructor refuses ticks beyond the calendar and an unknown kind.
                var time = new DateTime(raw & 0x3FFFFFFFFFFFFFFF, (DateTimeKind)(int)((ulong)raw >> 62));
                offset += 8;
                return Unsafe.As<DateTime, T>(ref time);
            }
            int size = Unsafe.SizeOf<T>();
            T value;
            if (BitConverter.IsLittleEndian)
            {
                value = MemoryMarshal.Read<T>(span.Slice(offset, size));
            }
            else
            {
                // The source span is read-only, so the bytes are reversed in a copy.
                Span<byte> copy = stackalloc byte[size];
                span.Slice(offset, size).CopyTo(copy);
                copy.Reverse();
                value = MemoryMarshal.Read<T>(copy);
            }
            offset += size;
            return value;
        }

        /// <summary>
        /// The count is in UTF-8 bytes, not characters: "aé" writes 3 and then three bytes, moving
        /// offset by 7. An empty string writes 0 and no bytes, which keeps it apart from null.
        /// </summary>
        public static void WriteString(Span<byte> span, ref int offset, string? value)
        {
            if (value == null)
            {
                WriteCount(span, ref offset, NullCount);
                return;
            }
            int count = Utf8.GetByteCount(value);
            WriteCount(span, ref offset, count);
            Utf8.GetBytes(value, span.Slice(offset, count));
            offset += count;
        }

        public static string? ReadString(ReadOnlySpan<byte> span, ref int offset)
        {
            // The count is already in bytes, so a minimum of 1 makes the check cover exactly the
            // slice taken below.
            int count = ReadCount(span, ref offset, 1);
            if (count == NullCount)
                return null;
            var text = Wire.DecodeUtf8(span.Slice(offset, count));
            offset += count;
            return text;
        }

        public static void WriteArray<T>(Span<byte> span, ref int offset, T[]? value) where T : unmanaged
        {
            if (value == null)
            {
                WriteCount(span, ref offset, NullCount);
                return;
            }
            WriteCount(span, ref offset, value.Length);
            for (int i = 0; i < value.Length; i++)
                Write(span, ref offset, value[i]);
        }

        public static T[]? ReadArray<T>(ReadOnlySpan<byte> span, ref int offset) where T : unmanaged
        {
            // With the exact element width the check is exact too: an int array claiming 1000
            // elements with 40 bytes left is refused before the array is allocated.
            int count = ReadCount(span, ref offset, Width<T>());
            if (count == NullCount)
                return null;
            var result = new T[count];
            for (int i = 0; i < count; i++)
                result[i] = Read<T>(span, ref offset);
            return result;
        }

        /// <summary>
        /// Elements go out in the collection's own enumeration order, which is the order
        /// ReadCollection adds them in.
        /// </summary>
        public static void WriteCollection<T>(Span<byte> span, ref int offset, ICollection<T>? value) where T : unmanaged
        {
            if (value == null)
            {
                WriteCount(span, ref offset, NullCount);
                return;
            }
            int start = offset;
            WriteCount(span, ref offset, value.Count);
            int written = 0;
            foreach (var item in value)
            {
                Write(span, ref offset, item);
                written++;
            }
            CorrectCount(value.Count, written, span, start);
        }

        /// <summary>
        /// The collection comes from its parameterless constructor, so a comparer given to the
        /// written one is not carried over. Every counted element is read even if Add drops it as a
        /// duplicate, which keeps offset right for the next value.
        /// </summary>
        public static TCollection? ReadCollection<TCollection, T>(ReadOnlySpan<byte> span, ref int offset)
            where TCollection : class, ICollection<T>, new() where T : unmanaged
        {
            int count = ReadCount(span, ref offset, Width<T>());
            if (count == NullCount)
                return null;
            var result = new TCollection();
            for (int i = 0; i < count; i++)
                result.Add(Read<T>(span, ref offset));
            return result;
        }

        /// <summary>A string array or a collection of strings.</summary>
        public static void WriteStrings(Span<byte> span, ref int offset, ICollection<string>? value)
        {
            if (value == null)
            {
                WriteCount(span, ref offset, NullCount);
                return;
            }
            int start = offset;
            WriteCount(span, ref offset, value.Count);
            int written = 0;
            foreach (var item in value)
            {
                WriteString(span, ref offset, item);
                written++;
            }
            CorrectCount(value.Count, written, span, start);
        }

        public static string[]? ReadStringArray(ReadOnlySpan<byte> span, ref int offset)
        {
            // Each string costs at least its own 4-byte count, and a null or empty one costs
            // nothing more, so 4 is the smallest size per element.
            int count = ReadCount(span, ref offset, 4);
            if (count == NullCount)
                return null;
            var result = new string[count];
            // An element may be null despite the declared type, since ReadString returns null for
            // a count of −1.
            for (int i = 0; i < count; i++)
                result[i] = ReadString(span, ref offset)!;
            return result;
        }

        public static TCollection? ReadStringCollection<TCollection>(ReadOnlySpan<byte> span, ref int offset)
            where TCollection : class, ICollection<string>, new()
        {
            int count = ReadCount(span, ref offset, 4);
            if (count == NullCount)
                return null;
            var result = new TCollection();
            for (int i = 0; i < count; i++)
                result.Add(ReadString(span, ref offset)!);
            return result;
        }

        /// <summary>
        /// Must equal the number of bytes Read&lt;T&gt; moves offset by, because ReadCount's check
        /// against the bytes left rests on it.
        /// </summary>
        private static int Width<T>() where T : unmanaged
        {
            if (typeof(T) == typeof(bool))
                return 1;
            if (typeof(T) == typeof(decimal))
                return 16;
            if (typeof(T) == typeof(DateTime))
                return 8;
            return Unsafe.SizeOf<T>();
        }

        private static void WriteCount(Span<byte> span, ref int offset, int count)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span.Slice(offset, 4), count);
            offset += 4;
        }

        /// <summary>
        /// A count from the wire: −1 (null) or a number of elements of at least minBytes each that fits the
        /// bytes left, checked before anything is allocated for it.
        /// </summary>
        private static int ReadCount(ReadOnlySpan<byte> span, ref int offset, int minBytes)
        {
            int count = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(offset, 4));
            offset += 4;
            if (count < NullCount)
                throw new InvalidDataException(SerializeTexts.FastRecordNegativeCount(count));
            // The product is taken as a long: 268,435,456 elements of 16 bytes make 2^32, which as
            // an int would wrap to 0 and pass. Zero and −1 need no bytes and skip the test.
            if (count > 0 && (long)count * minBytes > span.Length - offset)
                throw new IndexOutOfRangeException(SerializeTexts.FastRecordCountPastEnd(count));
            return count;
        }

        // A collection that changes its count while it is written would leave a count that does not match its elements.
        private static void CorrectCount(int count, int written, Span<byte> span, int countOffset)
        {
            if (count != written)
                BinaryPrimitives.WriteInt32LittleEndian(span.Slice(countOffset, 4), written);
        }
    }
}
