/*
 * Encodes a ScreenImage as a PNG: the signature, then an IHDR chunk with the size and format, one
 * IDAT chunk with the compressed rows, and an empty IEND chunk. WriteChunk frames each of them
 * with a length and a checksum taken from a table built once.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Engine.Window;

/// <summary>Writes a <see cref="ScreenImage"/> as an 8-bit RGBA PNG file.</summary>
internal static class PngWriter
{
    static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, ScreenImage image)
    {
        using var file = File.Create(path);
        Write(file, image);
    }

    /// <summary>
    /// Leaves the stream open; the caller owns it.
    /// </summary>
    public static void Write(Stream output, ScreenImage image)
    {
        output.Write(Signature);

        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        // The compressed size must be known before the chunk is written, because its length comes
        // first, so the data is gathered in memory.
        using (var pixels = new MemoryStream())
        {
            // This stream must be closed before the buffer is read, as closing writes the last
            // compressed bytes; leaveOpen keeps the buffer usable afterwards.
            using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = image.Width * 4;
                for (int y = 0; y < image.Height; y++)
                {
                    z.WriteByte(0); // no row filter
                    z.Write(image.Rgba, y * stride, stride);
                }
            }
            // GetBuffer returns the whole allocation, so it is cut to the bytes written.
            WriteChunk(output, "IDAT", pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length, so one running value passes
        // through both.
        uint crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
