/*
 * Describes one cursor moving over a fixed byte array. Writers and readers share Position, so data
 * just written has to be flushed before it is read back: in Segment, Flush raises Count to
 * Position when Count is lower and then returns Position to Offset. The composite writers in
 * SegmentOps store a count and the elements but no type, so a reader has to ask for the same kinds
 * in the same order as they were written. SegmentOps takes this interface as a generic constraint
 * and builds sequences and type-chosen values from the primitive members.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Net.System
{
    /// <summary>
    /// The byte buffer every serializer, transport, client and server reads and writes.
    /// All indices are absolute into <see cref="Buffer"/>; the buffer never grows.
    /// </summary>
    public unsafe interface ISegment : IDisposable
    {
        // properties
        byte[] Buffer { get; set; }
        /// <summary>
        /// The index where the data starts and to which Flush returns the cursor. Segment takes it
        /// from the constructor's index, and Init sets it back to 0.
        /// </summary>
        int Offset { get; set; }
        /// <summary>
        /// Segment's Flush only ever raises this: with Count 10 and Position 4 it stays 10. A
        /// segment built from a whole array starts with Count equal to the array's length, so call
        /// Init or SetLength before writing something shorter.
        /// </summary>
        int Count { get; set; }
        /// <summary>
        /// Reads and writes both move this one cursor, so switching from one to the other needs a
        /// Flush or SetPosition in between.
        /// </summary>
        int Position { get; set; }
        /// <summary>
        /// The capacity of the array, not the amount of data; Count tells how much of it is in use.
        /// </summary>
        int Length { get; }
        /// <summary>
        /// In Segment this is true while the segment is pooled, and from the start for one built as
        /// not recoverable.
        /// </summary>
        bool IsDespose { get; set; }
        /// <summary>
        /// Decides whether Segment's Dispose pushes the segment to the pool or does nothing.
        /// Turning it on again also registers the finalizer again.
        /// </summary>
        bool IsRecovery { get; set; }
        int ReferenceCount { get; set; }
        /// <summary>
        /// Reads or writes one byte without moving Position; Offset is not added to the index.
        /// </summary>
        byte this[int index] { get; set; }

        // lifecycle and raw
        void Init();
        /// <summary>
        /// Segment moves only the cursor here; Count stays as it was and the position is not
        /// checked.
        /// </summary>
        void SetPosition(int position);
        /// <summary>
        /// Segment drops its array and clears IsRecovery, so a later Dispose does not pool it. Do
        /// not read or write after this.
        /// </summary>
        void Close();
        /// <summary>
        /// Segment flushes first, so bytes up to Position are included, then copies Count bytes
        /// from Offset. With recovery set the segment goes to the pool after the copy and the
        /// caller must stop using it.
        /// </summary>
        byte[] ToArray(bool recovery = false, bool resetPos = false);
        void Write(void* ptr, int count);

        // values chosen by type
        void WriteValue<T>(T value);
        T ReadValue<T>();
        object? ReadValue(Type type);
        object? ReadValue(TypeCode type);
        /// <summary>
        /// Segment stores the new position only once the bytes are out, so a read that throws
        /// leaves the cursor in place.
        /// </summary>
        byte[] Read(int count);
        void WriteList(object value);
        void WriteArray<T>(T[] array);
        void WriteArray(object value);
        List<T> ReadList<T>();
        object ReadList(Type type);
        T[] ReadArray<T>();
        object ReadArray(Type type);
        object ReadArray(TypeCode type);

        // length
        void SetLength(int length);
        /// <summary>
        /// Moves both values, whereas SetLength only pulls Position back. From Position 12,
        /// SetLength(15) leaves the cursor at 12 and SetLength(8) moves it to 8, while
        /// SetPositionLength(15) puts it at 15.
        /// </summary>
        void SetPositionLength(int length);

        // primitive writers
        void WriteByte(byte value);
        void WriteSByte(sbyte value);
        void Write(byte value);
        void Write(sbyte value);
        void Write(bool value);
        void Write(short value);
        void Write(ushort value);
        /// <summary>
        /// The fixed forms pair only with the Fixed readers; reading one as a varint puts every
        /// later read out of step.
        /// </summary>
        void WriteFixed(ushort value);
        void Write(char value);
        void Write(int value);
        void Write(uint value);
        void WriteFixed(uint value);
        void Write(float value);
        void Write(long value);
        void Write(ulong value);
        void WriteFixed(ulong value);
        void Write(double value);
        void Write(DateTime value);
        void Write(TimeSpan value);
        void Write(DateTimeOffset value);
        void Write(decimal value);
        void Write(Enum value);
        void Write(string? value);

        // array writers
        void Write(byte[] value, bool recordLength = true);
        void Write(byte[] value, int index, int count);
        void Write(sbyte[] value, bool recordLength = true);
        void Write(bool[] value);
        void Write(short[] value);
        void Write(ushort[] value);
        void Write(char[] value);
        void Write(int[] value);
        void Write(uint[] value);
        void Write(float[] value);
        void Write(long[] value);
        void Write(ulong[] value);
        void Write(DateTime[] value);
        void Write(TimeSpan[] value);
        void Write(DateTimeOffset[] value);
        void Write(double[] value);
        void Write(decimal[] value);
        void Write(string[] value);

        // collection writers
        void WriteGeneric(IEnumerable value);
        void Write(ICollection<byte> value);
        void Write(ICollection<sbyte> value);
        void Write(ICollection<bool> value);
        void Write(ICollection<short> value);
        void Write(ICollection<ushort> value);
        void Write(ICollection<char> value);
        void Write(ICollection<int> value);
        void Write(ICollection<uint> value);
        void Write(ICollection<float> value);
        void Write(ICollection<long> value);
        void Write(ICollection<ulong> value);
        void Write(ICollection<double> value);
        void Write(ICollection<decimal> value);
        void Write(ICollection<string> value);
        void Write(ICollection<DateTime> value);
        void Write(ICollection<TimeSpan> value);
        void Write(ICollection<DateTimeOffset> value);
        void Write(ICollection<Enum> value);

        // primitive readers
        byte ReadByte();
        sbyte ReadSByte();
        bool ReadBoolean();
        short ReadInt16();
        ushort ReadUInt16();
        ushort ReadUInt16Fixed();
        char ReadChar();
        int ReadInt32();
        uint ReadUInt32();
        uint ReadUInt32Fixed();
        float ReadFloat();
        float ReadSingle();
        long ReadInt64();
        ulong ReadUInt64();
        ulong ReadUInt64Fixed();
        double ReadDouble();
        DateTime ReadDateTime();
        TimeSpan ReadTimeSpan();
        DateTimeOffset ReadDateTimeOffset();
        decimal ReadDecimal();
        T ReadEnum<T>();
        object ReadEnum(Type type);
        string ReadString();

        // array readers
        byte[] ReadByteArray();
        sbyte[] ReadSByteArray();
        bool[] ReadBooleanArray();
        short[] ReadInt16Array();
        ushort[] ReadUInt16Array();
        char[] ReadCharArray();
        int[] ReadInt32Array();
        uint[] ReadUInt32Array();
        float[] ReadFloatArray();
        float[] ReadSingleArray();
        long[] ReadInt64Array();
        ulong[] ReadUInt64Array();
        double[] ReadDoubleArray();
        DateTime[] ReadDateTimeArray();
        TimeSpan[] ReadTimeSpanArray();
        DateTimeOffset[] ReadDateTimeOffsetArray();
        decimal[] ReadDecimalArray();
        string[] ReadStringArray();

        // collection readers
        object ReadGeneric(Type type);
        List<byte> ReadByteList();
        T ReadByteGeneric<T>() where T : ICollection<byte>, new();
        List<sbyte> ReadSByteList();
        T ReadSByteGeneric<T>() where T : ICollection<sbyte>, new();
        List<bool> ReadBooleanList();
        T ReadBooleanGeneric<T>() where T : ICollection<bool>, new();
        List<short> ReadInt16List();
        T ReadInt16Generic<T>() where T : ICollection<short>, new();
        List<ushort> ReadUInt16List();
        T ReadUInt16Generic<T>() where T : ICollection<ushort>, new();
        List<char> ReadCharList();
        T ReadCharGeneric<T>() where T : ICollection<char>, new();
        List<int> ReadInt32List();
        T ReadInt32Generic<T>() where T : ICollection<int>, new();
        List<uint> ReadUInt32List();
        T ReadUInt32Generic<T>() where T : ICollection<uint>, new();
        List<float> ReadFloatList();
        List<float> ReadSingleList();
        T ReadSingleGeneric<T>() where T : ICollection<float>, new();
        List<long> ReadInt64List();
        T ReadInt64Generic<T>() where T : ICollection<long>, new();
        List<ulong> ReadUInt64List();
        T ReadUInt64Generic<T>() where T : ICollection<ulong>, new();
        List<double> ReadDoubleList();
        T ReadDoubleGeneric<T>() where T : ICollection<double>, new();
        List<DateTime> ReadDateTimeList();
        T ReadDateTimeGeneric<T>() where T : ICollection<DateTime>, new();
        List<TimeSpan> ReadTimeSpanList();
        T ReadTimeSpanGeneric<T>() where T : ICollection<TimeSpan>, new();
        List<DateTimeOffset> ReadDateTimeOffsetList();
        T ReadDateTimeOffsetGeneric<T>() where T : ICollection<DateTimeOffset>, new();
        List<decimal> ReadDecimalList();
        T ReadDecimalGeneric<T>() where T : ICollection<decimal>, new();
        List<string> ReadStringList();
        T ReadStringGeneric<T>() where T : ICollection<string>, new();

        // end
        void Flush(bool resetPos = true);
    }
}
