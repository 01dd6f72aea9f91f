/*
 * Pins the byte layout of the version file and what VersionFile.Read does with unusual or broken
 * input. I32, U64 and Str build the records by hand; the layout test inflates what Write produced,
 * compares it with them and then reads the file back. Zlib wraps hand-made records, such as a
 * repeated name or a count of -1, so that Read can be tested without going through Write. Broken
 * input has to end in an InvalidDataException whose message starts with "The version file".
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using Xunit;

namespace Publish.Tests
{
    public class VersionFileTests
    {
        // The record layout spelled out byte by byte, independent of the writer.
        private static byte[] I32(int v) => [(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)];
        /// <summary>
        /// Lowest byte first: 0x123456789 becomes 89 67 45 23 01 00 00 00.
        /// </summary>
        private static byte[] U64(ulong v) => Enumerable.Range(0, 8).Select(i => (byte)(v >> (8 * i))).ToArray();
        /// <summary>
        /// The two-byte length counts UTF-8 bytes, not characters, and keeps just the low 16 bits,
        /// so the text must stay below 65536 bytes.
        /// </summary>
        private static byte[] Str(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            return [(byte)b.Length, (byte)(b.Length >> 8), .. b];
        }

        /// <summary>
        /// The leading count is the number of bundles plus one for the version: no bundles give 1,
        /// one gives 2 and two give 3. A bundle follows as name, hash, eight-byte size and two flag
        /// bytes.
        /// </summary>
        public static IEnumerable<object[]> Layouts()
        {
            yield return ["1.0.0", Array.Empty<BundleEntry>(), new byte[] { 1, 0, 0, 0, 5, 0, (byte)'1', (byte)'.', (byte)'0', (byte)'.', (byte)'0' }];
            yield return ["", Array.Empty<BundleEntry>(), new byte[] { 1, 0, 0, 0, 0, 0 }];
            yield return ["v2", new[] { new BundleEntry("a", "0CC175B9C0F1B6A831C399E269772661", 1, true, false) },
                I32(2).Concat(Str("v2")).Concat(Str("a")).Concat(Str("0CC175B9C0F1B6A831C399E269772661")).Concat(U64(1)).Concat(new byte[] { 1, 0 }).ToArray()];
            // The second name and size are written as plain bytes, which checks them without Str
            // and U64: the name has 12 characters but takes 3 + 6 + 7 = 16 bytes.
            yield return ["2026.12.29", new[]
                {
                    new BundleEntry("game/download/hotfix.assetbundle", "D41D8CD98F00B204E9800998ECF8427E", 0, false, true),
                    new BundleEntry("ui/界面.bundle", "FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF", 0x1_2345_6789UL, true, true),
                },
                I32(3).Concat(Str("2026.12.29"))
                    .Concat(Str("game/download/hotfix.assetbundle")).Concat(Str("D41D8CD98F00B204E9800998ECF8427E")).Concat(U64(0)).Concat(new byte[] { 0, 1 })
                    .Concat(new byte[] { 16, 0 }).Concat(Encoding.UTF8.GetBytes("ui/界面.bundle")).Concat(Str("FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF"))
                    .Concat(new byte[] { 0x89, 0x67, 0x45, 0x23, 0x01, 0, 0, 0, 1, 1 }).ToArray()];
        }

        [Theory]
        [MemberData(nameof(Layouts))]
        public void The_file_is_a_zlib_stream_of_the_records_and_reads_back(string version, BundleEntry[] bundles, byte[] expected)
        {
            var file = VersionFile.Write(version, bundles);

            // RFC 1950 header: deflate with a 32 KiB window, header check, no preset dictionary.
            Assert.Equal(0x78, file[0]);
            // The first two bytes, read as one big-endian number, must be a multiple of 31; 0x78
            // 0x9C, for example, is 30876 = 31 * 996.
            Assert.Equal(0, (file[0] * 256 + file[1]) % 31);
            Assert.Equal(0, file[1] & 0x20);
            using var z = new ZLibStream(new MemoryStream(file), CompressionMode.Decompress);
            using var inflated = new MemoryStream();
            z.CopyTo(inflated);
            Assert.Equal(expected, inflated.ToArray());

            var (readVersion, readBundles) = VersionFile.Read(file);
            Assert.Equal(version, readVersion);
            // The entries read back are new objects, so this comparison relies on BundleEntry
            // having value equality.
            Assert.Equal(bundles, readBundles);
        }

        /// <summary>
        /// The inner using has to end before ToArray, because disposing the ZLibStream writes the
        /// last block and the checksum; leaving the MemoryStream open is what the true is for.
        /// </summary>
        private static byte[] Zlib(byte[] raw)
        {
            using var ms = new MemoryStream();
            using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true)) z.Write(raw);
            return ms.ToArray();
        }

        [Fact]
        public void Reading_trims_the_version_keeps_names_as_they_are_and_lets_a_later_item_replace_an_earlier()
        {
            // The count of 4 is the version and three items, two of which share the name " a "
            // with its spaces.
            var raw = I32(4).Concat(Str("  3.1 \t"))
                .Concat(Str(" a ")).Concat(Str("aa")).Concat(U64(1)).Concat(new byte[] { 1, 1 })
                .Concat(Str("b")).Concat(Str("bb")).Concat(U64(2)).Concat(new byte[] { 2, 0 }) // 2 is not "true"
                .Concat(Str(" a ")).Concat(Str("cc")).Concat(U64(3)).Concat(new byte[] { 0, 0 }).ToArray();
            var (version, bundles) = VersionFile.Read(Zlib(raw));
            Assert.Equal("3.1", version);
            // The later " a " brings its own hash, size and flags but stands in the place of the
            // first one, ahead of "b".
            Assert.Equal(new[] { new BundleEntry(" a ", "cc", 3, false, false), new BundleEntry("b", "bb", 2, false, false) }, bundles);
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-1)]
        [InlineData(int.MinValue)]
        public void A_count_of_zero_or_less_holds_no_version_and_no_bundles(int count)
        {
            // A well-formed version text follows the count, so the empty result shows that Read
            // stops at the count.
            var (version, bundles) = VersionFile.Read(Zlib(I32(count).Concat(Str("ignored")).ToArray()));
            Assert.Equal("", version);
            Assert.Empty(bundles);
        }

        public static IEnumerable<object[]> Broken()
        {
            var good = VersionFile.Write("1", new[] { new BundleEntry("a", "m", 5, true, false) });
            var raw = I32(2).Concat(Str("1")).Concat(Str("a")).Concat(Str("m")).Concat(U64(5)).Concat(new byte[] { 1, 0 }).ToArray();
            yield return ["not zlib", Encoding.ASCII.GetBytes("plain text, not a zlib stream")];
            // The zlib header is intact here; the compressed data ends midway.
            yield return ["zlib cut short", good[..(good.Length / 2)]];
            // Two bytes, where the count needs four.
            yield return ["no count", Zlib([1, 0])];
            // The count promises 999,999 bundles, but the data ends after the version.
            yield return ["count past the data", Zlib(I32(1_000_000).Concat(Str("1")).ToArray())];
            yield return ["cut inside a flag", Zlib(raw[..^1])];
            // Twelve bytes are the count (4), the version (2 + 1), the name (2 + 1) and the length
            // of "m" (2), so the cut falls just before the letter itself.
            yield return ["cut inside a string", Zlib(raw[..12])];
            // The length says 65535 and two bytes follow.
            yield return ["string length past the end", Zlib(I32(1).Concat(new byte[] { 0xFF, 0xFF, 1, 2 }).ToArray())];
        }

        [Theory]
        [MemberData(nameof(Broken))]
        public void Broken_files_fail_with_a_clear_error(string what, byte[] file)
        {
            var e = Assert.Throws<InvalidDataException>(() => VersionFile.Read(file));
            Assert.StartsWith("The version file", e.Message);
            Assert.False(string.IsNullOrEmpty(what));
        }

        [Fact]
        public void Texts_over_the_16_bit_count_are_refused_before_anything_is_written()
        {
            // One more than 16 bits can hold: the stored length would wrap to 0. The letter x is
            // one byte in UTF-8, so characters and bytes agree, and 65535 must still make the
            // round trip.
            var longName = new string('x', 65536);
            Assert.Throws<ArgumentException>(() => VersionFile.Write(longName, Array.Empty<BundleEntry>()));
            var atLimit = new string('x', 65535);
            var (version, _) = VersionFile.Read(VersionFile.Write(atLimit, Array.Empty<BundleEntry>()));
            Assert.Equal(atLimit, version);
        }
    }
}
