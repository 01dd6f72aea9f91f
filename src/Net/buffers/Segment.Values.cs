/*
 * Implements the single-value half of Segment, where each call moves _position past one value in
 * _buffer. Signed integers, chars, floating-point numbers and times are first turned into an
 * unsigned number of the same width and handed to a virtual writer, and the readers undo this.
 * Single bytes, fixed-width numbers and decimals do not pass through the virtual operations, so an
 * override leaves them unchanged. For the single-byte operations the end of the array is the
 * limit, not _count.
 */
using System;

namespace Net.System
{
    public partial class Segment
    {
        // The varint codec lives in these seven virtual operations; the other primitive
        // writers and readers reach it only through them.
        public virtual void Write(ushort value) => Wire.WriteVarint32(_buffer, ref _position, value);
        public virtual void Write(uint value) => Wire.WriteVarint32(_buffer, ref _position, value);
        public virtual void Write(ulong value) => Wire.WriteVarint64(_buffer, ref _position, value);
        public virtual void Write(string? value) => Wire.WriteString(_buffer, ref _position, value);
        /// <summary>
        /// Reads a full 32-bit varint and keeps the low 16 bits, so a stored 65537 would come back
        /// as 1.
        /// </summary>
        public virtual ushort ReadUInt16() => (ushort)Wire.ReadVarint32(_buffer, ref _position);
        public virtual uint ReadUInt32() => Wire.ReadVarint32(_buffer, ref _position);
        public virtual ulong ReadUInt64() => Wire.ReadVarint64(_buffer, ref _position);

        public void WriteByte(byte value) => _buffer[_position++] = value;
        public void WriteSByte(sbyte value) => _buffer[_position++] = (byte)value;
        public void Write(byte value) => _buffer[_position++] = value;
        public void Write(sbyte value) => _buffer[_position++] = (byte)value;
        public void Write(bool value) => _buffer[_position++] = value ? (byte)1 : (byte)0;
        /// <summary>
        /// The cast keeps the bits, so -1 travels as 65535 and ReadInt16 casts it back to -1.
        /// </summary>
        public void Write(short value) => Write((ushort)value);
        public void WriteFixed(ushort value) => Wire.WriteFixed16(_buffer, ref _position, value);
        public void Write(char value) => Write((ushort)value);
        public void Write(int value) => Write((uint)value);
        public void WriteFixed(uint value) => Wire.WriteFixed32(_buffer, ref _position, value);
        /// <summary>
        /// Stores the bit pattern, not a rounded number: 1f becomes 1065353216. NaN and negative
        /// zero therefore survive the trip.
        /// </summary>
        public void Write(float value) => Write(BitConverter.SingleToUInt32Bits(value));
        public void Write(long value) => Write((ulong)value);
        public void WriteFixed(ulong value) => Wire.WriteFixed64(_buffer, ref _position, value);
        public void Write(double value) => Write(BitConverter.DoubleToUInt64Bits(value));
        /// <summary>
        /// Only the ticks are written; the Kind of the DateTime is not in the bytes.
        /// </summary>
        public void Write(DateTime value) => Write((ulong)value.Ticks);
        public void Write(TimeSpan value) => Write((ulong)value.Ticks);
        /// <summary>
        /// Ticks here is the clock time; the offset from UTC is not written.
        /// </summary>
        public void Write(DateTimeOffset value) => Write((ulong)value.Ticks);
        public void Write(decimal value) => Wire.WriteDecimal(_buffer, ref _position, value);
        public void Write(Enum value) => Write(Wire.EnumImage(value));

        public byte ReadByte() => _buffer[_position++];
        public sbyte ReadSByte() => (sbyte)_buffer[_position++];
        /// <summary>
        /// Only 1 counts as true; a byte such as 2 reads as false.
        /// </summary>
        public bool ReadBoolean() => _buffer[_position++] == 1;
        public short ReadInt16() => (short)ReadUInt16();
        public ushort ReadUInt16Fixed() => Wire.ReadFixed16(_buffer, ref _position);
        public char ReadChar() => (char)ReadUInt16();
        public int ReadInt32() => (int)ReadUInt32();
        public uint ReadUInt32Fixed() => Wire.ReadFixed32(_buffer, ref _position);
        public float ReadFloat() => BitConverter.UInt32BitsToSingle(ReadUInt32());
        public float ReadSingle() => BitConverter.UInt32BitsToSingle(ReadUInt32());
        public long ReadInt64() => (long)ReadUInt64();
        public ulong ReadUInt64Fixed() => Wire.ReadFixed64(_buffer, ref _position);
        public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadUInt64());
        public DateTime ReadDateTime() => Wire.DateFromTicks(ReadUInt64());
        public TimeSpan ReadTimeSpan() => new TimeSpan((long)ReadUInt64());
        public DateTimeOffset ReadDateTimeOffset() => Wire.DateOffsetFromTicks(ReadUInt64());
        public decimal ReadDecimal() => Wire.ReadDecimal(_buffer, ref _position);
        public string ReadString() => Wire.ReadString(_buffer, ref _position);
    }
}
