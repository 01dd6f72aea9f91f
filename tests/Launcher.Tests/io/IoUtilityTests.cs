/*
 * Pins the exact bytes, text and failure behaviour of the launcher's helpers for zlib, binary
 * streams, MD5, files and JSON. Most expected values are literals, because a round trip alone
 * would also pass if writer and reader shared the same mistake. The test classes do not depend on
 * each other. FileAndDigestTests is the one with state: its constructor makes a fresh temporary
 * folder, the tests work inside it, and Dispose removes it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Xunit;

namespace Launcher.Tests.IO
{
    public class ZlibTests
    {
        /// <summary>
        /// The second header byte depends on the level: 0 and 1 share a value, as do 2 to 5, then 6
        /// and -1, then 7 to 9. Level -1 is the zlib default and so matches level 6.
        /// </summary>
        [Theory]
        [InlineData(0, 0x01)]
        [InlineData(1, 0x01)]
        [InlineData(2, 0x5E)]
        [InlineData(5, 0x5E)]
        [InlineData(6, 0x9C)]
        [InlineData(-1, 0x9C)]
        [InlineData(7, 0xDA)]
        [InlineData(9, 0xDA)]
        public void Each_level_writes_its_zlib_header_and_round_trips(int level, int flags)
        {
            // One phrase is 21 bytes in UTF-8, so the source is 4200 bytes. It repeats 200 times,
            // which lets the compressing levels get below the 420 bytes demanded at the end.
            var source = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("版本 version 1.0.0 ", 200)));
            var packed = ZlibHelper.CompressBytes(source, level)!;
            Assert.Equal(0x78, packed[0]);
            Assert.Equal(flags, packed[1]);
            // For level 6 this is 0x78 * 256 + 0x9C = 30876, which is 31 * 996.
            Assert.Equal(0, (packed[0] * 256 + packed[1]) % 31); // the header's own check
            Assert.Equal(source, ZlibHelper.DeCompressBytes(packed));
            // Stored blocks keep the data as it is, and the header, block lengths and checksum
            // come on top, so level 0 output must be longer than its input.
            if (level == 0) Assert.True(packed.Length > source.Length); // stored, not compressed
            else Assert.True(packed.Length < source.Length / 10);
        }

        [Fact]
        public void Absent_input_gives_absent_and_corrupt_input_fails()
        {
            Assert.Null(ZlibHelper.CompressBytes(null, 6));
            Assert.Null(ZlibHelper.DeCompressBytes(null));
            var packed = ZlibHelper.CompressBytes(new byte[1000], 6)!;
            // The checksum fills the last four bytes, so this flip leaves the deflate data intact
            // and only the checksum comparison can notice it.
            packed[packed.Length - 1] ^= 0xFF; // Adler-32 no longer matches
            Assert.ThrowsAny<InvalidDataException>(() => ZlibHelper.DeCompressBytes(packed));
            // These bytes fail at the header already: 1 * 256 + 2 = 258 is not a multiple of 31.
            Assert.ThrowsAny<InvalidDataException>(() => ZlibHelper.DeCompressBytes(new byte[] { 1, 2, 3, 4 }));
            Assert.Throws<ArgumentOutOfRangeException>(() => ZlibHelper.CompressBytes(new byte[1], 10));
        }

        [Fact]
        public void Bounded_inflate_refuses_data_that_grows_past_the_limit()
        {
            // A megabyte of zeros packs very small, so the packed length gives no hint of the
            // output size and the limit has to act on the inflated bytes.
            var bomb = ZlibHelper.CompressBytes(new byte[1 << 20], 9)!;
            Assert.Throws<InvalidDataException>(() => ZlibHelper.DeCompressBytes(bomb, 1000));
            // The limit is inclusive: output of exactly 1 << 20 bytes passes when the limit is 1
            // << 20.
            Assert.Equal(1 << 20, ZlibHelper.DeCompressBytes(bomb, 1 << 20).Length);
        }

        [Fact]
        public void Strings_go_through_base64_and_the_gzip_named_reader_only_decodes()
        {
            var packed = ZlibHelper.CompressString("你好, world", 9);
            Assert.Equal("你好, world", ZlibHelper.DecompressString(packed));
            // The first decoded byte is the zlib header byte, which shows that the text is base64
            // around a zlib stream and not a gzip one.
            Assert.Equal(0x78, Convert.FromBase64String(packed)[0]);
            Assert.Throws<FormatException>(() => ZlibHelper.DecompressString("not base64!"));
            // The input is plain UTF-8 that was never packed, so this passes only as long as the
            // method decodes text without inflating.
            Assert.Equal("你好", ZlibHelper.GetStringByGZIPData(Encoding.UTF8.GetBytes("你好")));
        }
    }

    public class MemoryStreamTests
    {
        /// <summary>
        /// Each row holds a writer, the matching reader, the value and its bytes. The casts give
        /// the boxed value the type the reader returns. Strings carry a two-byte length that counts
        /// bytes, not characters: "版a" is 3 + 1 bytes, hence 04 00. Null is written like an empty
        /// string, so it reads back as "" and the difference is lost.
        /// </summary>
        public static IEnumerable<object[]> Encodings() => new[]
        {
            Case(s => s.WriteShort(-2), s => s.ReadShort(), (short)-2, "FE FF"),
            Case(s => s.WriteUShort(0xABCD), s => s.ReadUShort(), (ushort)0xABCD, "CD AB"),
            Case(s => s.WriteInt(-123456789), s => s.ReadInt(), -123456789, "EB 32 A4 F8"),
            Case(s => s.WriteUInt(0xDEADBEEF), s => s.ReadUInt(), 0xDEADBEEFu, "EF BE AD DE"),
            Case(s => s.WriteLong(-1L), s => s.ReadLong(), -1L, "FF FF FF FF FF FF FF FF"),
            Case(s => s.WriteULong(0x0102030405060708), s => s.ReadULong(), 0x0102030405060708UL, "08 07 06 05 04 03 02 01"),
            Case(s => s.WriteFloat(1.5f), s => s.ReadFloat(), 1.5f, "00 00 C0 3F"),
            Case(s => s.WriteDouble(-0.5), s => s.ReadDouble(), -0.5, "00 00 00 00 00 00 E0 BF"),
            Case(s => s.WriteBool(true), s => s.ReadBool(), true, "01"),
            Case(s => s.WriteBool(false), s => s.ReadBool(), false, "00"),
            Case(s => s.WriteUTF8String("版a"), s => s.ReadUTF8String(), "版a", "04 00 E7 89 88 61"),
            Case(s => s.WriteUTF8String(null), s => s.ReadUTF8String(), "", "00 00"),
            Case(s => s.WriteUTF8String(""), s => s.ReadUTF8String(), "", "00 00"),
        };

        /// <summary>
        /// Gives the lambdas their delegate types, which they could not get from an object array
        /// alone.
        /// </summary>
        private static object[] Case(Action<MMO_MemoryStream> write, Func<MMO_MemoryStream, object> read, object value, string hex) =>
            new object[] { write, read, value, hex };

        [Theory]
        [MemberData(nameof(Encodings))]
        public void Values_are_written_little_endian_and_read_back(Action<MMO_MemoryStream> write, Func<MMO_MemoryStream, object> read, object value, string hex)
        {
            using var s = new MMO_MemoryStream();
            write(s);
            Assert.Equal(hex, BitConverter.ToString(s.ToArray()).Replace('-', ' '));
            // Reading starts from a new stream over the bytes, so it does not depend on where
            // writing left the position.
            using var back = new MMO_MemoryStream(s.ToArray());
            Assert.Equal(value, read(back));
            // The reader must consume the whole encoding; one that stopped short would shift the
            // fields that follow it in a real record.
            Assert.Equal(back.Length, back.Position);
        }

        [Fact]
        public void Bool_is_true_only_for_the_byte_one_and_false_at_the_end()
        {
            // The third read below has no byte left and must give false instead of throwing.
            using var s = new MMO_MemoryStream(new byte[] { 2, 1 });
            Assert.False(s.ReadBool());
            Assert.True(s.ReadBool());
            Assert.False(s.ReadBool());
        }

        [Fact]
        public void Strings_of_65536_bytes_or_more_fail_before_writing()
        {
            using var s = new MMO_MemoryStream();
            // 65535 is the largest length a two-byte prefix can hold; with the prefix the stream
            // is 65537 bytes long.
            s.WriteUTF8String(new string('a', 65535));
            Assert.Equal(65537, s.Length);
            var e = Assert.Throws<InvalidCastException>(() => s.WriteUTF8String(new string('a', 65536)));
            Assert.Equal("字符串超出范围", e.Message);
            // 21846 three-byte characters are 65538 bytes although the text is short.
            Assert.Throws<InvalidCastException>(() => s.WriteUTF8String(new string('版', 21846)));
            // The length is unchanged after both failures. A prefix written before the size check
            // would leave two stray bytes and spoil whatever is written next.
            Assert.Equal(65537, s.Length);
        }
    }

    public class FileAndDigestTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance for each test, so each one gets its own folder and can count
        /// the files in it.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvil-launcher-io", Guid.NewGuid().ToString("N"));

        public FileAndDigestTests() => Directory.CreateDirectory(_dir);

        public void Dispose()
        {
            // A file still held open makes the delete throw IOException. That is swallowed so that
            // cleanup cannot fail a test that passed; the folder then stays behind.
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }

        [Theory]
        [InlineData("", null)]
        [InlineData(null, null)]
        [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
        [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
        [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
        [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
        [InlineData("版本", null)]
        public void Md5_is_upper_case_hex_of_the_utf8_bytes(string? text, string? expected)
        {
            var got = EncryptUtil.Md5(text);
            // Replaces the null of the data row with a digest computed from the six UTF-8 bytes of
            // the text, so hashing in another encoding would fail.
            if (text == "版本") expected = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(new byte[] { 0xE7, 0x89, 0x88, 0xE6, 0x9C, 0xAC }));
            Assert.Equal(expected, got);
            if (got != null) Assert.Matches("^[0-9A-F]{32}$", got);
        }

        [Fact]
        public void File_md5_matches_the_text_digest_and_is_absent_on_failure()
        {
            var path = Path.Combine(_dir, "f.bin");
            // WriteAllText adds no byte order mark, so the file holds just the three bytes of
            // "abc" and must give the digest of that text.
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983CD24FB0D6963F7D28E17F72", EncryptUtil.GetFileMD5(path));
            Assert.Null(EncryptUtil.GetFileMD5(Path.Combine(_dir, "missing")));
            Assert.Null(EncryptUtil.GetFileMD5(""));
            Assert.Null(EncryptUtil.GetFileMD5(_dir)); // a folder cannot be read as a file
        }

        [Fact]
        public void Text_files_are_written_without_bom_and_replaced_whole()
        {
            var path = Path.Combine(_dir, "record.json");
            Assert.Equal("", IOUtil.GetFileText(path));
            // A missing file reads as "" and "" parses to null, so a caller can chain the two
            // calls without checking that the file exists.
            Assert.Null(JsonHelper.ToObject<Dictionary<string, int>>(IOUtil.GetFileText(path)));
            IOUtil.CreateTextFile(path, "{\"版\": 1}");
            // The second text is shorter, 8 bytes against 10, so overwriting in place without
            // truncating would leave a tail of the first.
            IOUtil.CreateTextFile(path, "{\"b\": 2}");
            var bytes = File.ReadAllBytes(path);
            // 0xEF is the first byte of the UTF-8 byte order mark.
            Assert.NotEqual(0xEF, bytes[0]);
            Assert.Equal("{\"b\": 2}", IOUtil.GetFileText(path));
            Assert.Single(Directory.GetFiles(_dir)); // no temporary file is left beside it
            Assert.Equal(bytes, IOUtil.GetFileBuffer(path));
            // Unlike GetFileText, which gives "" for a missing file, the buffer reader gives null.
            Assert.Null(IOUtil.GetFileBuffer(path + ".missing"));
            IOUtil.DeleteFile(path);
            // Deleting a file that is already gone must not throw.
            IOUtil.DeleteFile(path);
            Assert.False(File.Exists(path));
        }

        [Fact]
        public void A_failed_write_keeps_the_old_file()
        {
            var path = Path.Combine(_dir, "keep.json");
            IOUtil.CreateTextFile(path, "old");
            // A folder standing where the new content would be renamed to makes the final step fail.
            var blocked = Path.Combine(_dir, "blocked");
            Directory.CreateDirectory(blocked);
            Assert.ThrowsAny<Exception>(() => IOUtil.CreateTextFile(blocked, "new"));
            Assert.Equal("old", File.ReadAllText(path));
            // Files and folders are listed together, so a temporary file left by the failed call
            // would show up here.
            Assert.Equal(new[] { "blocked", "keep.json" }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order().ToArray());
        }

        [Fact]
        public void Copy_directory_leaves_existing_files_and_skips_meta_and_manifest()
        {
            var src = Path.Combine(_dir, "src");
            var dst = Path.Combine(_dir, "dst");
            Directory.CreateDirectory(Path.Combine(src, "sub"));
            File.WriteAllText(Path.Combine(src, "a.txt"), "new a");
            File.WriteAllText(Path.Combine(src, "b.txt"), "b");
            // The upper-case extension checks that the skip rule ignores case.
            File.WriteAllText(Path.Combine(src, "b.META"), "x");
            File.WriteAllText(Path.Combine(src, "c.manifest"), "x");
            File.WriteAllText(Path.Combine(src, "sub", "d.txt"), "d");
            Directory.CreateDirectory(dst);
            // Present on both sides with different text, so the copy must leave the target's
            // version alone.
            File.WriteAllText(Path.Combine(dst, "a.txt"), "old a");
            IOUtil.CopyDirectory(src, dst);
            Assert.Equal("old a", File.ReadAllText(Path.Combine(dst, "a.txt")));
            Assert.Equal("b", File.ReadAllText(Path.Combine(dst, "b.txt")));
            Assert.False(File.Exists(Path.Combine(dst, "b.META")));
            Assert.False(File.Exists(Path.Combine(dst, "c.manifest")));
            Assert.Equal("d", File.ReadAllText(Path.Combine(dst, "sub", "d.txt")));
        }
    }

    public class JsonTests
    {
        private sealed class Node
        {
            public string Name { get; set; } = "";
            public DateTime When { get; set; }
            public Node? Self { get; set; }
            public int Secret { get; set; }
        }

        [Fact]
        public void To_json_indents_formats_dates_skips_loops_and_ignored_names()
        {
            var n = new Node { Name = "n", When = new DateTime(2026, 1, 2, 3, 4, 5), Secret = 7 };
            // Makes the object its own member. The serializer has to drop Self, since following it
            // would never end.
            n.Self = n;
            var json = JsonHelper.ToJson(n, new List<string> { "Secret" });
            // Line endings are normalised because indented output may use those of the platform.
            Assert.Equal("{\n  \"Name\": \"n\",\n  \"When\": \"2026-01-02 03:04:05\"\n}", json.Replace("\r\n", "\n"));
        }

        [Fact]
        public void To_object_and_lists_and_tables()
        {
            Assert.Null(JsonHelper.ToObject<Node>(null));
            Assert.Null(JsonHelper.ToObject<Node>(""));
            Assert.Equal(new[] { 1, 2 }, JsonHelper.ToList<int>("[1,2]"));
            var table = JsonHelper.ToTable("[{\"a\":1,\"b\":\"x\"},{\"a\":2,\"b\":\"y\"}]")!;
            Assert.Equal(2, table.Rows.Count);
            Assert.Equal("y", table.Rows[1]["b"]);
            Assert.Null(JsonHelper.ToTable(null));
        }

        /// <summary>
        /// Each path element steps one level down: "a" then "b" reaches 5. An empty element is
        /// passed over, and a missing member gives "" instead of an exception. Strings come back
        /// without quotes, arrays as indented JSON.
        /// </summary>
        [Theory]
        [InlineData(new[] { "a", "b" }, "5")]
        [InlineData(new[] { "a", "", "c" }, "text")]
        [InlineData(new[] { "a", "missing" }, "")]
        [InlineData(new[] { "list" }, "[\n  1,\n  2\n]")]
        [InlineData(new[] { "a", "d" }, "1.5")]
        public void Cut_apart_steps_into_members(string[] path, string expected)
        {
            const string json = "{\"a\":{\"b\":5,\"c\":\"text\",\"d\":1.5},\"list\":[1,2]}";
            Assert.Equal(expected, JsonHelper.JsonCutApart(json, path).Replace("\r\n", "\n"));
            // The typed overload is tried only on the row whose result is a number that fits an
            // int.
            if (expected == "5") Assert.Equal(5, JsonHelper.JsonCutApart<int>(json, path));
        }
    }
}
