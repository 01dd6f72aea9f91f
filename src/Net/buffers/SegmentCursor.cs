using System;
using System.Runtime.CompilerServices;

namespace Net.System
{
    /// <summary>
    /// The writers of <see cref="Segment"/> over its array with the cursor in the caller's local: each writes at
    /// the position it is given and returns the position after the value, with the same bytes as the segment's own
    /// writers, for a segment that is exactly <see cref="Segment"/> (a subclass may encode otherwise). Generated
    /// binds write their members through these, so the cursor stays in a register instead of going to the
    /// segment's field and back for every member.
    /// </summary>
    public static class SegmentCursor
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, bool value)
        {
            buffer[position] = value ? (byte)1 : (byte)0;
            return position + 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, byte value)
        {
            buffer[position] = value;
            return position + 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, sbyte value)
        {
            buffer[position] = (byte)value;
            return position + 1;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, short value) => Wire.WriteVarint32(buffer, position, (ushort)value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, ushort value) => Wire.WriteVarint32(buffer, position, value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, char value) => Wire.WriteVarint32(buffer, position, value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, int value) => Wire.WriteVarint32(buffer, position, (uint)value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, uint value) => Wire.WriteVarint32(buffer, position, value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, float value) => Wire.WriteVarint32(buffer, position, BitConverter.SingleToUInt32Bits(value));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, long value) => Wire.WriteVarint64(buffer, position, (ulong)value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, ulong value) => Wire.WriteVarint64(buffer, position, value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, double value) => Wire.WriteVarint64(buffer, position, BitConverter.DoubleToUInt64Bits(value));

        public static int Write(byte[] buffer, int position, decimal value) => Wire.WriteDecimal(buffer, position, value);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int Write(byte[] buffer, int position, DateTime value) => Wire.WriteVarint64(buffer, position, (ulong)value.Ticks);

        public static int Write(byte[] buffer, int position, string? value) => Wire.WriteString(buffer, position, value);

        /// <summary>A byte array with its length first, as <see cref="Segment.Write(byte[], bool)"/> writes it.</summary>
        public static int Write(byte[] buffer, int position, byte[] value)
        {
            ArgumentNullException.ThrowIfNull(value);
            return Wire.WriteBytes(buffer, Wire.WriteVarint32(buffer, position, (uint)value.Length), value);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int WriteEnum<T>(byte[] buffer, int position, T value) where T : struct, Enum =>
            Wire.WriteVarint32(buffer, position, Wire.EnumImage(value));
    }
}
