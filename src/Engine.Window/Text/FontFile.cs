/*
 * Turns the bytes of a font file into one big-endian table-directory font that can be handed on
 * for loading. Prepare first lets ExtractFace reduce a collection to a single face, then runs
 * Check on that result, so the offsets checked are the ones the rasteriser will follow. Header and
 * directory fields are read through ReadU32 and ReadU16, which report short data as
 * InvalidDataException; TextFont.Open catches that and falls back to the built-in font. No state
 * is kept between calls.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Engine.Window;

/// <summary>
/// Prepares font file data for the glyph rasteriser, which reads only a font that starts at byte 0
/// and trusts every table offset it finds: one face of a collection (.ttc) becomes a standalone
/// font, and the table directory is checked against the file's length.
/// </summary>
internal static class FontFile
{
    const uint CollectionTag = 0x74746366; // "ttcf"
    static readonly uint[] FontTags = { 0x00010000, 0x4F54544F /* "OTTO" */, 0x74727565 /* "true" */ };
    static readonly string[] RequiredTables = { "cmap", "head", "hhea", "hmtx" };
    const int TableRecordSize = 16;
    const int OffsetTableSize = 12;

    /// <summary>
    /// Data under four bytes gives false instead of throwing here; Check then rejects it as
    /// truncated.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>The checked standalone font of face <paramref name="faceIndex"/>; throws InvalidDataException on a damaged file.</summary>
    public static byte[] Prepare(byte[] data, int faceIndex = 0)
    {
        byte[] font = ExtractFace(data, faceIndex);
        Check(font);
        return font;
    }

    /// <summary>Throws InvalidDataException unless the font's tables lie inside it and the glyph tables are there.</summary>
    public static void Check(byte[] font)
    {
        var span = font.AsSpan();
        uint version = ReadU32(span, 0);
        if (Array.IndexOf(FontTags, version) < 0)
            throw new InvalidDataException("not a TrueType or OpenType font");
        int tableCount = ReadU16(span, 4);
        if (OffsetTableSize + (long)tableCount * TableRecordSize > font.Length)
            throw new InvalidDataException("font table directory runs past the end of the file");
        var tags = new HashSet<string>();
        for (int i = 0; i < tableCount; i++)
        {
            int record = OffsetTableSize + i * TableRecordSize;
            // Held as long because two 32-bit values can add up to more than a uint holds, and a
            // wrapped sum would pass the bounds test.
            long offset = ReadU32(span, record + 8);
            long length = ReadU32(span, record + 12);
            if (offset + length > font.Length)
                throw new InvalidDataException("font table runs past the end of the file");
            tags.Add(Encoding.ASCII.GetString(span.Slice(record, 4)));
        }
        foreach (string table in RequiredTables)
            if (!tags.Contains(table))
                throw new InvalidDataException($"font has no '{table}' table");
        // Tags are four bytes, so the shorter name keeps its trailing space. Either outline table
        // is enough.
        if (!tags.Contains("glyf") && !tags.Contains("CFF "))
            throw new InvalidDataException("font has no glyph outlines");
    }

    /// <summary>The font data of face <paramref name="faceIndex"/>; throws InvalidDataException on a damaged collection.</summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex = 0)
    {
        // A plain font comes back as the same array, not a copy, and faceIndex is ignored.
        if (!IsCollection(data))
            return data;
        var span = data.AsSpan();
        uint faceCount = ReadU32(span, 8);
        if (faceIndex < 0 || faceIndex >= faceCount)
            throw new InvalidDataException($"font collection has {faceCount} faces, face {faceIndex} asked for");
        // Face offsets are 4-byte entries after a 12-byte header, so face 2 is read at byte 20.
        long faceOffset = ReadU32(span, 12 + 4 * faceIndex);
        int tableCount = ReadU16(span, faceOffset + 4);
        long directoryEnd = faceOffset + OffsetTableSize + (long)tableCount * TableRecordSize;
        if (directoryEnd > data.Length)
            throw new InvalidDataException("font collection table directory runs past the end of the file");

        // This pass checks every table before anything is allocated or copied. Tables of 10 and 7
        // bytes need 12 + 32 + 12 + 8 = 64 bytes.
        long outputSize = OffsetTableSize + (long)tableCount * TableRecordSize;
        for (int i = 0; i < tableCount; i++)
        {
            long record = faceOffset + OffsetTableSize + i * TableRecordSize;
            long offset = ReadU32(span, record + 8);
            long length = ReadU32(span, record + 12);
            if (offset + length > data.Length)
                throw new InvalidDataException("font collection table runs past the end of the file");
            outputSize += Align4(length);
        }

        var output = new byte[outputSize];
        span.Slice((int)faceOffset, OffsetTableSize).CopyTo(output);
        // Starts at a multiple of 4 and grows by padded lengths, so each table stays aligned: in
        // that example at 44 and 56.
        long next = OffsetTableSize + (long)tableCount * TableRecordSize;
        for (int i = 0; i < tableCount; i++)
        {
            int record = (int)(faceOffset + OffsetTableSize + i * TableRecordSize);
            int outRecord = OffsetTableSize + i * TableRecordSize;
            span.Slice(record, TableRecordSize).CopyTo(output.AsSpan(outRecord));
            // Fits an int, since the first pass held offset plus length within the array.
            int offset = (int)ReadU32(span, record + 8);
            int length = (int)ReadU32(span, record + 12);
            // Offsets in a collection count from the start of the whole file, so each is replaced
            // by the table's new place. This must follow the record copy, which would otherwise
            // restore the old offset.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outRecord + 8), (uint)next);
            span.Slice(offset, length).CopyTo(output.AsSpan((int)next));
            next += Align4(length);
        }
        return output;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 10 gives 12, while 12 and 0 stay as they are.
    /// </summary>
    static long Align4(long length) => (length + 3) & ~3L;

    static uint ReadU32(ReadOnlySpan<byte> data, long at)
    {
        // The position is long so that sums built from file offsets reach this test unwrapped;
        // past it, the cast to int loses nothing.
        if (at < 0 || at + 4 > data.Length)
            throw new InvalidDataException("font file is truncated");
        return BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
    }

    static ushort ReadU16(ReadOnlySpan<byte> data, long at)
    {
        if (at < 0 || at + 2 > data.Length)
            throw new InvalidDataException("font file is truncated");
        return BinaryPrimitives.ReadUInt16BigEndian(data[(int)at..]);
    }
}
