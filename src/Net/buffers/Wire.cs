using System;
using System.Buffers;
using System.Buffers.Binary;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Text;

namespace Net.System
{
    /// <summary>
    /// The byte-level codec shared by both segment kinds. Every access is bounded by the
    /// array: single bytes through the array indexer, ranges through <see cref="CheckRange"/>,
    /// so a value that runs past the end raises <see cref="IndexOutOfRangeException"/>.
    /// </summary>
    internal static class Wire
    {
        public const int MaxVarint32 = 5;
        public const int MaxVarint64 = 10;

        // The default UTF-8 encoding replaces unpaired surrogates and invalid sequences
        // with U+FFFD instead of throwing, which is what the peers expect.
        public static readonly UTF8Encoding Utf8 = new UTF8Encoding(false, false);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void CheckRange(byte[] buffer, int position, int count)
        {
            if ((uint)position > (uint)buffer.Length || (uint)count > (uint)(buffer.Length - position))
                ThrowRange();
        }

        /// <summary>Bytes left between the cursor and the end of the array (never negative).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Remaining(byte[] buffer, int position)
        {
            if ((uint)position > (uint)buffer.Length)
                ThrowRange();
            return buffer.Length - position;
        }

        /// <summary>
        /// A count read from the wire must be satisfiable by the bytes that are left before
        /// anything is allocated for it; each element takes at least minBytes.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void CheckCount(byte[] buffer, int position, int count, int minBytes)
        {
            if (count > 0 && (long)count * minBytes > Remaining(buffer, position))
                ThrowRange();
        }

        public static void ThrowRange() => throw new IndexOutOfRangeException(BufferTexts.PlatformRange);

        public static void ThrowMalformed() => throw new InvalidDataException(BufferTexts.MalformedVarint);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void WriteVarint32(byte[] buffer, ref int position, uint value) => position = WriteVarint32(buffer, position, value);

        /// <summary>
        /// The varint at p; returns the position after it. Nothing here takes the position by reference, so a caller
        /// that keeps its cursor in a local keeps it in a register.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int WriteVarint32(byte[] buffer, int p, uint value)
        {
            // Counts, codes and small numbers are mostly one byte: that case costs one comparison of room.
            if (value < 0x80 && (uint)p < (uint)buffer.Length)
            {
                buffer[p] = (byte)value;
                return p + 1;
            }
            // Room for the longest form (one comparison, no overflow): one range check instead of one per byte.
            if ((ulong)(uint)p + MaxVarint32 <= (ulong)(uint)buffer.Length)
            {
                ref byte dst = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
                if (value < 0x4000)
                {
                    dst = (byte)(value | 0x80);
                    Unsafe.Add(ref dst, 1) = (byte)(value >> 7);
                    return p + 2;
                }
                // The image of every float but the smallest takes all five bytes.
                if (value >= 1u << 28)
                {
                    WriteFiveBytes(ref dst, value);
                    return p + 5;
                }
            }
            return WriteVarint32Longer(buffer, p, value);
        }

        // The five-byte form, which every float but the smallest takes, as a little-endian word and a byte: the
        // same bytes in two stores instead of five.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void WriteFiveBytes(ref byte dst, uint value)
        {
            if (BitConverter.IsLittleEndian)
            {
                Unsafe.WriteUnaligned(ref dst, SevenBitGroups(value) | 0x80808080u);
                Unsafe.Add(ref dst, 4) = (byte)(value >> 28);
                return;
            }
            dst = (byte)(value | 0x80);
            Unsafe.Add(ref dst, 1) = (byte)((value >> 7) | 0x80);
            Unsafe.Add(ref dst, 2) = (byte)((value >> 14) | 0x80);
            Unsafe.Add(ref dst, 3) = (byte)((value >> 21) | 0x80);
            Unsafe.Add(ref dst, 4) = (byte)(value >> 28);
        }

        /// <summary>The low 28 bits as four bytes of seven bits each, lowest first in the low byte.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static uint SevenBitGroups(uint value) =>
            Bmi2.IsSupported ? Bmi2.ParallelBitDeposit(value, 0x7F7F7F7Fu) : SevenBitGroupsByShifts(value);

        internal static uint SevenBitGroupsByShifts(uint value) =>
            (value & 0x7F) | ((value << 1) & 0x7F00) | ((value << 2) & 0x7F0000) | ((value << 3) & 0x7F000000);

        // Kept out of line, so that the one- and two-byte cases above stay small enough to be compiled into
        // every caller.
        private static int WriteVarint32Longer(byte[] buffer, int p, uint value)
        {
            if ((ulong)(uint)p + MaxVarint32 <= (ulong)(uint)buffer.Length)
            {
                ref byte dst = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
                // The image of every float but the smallest takes all five bytes.
                if (value >= 1u << 28)
                {
                    WriteFiveBytes(ref dst, value);
                    return p + 5;
                }
                int i = 0;
                while (value >= 0x80)
                {
                    Unsafe.Add(ref dst, i++) = (byte)(value | 0x80);
                    value >>= 7;
                }
                Unsafe.Add(ref dst, i++) = (byte)value;
                return p + i;
            }
            while (value >= 0x80)
            {
                buffer[p++] = (byte)(value | 0x80);
                value >>= 7;
            }
            buffer[p++] = (byte)value;
            return p;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void WriteVarint64(byte[] buffer, ref int position, ulong value) => position = WriteVarint64(buffer, position, value);

        /// <summary>The varint at p; returns the position after it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int WriteVarint64(byte[] buffer, int p, ulong value)
        {
            // Counts, codes and small numbers are mostly one byte: that case costs one comparison of room.
            if (value < 0x80 && (uint)p < (uint)buffer.Length)
            {
                buffer[p] = (byte)value;
                return p + 1;
            }
            if ((ulong)(uint)p + MaxVarint64 <= (ulong)(uint)buffer.Length)
            {
                ref byte dst = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
                if (value < 0x4000)
                {
                    dst = (byte)(value | 0x80);
                    Unsafe.Add(ref dst, 1) = (byte)(value >> 7);
                    return p + 2;
                }
            }
            return WriteVarint64Longer(buffer, p, value);
        }

        // Kept out of line, so that the one- and two-byte cases above stay small enough to be compiled into
        // every caller.
        private static int WriteVarint64Longer(byte[] buffer, int p, ulong value)
        {
            if ((ulong)(uint)p + MaxVarint64 <= (ulong)(uint)buffer.Length)
            {
                ref byte dst = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
                int i = 0;
                while (value >= 0x80)
                {
                    Unsafe.Add(ref dst, i++) = (byte)(value | 0x80);
                    value >>= 7;
                }
                Unsafe.Add(ref dst, i++) = (byte)value;
                return p + i;
            }
            while (value >= 0x80)
            {
                buffer[p++] = (byte)(value | 0x80);
                value >>= 7;
            }
            buffer[p++] = (byte)value;
            return p;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint ReadVarint32(byte[] buffer, ref int position)
        {
            int p = position;
            if ((ulong)(uint)p + MaxVarint32 <= (ulong)(uint)buffer.Length)
            {
                // Room for the longest form: one range check instead of one per byte.
                ref byte src = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
                uint b = src;
                if (b < 0x80)
                {
                    position = p + 1;
                    return b;
                }
                // Unrolled: at most five bytes; bits past bit 31 of the fifth byte are dropped. A branch per byte
                // beats decoding the five as one word: the branches follow the data (a float's image takes all
                // five bytes), so the cursor of the next read is known before this value is.
                uint result = b & 0x7F;
                b = Unsafe.Add(ref src, 1);
                result |= (b & 0x7F) << 7;
                if (b < 0x80)
                {
                    position = p + 2;
                    return result;
                }
                b = Unsafe.Add(ref src, 2);
                result |= (b & 0x7F) << 14;
                if (b < 0x80)
                {
                    position = p + 3;
                    return result;
                }
                b = Unsafe.Add(ref src, 3);
                result |= (b & 0x7F) << 21;
                if (b < 0x80)
                {
                    position = p + 4;
                    return result;
                }
                b = Unsafe.Add(ref src, 4);
                result |= b << 28;
                if (b < 0x80)
                {
                    position = p + 5;
                    return result;
                }
                ThrowMalformed();
                return 0;
            }
            // The cursor goes in and out by value, so that a caller's cursor can stay in a register.
            ulong near = ReadVarint32Near(buffer, p);
            position = p + (int)(near >> 32);
            return (uint)near;
        }

        // Within the longest form of the end of the array: every byte checked. The value in the low half, the
        // length in the high half.
        private static ulong ReadVarint32Near(byte[] buffer, int p)
        {
            uint result = 0;
            for (int i = 0, shift = 0; i < MaxVarint32; i++, shift += 7)
            {
                uint b = buffer[p + i];
                result |= (b & 0x7F) << shift;
                if (b < 0x80)
                    return result | ((ulong)(i + 1) << 32);
            }
            ThrowMalformed();
            return 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static ulong ReadVarint64(byte[] buffer, ref int position)
        {
            int p = position;
            if ((ulong)(uint)p + MaxVarint64 <= (ulong)(uint)buffer.Length)
            {
                ref byte src = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), p);
                ulong b = src;
                if (b < 0x80)
                {
                    position = p + 1;
                    return b;
                }
                ulong result = b & 0x7F;
                // At most ten bytes; the tenth supplies only bit 63.
                for (int i = 1, shift = 7; i < MaxVarint64; i++, shift += 7)
                {
                    b = Unsafe.Add(ref src, i);
                    result |= (b & 0x7F) << shift;
                    if (b < 0x80)
                    {
                        position = p + i + 1;
                        return result;
                    }
                }
                ThrowMalformed();
                return 0;
            }
            var near = ReadVarint64Near(buffer, p);
            position = p + near.Length;
            return near.Value;
        }

        private readonly struct NearVarint64
        {
            public readonly ulong Value;
            public readonly int Length;

            public NearVarint64(ulong value, int length)
            {
                Value = value;
                Length = length;
            }
        }

        private static NearVarint64 ReadVarint64Near(byte[] buffer, int p)
        {
            ulong result = 0;
            for (int i = 0, shift = 0; i < MaxVarint64; i++, shift += 7)
            {
                ulong b = buffer[p + i];
                result |= (b & 0x7F) << shift;
                if (b < 0x80)
                    return new NearVarint64(result, i + 1);
            }
            ThrowMalformed();
            return default;
        }

        public static void WriteFixed16(byte[] buffer, ref int position, ushort value)
        {
            CheckRange(buffer, position, 2);
            BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(position), value);
            position += 2;
        }

        public static void WriteFixed32(byte[] buffer, ref int position, uint value)
        {
            CheckRange(buffer, position, 4);
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(position), value);
            position += 4;
        }

        public static void WriteFixed64(byte[] buffer, ref int position, ulong value)
        {
            CheckRange(buffer, position, 8);
            BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(position), value);
            position += 8;
        }

        public static ushort ReadFixed16(byte[] buffer, ref int position)
        {
            CheckRange(buffer, position, 2);
            ushort v = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(position));
            position += 2;
            return v;
        }

        public static uint ReadFixed32(byte[] buffer, ref int position)
        {
            CheckRange(buffer, position, 4);
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(position));
            position += 4;
            return v;
        }

        public static ulong ReadFixed64(byte[] buffer, ref int position)
        {
            CheckRange(buffer, position, 8);
            ulong v = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(position));
            position += 8;
            return v;
        }

        /// <summary>Raw copy of a caller's memory block into the array.</summary>
        public static unsafe void WriteRaw(byte[] buffer, ref int position, void* ptr, int count)
        {
            CheckRange(buffer, position, count);
            new ReadOnlySpan<byte>(ptr, count).CopyTo(buffer.AsSpan(position, count));
            position += count;
        }

        public static void WriteBytes(byte[] buffer, ref int position, ReadOnlySpan<byte> bytes) => position = WriteBytes(buffer, position, bytes);

        public static int WriteBytes(byte[] buffer, int position, ReadOnlySpan<byte> bytes)
        {
            CheckRange(buffer, position, bytes.Length);
            bytes.CopyTo(buffer.AsSpan(position));
            return position + bytes.Length;
        }

        public static byte[] ReadBytes(byte[] buffer, ref int position, int count)
        {
            if (count < 0)
                throw new OverflowException(BufferTexts.PlatformOverflow);
            CheckRange(buffer, position, count);
            var result = new byte[count];
            Buffer.BlockCopy(buffer, position, result, 0, count);
            position += count;
            return result;
        }

        // Decimal: four little-endian words flags, hi, lo, mid.
        public static void WriteDecimal(byte[] buffer, ref int position, decimal value) => position = WriteDecimal(buffer, position, value);

        public static int WriteDecimal(byte[] buffer, int position, decimal value)
        {
            CheckRange(buffer, position, 16);
            Span<int> bits = stackalloc int[4];
            decimal.GetBits(value, bits); // lo, mid, hi, flags
            var dst = buffer.AsSpan(position, 16);
            BinaryPrimitives.WriteInt32LittleEndian(dst, bits[3]);
            BinaryPrimitives.WriteInt32LittleEndian(dst.Slice(4), bits[2]);
            BinaryPrimitives.WriteInt32LittleEndian(dst.Slice(8), bits[0]);
            BinaryPrimitives.WriteInt32LittleEndian(dst.Slice(12), bits[1]);
            return position + 16;
        }

        public static decimal ReadDecimal(byte[] buffer, ref int position)
        {
            CheckRange(buffer, position, 16);
            var src = new ReadOnlySpan<byte>(buffer, position, 16);
            int flags = BinaryPrimitives.ReadInt32LittleEndian(src);
            int hi = BinaryPrimitives.ReadInt32LittleEndian(src.Slice(4));
            int lo = BinaryPrimitives.ReadInt32LittleEndian(src.Slice(8));
            int mid = BinaryPrimitives.ReadInt32LittleEndian(src.Slice(12));
            // A decimal with stray flag bits or a scale past 28 is not a number the platform
            // can compute with; refuse it here instead of letting it travel on.
            int scale = (flags >> 16) & 0xFF;
            if ((flags & 0x7F00FFFF) != 0 || scale > 28)
                throw new ArgumentException(BufferTexts.DecimalBytesInvalid);
            var value = new decimal(lo, mid, hi, flags < 0, (byte)scale);
            position += 16;
            return value;
        }

        public const long MaxDateTicks = 3155378975999999999; // DateTime.MaxValue.Ticks

        public static DateTime DateFromTicks(ulong ticks)
        {
            if (ticks > MaxDateTicks)
                ThrowRange();
            return new DateTime((long)ticks, DateTimeKind.Unspecified);
        }

        public static DateTimeOffset DateOffsetFromTicks(ulong ticks)
        {
            if (ticks > MaxDateTicks)
                ThrowRange();
            return new DateTimeOffset((long)ticks, TimeSpan.Zero);
        }

        // Three UTF-8 bytes at most per UTF-16 unit (a lone surrogate becomes U+FFFD), and 42 × 3 < 128.
        private const int MaxOneByteChars = 42;

        public static void WriteString(byte[] buffer, ref int position, string? value) => position = WriteString(buffer, position, value);

        public static int WriteString(byte[] buffer, int p, string? value)
        {
            if (string.IsNullOrEmpty(value))
            {
                buffer[p] = 0;
                return p + 1;
            }
            // A short text whose longest UTF-8 form fits one count byte and the room left is
            // encoded in one pass, straight after the count.
            if (value.Length <= MaxOneByteChars && (uint)p < (uint)buffer.Length && buffer.Length - p > value.Length * 3)
            {
                // ASCII text is its own UTF-8 and narrows faster than it encodes.
                var target = buffer.AsSpan(p + 1);
                if (Ascii.FromUtf16(value, target, out int written) != OperationStatus.Done)
                    written = Utf8.GetBytes(value, target);
                buffer[p] = (byte)written;
                return p + 1 + written;
            }
            int n = Utf8.GetByteCount(value);
            p = WriteVarint32(buffer, p, (uint)n);
            CheckRange(buffer, p, n);
            Utf8.GetBytes(value, buffer.AsSpan(p, n));
            return p + n;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static string ReadString(byte[] buffer, ref int position)
        {
            int p = position;
            int n = (int)ReadVarint32(buffer, ref p);
            string s = StringAt(buffer, p, n);
            position = p + n;
            return s;
        }

        // Kept out of line and given the cursor by value, so that ReadString compiles into its caller.
        private static string StringAt(byte[] buffer, int p, int n)
        {
            if (n == 0)
                return string.Empty;
            if (n < 0)
                throw new OverflowException(BufferTexts.NegativeStringByteCount);
            CheckRange(buffer, p, n);
            return DecodeUtf8(new ReadOnlySpan<byte>(buffer, p, n));
        }

        /// <summary>
        /// UTF-8 to text. Names and short texts are mostly ASCII, where every byte is its own character:
        /// that case is checked in one pass and widened in another, which is about twice as fast as
        /// decoding, with the same result.
        /// </summary>
        public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
        {
            // Up to 16 bytes the check is two overlapping loads and the widening two overlapping stores, done
            // here instead of through the general routines' calls.
            if ((uint)(bytes.Length - 1) < ShortText && IsShortAscii(bytes))
                return string.Create(bytes.Length, bytes, WidenShort);
            return Ascii.IsValid(bytes) ? Encoding.Latin1.GetString(bytes) : Utf8.GetString(bytes);
        }

        private const int ShortText = 16;

        // 1 to 16 bytes.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool IsShortAscii(ReadOnlySpan<byte> bytes)
        {
            ref byte first = ref MemoryMarshal.GetReference(bytes);
            int n = bytes.Length;
            if (n >= 8)
                return ((Unsafe.ReadUnaligned<ulong>(ref first) | Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref first, n - 8))) & 0x8080_8080_8080_8080) == 0;
            if (n >= 4)
                return ((Unsafe.ReadUnaligned<uint>(ref first) | Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref first, n - 4))) & 0x8080_8080) == 0;
            return ((first | Unsafe.Add(ref first, n >> 1) | Unsafe.Add(ref first, n - 1)) & 0x80) == 0;
        }

        private static readonly SpanAction<char, ReadOnlySpan<byte>> WidenShort = (chars, bytes) =>
        {
            ref byte from = ref MemoryMarshal.GetReference(bytes);
            ref char to = ref MemoryMarshal.GetReference(chars);
            int n = bytes.Length;
            if (n >= 8)
            {
                var low = Vector128.WidenLower(Vector128.AsByte(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref from))));
                var high = Vector128.WidenLower(Vector128.AsByte(Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref from, n - 8)))));
                Unsafe.WriteUnaligned<Vector128<ushort>>(ref Unsafe.As<char, byte>(ref to), low);
                Unsafe.WriteUnaligned<Vector128<ushort>>(ref Unsafe.As<char, byte>(ref Unsafe.Add(ref to, n - 8)), high);
                return;
            }
            for (int i = 0; i < n; i++)
                Unsafe.Add(ref to, i) = (char)Unsafe.Add(ref from, i);
        };

        // 32-bit image of an enumeration value, by the width of its underlying integer.
        public static uint EnumImage(Enum value)
        {
            switch (value.GetTypeCode())
            {
                case TypeCode.Byte: return (byte)(object)value;
                case TypeCode.UInt16: return (ushort)(object)value;
                case TypeCode.Int32: return (uint)(int)(object)value;
                case TypeCode.UInt32: return (uint)(object)value;
                case TypeCode.SByte: return SByteImage((sbyte)(object)value);
                case TypeCode.Int16: return Int16Image((short)(object)value);
                case TypeCode.Int64: return Int64Image((ulong)(long)(object)value);
                case TypeCode.UInt64: return Int64Image((ulong)(object)value);
                default: return (uint)Convert.ToInt32(value);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint SByteImage(sbyte v)
        {
            int s = v;
            return (uint)(s ^ (s << 8));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Int16Image(short v)
        {
            uint u = (ushort)v;
            return u | (u << 16);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Int64Image(ulong v) => (uint)v ^ (uint)(v >> 32);

        /// <summary>Image of an enumeration value of a statically known type, without boxing.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint EnumImage<T>(T value)
        {
            // T is an enum: its size and signedness pick the image.
            var code = Type.GetTypeCode(typeof(T));
            switch (code)
            {
                case TypeCode.Byte: return Unsafe.As<T, byte>(ref value);
                case TypeCode.UInt16: return Unsafe.As<T, ushort>(ref value);
                case TypeCode.Int32:
                case TypeCode.UInt32: return Unsafe.As<T, uint>(ref value);
                case TypeCode.SByte: return SByteImage(Unsafe.As<T, sbyte>(ref value));
                case TypeCode.Int16: return Int16Image(Unsafe.As<T, short>(ref value));
                case TypeCode.Int64:
                case TypeCode.UInt64: return Int64Image(Unsafe.As<T, ulong>(ref value));
                default: return EnumImage((Enum)(object)value!);
            }
        }
    }
}
