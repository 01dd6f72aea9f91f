/*
 * Reads and writes binary records in which no value carries a type tag, so a reader must ask for
 * the same types in the same order as the writer wrote them. Both directions share the base
 * stream's single Position: after writing, move it back before reading. Every multi-byte number
 * read goes through ReadFully, which stops at the end of the data instead of throwing, so callers
 * that need complete records check Remaining first. Strings are a ushort byte count followed by
 * that many UTF-8 bytes.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

/// <summary>A memory stream with little-endian readers and writers; strings carry a 16-bit byte count.</summary>
public class MMO_MemoryStream : MemoryStream
{
    public const string StringTooLong = Main.LauncherTexts.Kept.StringTooLong;

    /// <summary>
    /// Scratch buffers reused by ReadInto to spare an allocation per read. The next read of the
    /// same type overwrites them, so one instance must not be read from two threads at once.
    /// </summary>
    private readonly byte[] arrUShort = new byte[2];
    private readonly byte[] arrInt = new byte[4];
    private readonly byte[] arrUInt = new byte[4];
    private readonly byte[] arrFloat = new byte[4];
    private readonly byte[] arrDouble = new byte[8];

    public MMO_MemoryStream() { }

    /// <summary>
    /// Wraps the given array at its fixed size: overwriting inside it works, but a write past its
    /// end throws NotSupportedException.
    /// </summary>
    public MMO_MemoryStream(byte[] buffer) : base(buffer) { }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(ReadFresh(2));
    public void WriteShort(short value) { Span<byte> s = stackalloc byte[2]; BinaryPrimitives.WriteInt16LittleEndian(s, value); Write(s); }

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(ReadInto(arrUShort));
    public void WriteUShort(ushort value) { Span<byte> s = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(s, value); Write(s); }

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(ReadInto(arrInt));
    public void WriteInt(int value) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(s, value); Write(s); }

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(ReadInto(arrUInt));
    public void WriteUInt(uint value) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(s, value); Write(s); }

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(ReadFresh(8));
    public void WriteLong(long value) { Span<byte> s = stackalloc byte[8]; BinaryPrimitives.WriteInt64LittleEndian(s, value); Write(s); }

    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(ReadFresh(8));
    public void WriteULong(ulong value) { Span<byte> s = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(s, value); Write(s); }

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(ReadInto(arrFloat));
    public void WriteFloat(float value) { Span<byte> s = stackalloc byte[4]; BinaryPrimitives.WriteSingleLittleEndian(s, value); Write(s); }

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(ReadInto(arrDouble));
    public void WriteDouble(double value) { Span<byte> s = stackalloc byte[8]; BinaryPrimitives.WriteDoubleLittleEndian(s, value); Write(s); }

    /// <summary>True only for the byte 1; the end of the data reads as false.</summary>
    public bool ReadBool() => ReadByte() == 1;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public string ReadUTF8String()
    {
        ushort n = ReadUShort();
        if (n == 0) return "";
        // The count is in bytes, not characters. If fewer than n bytes remain, only the bytes that
        // were read are decoded.
        var bytes = new byte[n];
        int got = ReadFully(bytes);
        return Encoding.UTF8.GetString(bytes, 0, got);
    }

    public void WriteUTF8String(string? str)
    {
        // Null and empty are both written as a zero count, so null comes back as "".
        if (string.IsNullOrEmpty(str))
        {
            WriteUShort(0);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(str);
        // The largest count a ushort holds is 65535; 65536 would be cast to 0. Checking before the
        // first write leaves the stream untouched on failure. For example, "é" goes out as 02 00
        // C3 A9.
        if (bytes.Length >= 65536) throw new InvalidCastException(StringTooLong);
        WriteUShort((ushort)bytes.Length);
        Write(bytes, 0, bytes.Length);
    }

    /// <summary>Bytes that remain after the position.</summary>
    public long Remaining => Math.Max(0, Length - Position);

    /// <summary>
    /// The new array starts zeroed, so bytes missing at the end read as 0: ReadShort with only 05
    /// left gives 5.
    /// </summary>
    private byte[] ReadFresh(int width)
    {
        var bytes = new byte[width];
        ReadFully(bytes);
        return bytes;
    }

    private byte[] ReadInto(byte[] scratch)
    {
        ReadFully(scratch);
        return scratch;
    }

    /// <summary>
    /// Read may return less than asked, so this loops until the target is full or Read gives 0.
    /// With 3 bytes left and a 4-byte target it returns 3.
    /// </summary>
    private int ReadFully(byte[] target)
    {
        int total = 0;
        while (total < target.Length)
        {
            int n = Read(target, total, target.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
