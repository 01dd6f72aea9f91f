/*
 * Tests GZip compression and bounded decompression in UnZipHelper. Data makes the round trip
 * through Compress and Decompress, fixed hex strings stand for input that Compress did not make,
 * and arrays of zeros, which shrink to very little, test the limit on output size. The limit comes
 * either from an argument or from the static MaxDecompressedSize, which the shorter overload
 * reads.
 */
using System;
using System.IO;
using System.Linq;
using Net.Share;
using Xunit;

namespace Net.Tests.Client.Share
{
    public class UnZipHelperTests
    {
        /// <summary>
        /// A new array is already zero, so "zeros" needs no branch. Seeding with the length makes
        /// the random bytes the same on each run, and they hardly compress, unlike the repeated
        /// seven-character text.
        /// </summary>
        static byte[] Sample(string kind, int length)
        {
            var bytes = new byte[length];
            if (kind == "random")
                new Random(length).NextBytes(bytes);
            else if (kind == "text")
                for (int i = 0; i < length; i++)
                    bytes[i] = (byte)"korvil "[i % 7];
            return bytes;
        }

        [Theory]
        [InlineData("zeros", 0)]
        [InlineData("zeros", 1)]
        [InlineData("random", 1000)]
        [InlineData("random", 100_000)]
        [InlineData("text", 1_000_000)]
        public void Decompress_of_Compress_gives_the_bytes_back_from_a_slice(string kind, int length)
        {
            var data = Sample(kind, length);
            // Empty input must also give a complete GZip header, since the next check reads three
            // bytes from it.
            var zipped = UnZipHelper.Compress(data);
            // a GZip member: magic and deflate method
            Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, zipped.Take(3).ToArray());
            // Leaves 3 bytes before the data and 7 after it, so the test fails if Decompress
            // ignores its start or its count.
            var framed = new byte[zipped.Length + 10];
            zipped.CopyTo(framed, 3);
            Assert.Equal(data, UnZipHelper.Decompress(framed, 3, zipped.Length));
        }

        [Fact]
        public void A_stream_made_elsewhere_is_read()
        {
            // "hi" as another GZip writer makes it: header without a name, deflate, CRC-32 and size
            var gzip = Convert.FromHexString("1F8B08000000000002FFCBC80400AC2A93D802000000");
            Assert.Equal("hi"u8.ToArray(), UnZipHelper.Decompress(gzip, 0, gzip.Length));
        }

        [Theory]
        [InlineData("not gzip", "00112233445566778899")]
        [InlineData("bad deflate", "1F8B08000000000000FFFFFFFFFFFFFFFFFF")]
        public void Data_that_is_not_GZip_raises_the_reader_s_error(string name, string hex)
        {
            var data = Convert.FromHexString(hex);
            // The second row has a valid GZip header followed by a broken body, so the error must
            // also come out when it arises after the header was accepted.
            var error = Record.Exception(() => UnZipHelper.Decompress(data, 0, data.Length));
            Assert.True(error is InvalidDataException, $"{name}: {error?.GetType().Name ?? "no error"}");
        }

        [Theory]
        // inflated size, bound, whether it passes
        [InlineData(1_000_000, 1_000_000, true)]
        [InlineData(1_000_000, 999_999, false)]
        [InlineData(50_000_000, 1_000_000, false)]
        [InlineData(1, 0, false)]
        [InlineData(0, 0, true)]
        public void Output_past_the_bound_fails_clearly(int size, int bound, bool passes)
        {
            // The bound is inclusive: 1,000,000 bytes pass a bound of 1,000,000 and fail at
            // 999,999. A bound of 0 allows empty output and does not mean unlimited.
            var bomb = UnZipHelper.Compress(new byte[size]);
            if (passes)
            {
                Assert.Equal(size, UnZipHelper.Decompress(bomb, 0, bomb.Length, bound).Length);
                return;
            }
            var error = Assert.Throws<InvalidDataException>(() => UnZipHelper.Decompress(bomb, 0, bomb.Length, bound));
            Assert.Contains(bound.ToString(), error.Message);
        }

        [Fact]
        public void The_bound_setting_applies_to_the_plain_overload()
        {
            Assert.Equal(64 * 1024 * 1024, UnZipHelper.DefaultMaxDecompressedSize);
            var zipped = UnZipHelper.Compress(new byte[5000]);
            // The setting is static and shared by the whole process, so the old value is kept here
            // and put back in finally even when an assertion fails.
            int kept = UnZipHelper.MaxDecompressedSize;
            try
            {
                UnZipHelper.MaxDecompressedSize = 4999;
                Assert.Throws<InvalidDataException>(() => UnZipHelper.Decompress(zipped, 0, zipped.Length));
                UnZipHelper.MaxDecompressedSize = 5000;
                Assert.Equal(5000, UnZipHelper.Decompress(zipped, 0, zipped.Length).Length);
            }
            finally
            {
                UnZipHelper.MaxDecompressedSize = kept;
            }
        }
    }
}
