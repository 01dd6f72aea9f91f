using System;
using System.IO;
using System.IO.Compression;
using System.Text;

/// <summary>zlib streams (header, deflate data, Adler-32) at zlib's levels: 0 stores, 1 fastest … 9 smallest, -1 default.</summary>
public static class ZlibHelper
{
    private const int CopyChunk = 2000;

    public static byte[]? CompressBytes(byte[]? OrgByte, int CompressRate)
    {
        if (OrgByte == null) return null;
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = Level(CompressRate) }, leaveOpen: true))
        using (var input = new MemoryStream(OrgByte, writable: false))
            CopyStream(input, zlib);
        return output.ToArray();
    }

    /// <summary>The inflated content; corrupt or truncated data fails with <see cref="InvalidDataException"/>.</summary>
    public static byte[]? DeCompressBytes(byte[]? CompressedBytes)
    {
        if (CompressedBytes == null) return null;
        try
        {
            using var input = new MemoryStream(CompressedBytes, writable: false);
            using var zlib = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            CopyStream(zlib, output);
            return output.ToArray();
        }
        catch (IOException e)
        {
            throw Corrupt(e);
        }
    }

    // Some damage trips the inflater itself, which reports it as a plain I/O failure; it is the data's fault.
    private static InvalidDataException Corrupt(IOException e) => new("Corrupt zlib data: " + e.Message, e);

    /// <summary>Like <see cref="DeCompressBytes"/>, but fails once the content passes <paramref name="limit"/> bytes.</summary>
    public static byte[] DeCompressBytes(byte[] CompressedBytes, long limit)
    {
        ArgumentNullException.ThrowIfNull(CompressedBytes);
        try
        {
            using var input = new MemoryStream(CompressedBytes, writable: false);
            using var zlib = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = zlib.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > limit) throw new InvalidDataException("Inflated data exceeds " + limit + " bytes.");
                output.Write(buffer, 0, read);
            }
            return output.ToArray();
        }
        catch (IOException e)
        {
            throw Corrupt(e);
        }
    }

    public static string CompressString(string SourceString, int CompressRate) =>
        Convert.ToBase64String(CompressBytes(Encoding.UTF8.GetBytes(SourceString), CompressRate)!);

    public static string? DecompressString(string SourceString)
    {
        var bytes = DeCompressBytes(Convert.FromBase64String(SourceString));
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The bytes as UTF-8 text, as they are: despite the name, nothing is decompressed.</summary>
    public static string GetStringByGZIPData(byte[] zipData) => Encoding.UTF8.GetString(zipData);

    public static void CopyStream(Stream input, Stream output)
    {
        var buffer = new byte[CopyChunk];
        int read;
        while ((read = input.Read(buffer, 0, CopyChunk)) > 0) output.Write(buffer, 0, read);
        output.Flush();
    }

    private static int Level(int rate)
    {
        if (rate == -1) return 6; // zlib's own default
        if (rate < 0 || rate > 9) throw new ArgumentOutOfRangeException(nameof(rate), rate, "zlib levels are -1 and 0 to 9.");
        return rate;
    }
}
