/*
 * Checks the PNG encoder's output byte by byte, and the size and bounds rules of the image it
 * takes. The encoder test writes a 3 by 2 image to memory, cuts the result into chunks with
 * ReadChunks and inflates the pixel data to compare it with the source rows. The other tests build
 * a ScreenImage directly, so no window is needed here.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using Engine.Window;
using Xunit;

namespace Engine.Window.Tests.Host;

public class PngWriterTests
{
    [Fact]
    public void WritesRgbaRowsUnfilteredInStandardChunks()
    {
        // The 24 values run from 0 to 23 * 7 = 161 without wrapping, so they are all different and
        // a swapped row or channel would show.
        byte[] rgba = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 7)).ToArray();
        var image = new ScreenImage(3, 2, rgba);
        using var stream = new MemoryStream();
        PngWriter.Write(stream, image);
        byte[] png = stream.ToArray();

        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, png[..8]);
        var chunks = ReadChunks(png);
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks.Select(c => c.Type));
        byte[] header = chunks[0].Data;
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Bit depth 8 and colour type 6 (RGBA), then the standard compression and filter methods
        // and no interlacing.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);

        using var inflate = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var rows = new MemoryStream();
        inflate.CopyTo(rows);
        // PNG puts a filter byte before each row, 0 for unfiltered, so two rows of 3 * 4 = 12
        // bytes inflate to 26.
        byte[] expected = new byte[] { 0 }.Concat(rgba[..12]).Concat(new byte[] { 0 }).Concat(rgba[12..]).ToArray();
        Assert.Equal(expected, rows.ToArray());
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    public void ScreenImageRefusesPixelsThatDoNotMatchItsSize(int width, int height, int length) =>
        Assert.Throws<ArgumentException>(() => new ScreenImage(width, height, new byte[length]));

    [Fact]
    public void ScreenImageReadsRowsFromTheTop()
    {
        var image = new ScreenImage(2, 2, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 });
        // Row 1 starts at byte 1 * 2 * 4 = 8, which holds the value 9.
        Assert.Equal(new Color32(9, 10, 11, 12), image.GetPixel(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(0, -1));
    }

    static List<(string Type, byte[] Data)> ReadChunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        int at = 8;
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            chunks.Add((Encoding.ASCII.GetString(png, at + 4, 4), png.AsSpan(at + 8, length).ToArray()));
            // Length, type and checksum take 4 bytes each around the data: the 13-byte header
            // chunk at 8 puts the next one at 33. The checksum is stepped over, not compared.
            at += 12 + length;
        }
        return chunks;
    }
}
