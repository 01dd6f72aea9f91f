/*
 * Writes and reads single values at _position, which every call moves forward through the array.
 * Integers, characters, times and the raw bits of floating-point numbers go out as varints, seven
 * bits to a byte, so small values are short; the Fixed methods use a constant width instead.
 * Nothing on the wire names the type, so values must be read in the order written and with the
 * matching method. Writes leave _count alone until Flush raises it.
 */
using System;

namespace Net.System
{
    public partial struct ArraySegment
    {
        // Every operation encodes in place; nothing here is overridable.
        public void Write(ushort value) => Wire.WriteVarint32(_buffer, ref _position, value);
        public void Write(uint value) => Wire.WriteVarint32(_buffer, ref _position, value);
        public void Write(ulong value) => Wire.WriteVarint64(_buffer, ref _position, value);
        public void Write(string? value) => Wire.WriteString(_buffer, ref _position, value);
        public ushort ReadUInt16() => (ushort)Wire.ReadVarint32(_buffer, ref _position);
        public uint ReadUInt32() => Wire.ReadVarint32(_buffer, ref _position);
        public ulong ReadUInt64() => Wire.ReadVarint64(_buffer, ref _position);

        /// <summary>
        /// The index counts from the start of the array, and only the array's end limits it, not
        /// _count. Past that end the access throws after _position has already moved.
        /// </summary>
        public void WriteByte(byte value) => _buffer[_position++] = value;
        public void WriteSByte(sbyte value) => _buffer[_position++] = (byte)value;
        public void Write(byte value) => _buffer[_position++] = value;
        public void Write(sbyte value) => _buffer[_position++] = (byte)value;
        public void Write(bool value) => _buffer[_position++] = value ? (byte)1 : (byte)0;
        /// <summary>
        /// Going through ushort keeps a negative value to 16 bits: -1 becomes 65535 and takes three
        /// bytes, where sign extension to 32 bits would take five.
        /// </summary>
        public void Write(short value) => Wire.WriteVarint32(_buffer, ref _position, (ushort)value);
        /// <summary>
        /// Pairs with ReadUInt16Fixed; ReadUInt16 expects a varint and would misread these bytes.
        /// </summary>
        public void WriteFixed(ushort value) => Wire.WriteFixed16(_buffer, ref _position, value);
        public void Write(char value) => Wire.WriteVarint32(_buffer, ref _position, value);
        /// <summary>
        /// No zigzag step is applied, so any negative int has its top bit set and takes the full
        /// five bytes.
        /// </summary>
        public void Write(int value) => Wire.WriteVarint32(_buffer, ref _position, (uint)value);
        public void WriteFixed(uint value) => Wire.WriteFixed32(_buffer, ref _position, value);
        /// <summary>
        /// The bit pattern is sent, not a rounded number: 0f takes one byte, while 1f is 0x3F800000
        /// and takes five.
        /// </summary>
        public void Write(float value) => Wire.WriteVarint32(_buffer, ref _position, BitConverter.SingleToUInt32Bits(value));
        public void Write(long value) => Wire.WriteVarint64(_buffer, ref _position, (ulong)value);
        public void WriteFixed(ulong value) => Wire.WriteFixed64(_buffer, ref _position, value);
        public void Write(double value) => Wire.WriteVarint64(_buffer, ref _position, BitConverter.DoubleToUInt64Bits(value));
        /// <summary>
        /// Only the tick count is written, so the Kind of the value does not travel with it.
        /// </summary>
        public void Write(DateTime value) => Wire.WriteVarint64(_buffer, ref _position, (ulong)value.Ticks);
        public void Write(TimeSpan value) => Wire.WriteVarint64(_buffer, ref _position, (ulong)value.Ticks);
        public void Write(DateTimeOffset value) => Wire.WriteVarint64(_buffer, ref _position, (ulong)value.Ticks);
        public void Write(decimal value) => Wire.WriteDecimal(_buffer, ref _position, value);
        public void Write(Enum value) => Wire.WriteVarint32(_buffer, ref _position, Wire.EnumImage(value));

        public byte ReadByte() => _buffer[_position++];
        public sbyte ReadSByte() => (sbyte)_buffer[_position++];
        /// <summary>
        /// Only the byte 1 reads as true; any other value gives false.
        /// </summary>
        public bool ReadBoolean() => _buffer[_position++] == 1;
        public short ReadInt16() => (short)Wire.ReadVarint32(_buffer, ref _position);
        public ushort ReadUInt16Fixed() => Wire.ReadFixed16(_buffer, ref _position);
        public char ReadChar() => (char)Wire.ReadVarint32(_buffer, ref _position);
        public int ReadInt32() => (int)Wire.ReadVarint32(_buffer, ref _position);
        public uint ReadUInt32Fixed() => Wire.ReadFixed32(_buffer, ref _position);
        public float ReadFloat() => BitConverter.UInt32BitsToSingle(Wire.ReadVarint32(_buffer, ref _position));
        public float ReadSingle() => BitConverter.UInt32BitsToSingle(Wire.ReadVarint32(_buffer, ref _position));
        public long ReadInt64() => (long)Wire.ReadVarint64(_buffer, ref _position);
        public ulong ReadUInt64Fixed() => Wire.ReadFixed64(_buffer, ref _position);
        public double ReadDouble() => BitConverter.UInt64BitsToDouble(Wire.ReadVarint64(_buffer, ref _position));
        public DateTime ReadDateTime() => Wire.DateFromTicks(Wire.ReadVarint64(_buffer, ref _position));
        /// <summary>
        /// TimeSpan accepts every long, so the ticks go straight to its constructor.
        /// </summary>
        public TimeSpan ReadTimeSpan() => new TimeSpan((long)Wire.ReadVarint64(_buffer, ref _position));
        public DateTimeOffset ReadDateTimeOffset() => Wire.DateOffsetFromTicks(Wire.ReadVarint64(_buffer, ref _position));
        public decimal ReadDecimal() => Wire.ReadDecimal(_buffer, ref _position);
        public string ReadString() => Wire.ReadString(_buffer, ref _position);
    }
}
