using System;
using System.IO;
using System.IO.Compression;

namespace Net.Share
{
    /// <summary>GZip compression of whole byte arrays.</summary>
    public static class UnZipHelper
    {
        /// <summary>The default bound of <see cref="MaxDecompressedSize"/>: 64 MiB.</summary>
        public const int DefaultMaxDecompressedSize = 64 * 1024 * 1024;

        /// <summary>
        /// Largest output <see cref="Decompress(byte[], int, int)"/> produces. A few bytes of GZip can inflate to
        /// gigabytes, and the data often comes from a peer, so the output is bounded before it is trusted.
        /// </summary>
        public static int MaxDecompressedSize { get; set; } = DefaultMaxDecompressedSize;

        // Header without name or time, one empty final deflate block, CRC-32 and size of nothing.
        static readonly byte[] EmptyStream = { 0x1F, 0x8B, 0x08, 0, 0, 0, 0, 0, 0, 0xFF, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 };

        /// <summary>The GZip stream of the whole array.</summary>
        public static byte[] Compress(byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            // The platform's writer leaves out the header when nothing is written; readers expect a whole stream.
            if (buffer.Length == 0)
                return (byte[])EmptyStream.Clone();
            using var output = new MemoryStream(4096);
            using (var gzip = new GZipStream(output, CompressionMode.Compress, leaveOpen: true))
                gzip.Write(buffer, 0, buffer.Length);
            return output.ToArray();
        }

        /// <summary>
        /// The bytes of the GZip stream in <paramref name="data"/>[<paramref name="index"/>, +<paramref name="count"/>),
        /// at most <see cref="MaxDecompressedSize"/> of them. Data that is not GZip raises the reader's
        /// <see cref="InvalidDataException"/>; output past the bound raises one too.
        /// </summary>
        public static byte[] Decompress(byte[] data, int index, int count) => Decompress(data, index, count, MaxDecompressedSize);

        /// <summary>As <see cref="Decompress(byte[], int, int)"/> with a bound of the caller's.</summary>
        public static byte[] Decompress(byte[] data, int index, int count, int maxSize)
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentOutOfRangeException.ThrowIfNegative(maxSize);
            using var input = new MemoryStream(data, index, count, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream(4096);
            var chunk = new byte[8192];
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + read > maxSize)
                    throw new InvalidDataException($"The GZip data inflates past the limit of {maxSize} bytes.");
                output.Write(chunk, 0, read);
            }
            return output.ToArray();
        }
    }
}
