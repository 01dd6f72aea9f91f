/*
 * Tests how FontFile takes one face out of a font collection and refuses damaged data.
 * BuildCollection writes a small collection in memory from tags and filler bytes, ExtractFace
 * turns a face into a standalone font, and Check decides whether that font's structure is
 * acceptable. The damage cases cut or alter those bytes either before extraction or after it,
 * depending on which method must refuse them. One further test reads an installed font when it is
 * present.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine.Window;
using Xunit;

namespace Engine.Window.Tests.Text;

public class FontFileTests
{
    // Two faces with their own tables; face 1 shares nothing with face 0.
    static readonly (string Tag, byte[] Data)[][] Faces =
    {
        new[] { ("cmap", Bytes(5, 1)), ("glyf", Bytes(8, 2)) },
        new[] { ("cmap", Bytes(3, 3)), ("head", Bytes(54, 4)), ("glyf", Bytes(1, 5)) },
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ExtractsAFaceWithItsTablesAlignedFromZero(int face)
    {
        // BuildCollection packs tables without padding: face 0 has its cmap at 124 and its glyf at
        // 129, so the extraction has to move data and rewrite offsets to pass.
        byte[] font = FontFile.ExtractFace(BuildCollection(Faces), face);

        Assert.False(FontFile.IsCollection(font));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        Assert.Equal(Faces[face].Length, count);
        for (int i = 0; i < count; i++)
        {
            // Table records follow a 12 byte header and take 16 bytes each: tag at 0, checksum at
            // 4, offset at 8, length at 12, all big-endian.
            var record = font.AsSpan(12 + 16 * i);
            string tag = Encoding.ASCII.GetString(record[..4]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Assert.Equal(Faces[face][i].Tag, tag);
            Assert.Equal(0, offset % 4);
            // Reading through the new offset shows that it counts from the start of the extracted
            // font, not of the collection.
            Assert.Equal(Faces[face][i].Data, font.AsSpan(offset, length).ToArray());
        }
    }

    [Fact]
    public void PlainFontPassesThrough()
    {
        byte[] plain = { 0, 1, 0, 0, 0, 0 };
        // Data without the collection tag comes back as the very same array, not a copy.
        Assert.Same(plain, FontFile.ExtractFace(plain));
    }

    /// <summary>
    /// The sample is 195 bytes long with face directories at 20 and 64. A cut at 40 therefore loses
    /// face 1's directory, and dropping the last 2 bytes damages only face 1's tables, which is why
    /// those cases ask for face 1.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int> Damaged => new()
    {
        { "face index past the count", data => data, 2 },
        { "cut inside the header", data => data[..10], 0 },
        { "cut inside the directory", data => data[..40], 1 },
        { "table beyond the end", data => data[..^2], 1 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedCollectionsAreRefused(string what, Func<byte[], byte[]> damage, int face)
    {
        byte[] data = damage(BuildCollection(Faces));
        // The damage must leave the collection tag intact, otherwise ExtractFace would treat the
        // data as a plain font and return it.
        Assert.True(FontFile.IsCollection(data), what);
        Assert.Throws<InvalidDataException>(() => FontFile.ExtractFace(data, face));
    }

    static readonly string[] Complete = { "cmap", "glyf", "head", "hhea", "hmtx", "loca" };

    /// <summary>
    /// The damage is applied to an already extracted font. Six tables need a directory of 12 + 6 ×
    /// 16 = 108 bytes, so a cut at 20 falls inside it. Cutting 3 bytes reaches table data even if 2
    /// bytes of padding follow the last 6 byte table.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string[]> BadFonts => new()
    {
        { "unknown version", font => { font[0] = 9; return font; }, Complete },
        { "no character map", font => font, new[] { "glyf", "head", "hhea", "hmtx" } },
        { "no outlines", font => font, new[] { "cmap", "head", "hhea", "hmtx" } },
        { "table beyond the end", font => font[..^3], Complete },
        { "directory beyond the end", font => font[..20], Complete },
        { "shorter than a header", font => font[..3], Complete },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void FontsTheRasteriserWouldMisreadAreRefused(string what, Func<byte[], byte[]> damage, string[] tables)
    {
        // The extraction itself must succeed, as it lies outside the Throws below; only Check is
        // expected to refuse the font.
        byte[] font = damage(FontFile.ExtractFace(BuildCollection(new[] { tables.Select(t => (t, Bytes(6, 1))).ToArray() })));
        var e = Assert.Throws<InvalidDataException>(() => FontFile.Check(font));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void CompleteFontsPassTheCheck()
    {
        byte[] font = FontFile.Prepare(BuildCollection(new[] { Complete.Select(t => (t, Bytes(6, 1))).ToArray() }));
        FontFile.Check(font);
        // Outlines may come as a CFF table instead of glyf and loca. The trailing space belongs to
        // the tag, which must be four bytes long.
        var cff = new[] { "CFF ", "cmap", "head", "hhea", "hmtx" }.Select(t => (t, Bytes(4, 2))).ToArray();
        FontFile.Check(FontFile.ExtractFace(BuildCollection(new[] { cff })));
    }

    [Fact]
    public void ExtractsTheInstalledChineseFont()
    {
        const string path = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        if (!File.Exists(path))
        {
            // This is a plain Fact, so on a machine without the font it reports as passed, with
            // only this message to show for it.
            Console.WriteLine("skipped: " + path + " is not installed");
            return;
        }
        byte[] font = FontFile.Prepare(File.ReadAllBytes(path));
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tags = Enumerable.Range(0, count).Select(i => Encoding.ASCII.GetString(font, 12 + 16 * i, 4)).ToList();
        Assert.Contains("glyf", tags);
        Assert.Contains("cmap", tags);
    }

    /// <summary>
    /// Makes recognisable filler that starts at 16 times the seed: Bytes(3, 3) gives 48, 49, 50.
    /// </summary>
    static byte[] Bytes(int length, byte seed) => Enumerable.Range(0, length).Select(i => (byte)(seed * 16 + i)).ToArray();

    /// <summary>
    /// Writes the collection header, then the face directories, then the table data. Tags must be
    /// four ASCII characters, because they are written without padding or checks.
    /// </summary>
    static byte[] BuildCollection((string Tag, byte[] Data)[][] faces)
    {
        var output = new List<byte>();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); output.AddRange(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); output.AddRange(b); }

        int headerSize = 12 + 4 * faces.Length;
        var directoryOffsets = new List<int>();
        // A first pass works out where each directory will start, since the header lists those
        // offsets before the directories are written.
        int at = headerSize;
        foreach (var face in faces)
        {
            directoryOffsets.Add(at);
            at += 12 + 16 * face.Length;
        }
        output.AddRange(Encoding.ASCII.GetBytes("ttcf"));
        U16(1); U16(0); U32((uint)faces.Length);
        foreach (int offset in directoryOffsets)
            U32((uint)offset);
        // Table offsets count from the start of the whole collection, and the data begins right
        // after the last directory.
        int dataAt = at;
        foreach (var face in faces)
        {
            U32(0x00010000); U16((ushort)face.Length); U16(0); U16(0); U16(0);
            foreach (var (tag, data) in face)
            {
                output.AddRange(Encoding.ASCII.GetBytes(tag));
                // The checksum is left at zero.
                U32(0); U32((uint)dataAt); U32((uint)data.Length);
                dataAt += data.Length; // unaligned on purpose
            }
        }
        // Must visit the tables in the same order as the loop above, which has already assigned
        // their offsets.
        foreach (var face in faces)
            foreach (var (_, data) in face)
                output.AddRange(data);
        return output.ToArray();
    }
}
