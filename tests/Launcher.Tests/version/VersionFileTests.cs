/*
 * Checks both forms of the version list: the compressed binary file that the server publishes and
 * the plain JSON record that the launcher keeps for itself. VersionFileTests builds binary files
 * by hand or with VersionFileBuilder and covers layout, damage and bundle names. RecordTests goes
 * through a LauncherHost to save, reload and compare entries, with the version kept apart from the
 * record in Prefs. RecordTextTests holds the record writer to the exact text of the JSON
 * serializer while the map keeps changing.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Main;
using Xunit;

namespace Launcher.Tests.Version
{
    public class VersionFileTests
    {
        private const string Md5A = "0CC175B9C0F1B6A831C399E269772661";

        /// <summary>
        /// The count includes the version, so two bundles give 3. The two bundles have opposite
        /// flags, which would expose a reader that swaps them, and the value 2 shows that only 1
        /// means true.
        /// </summary>
        [Fact]
        public void Reads_the_layout_byte_by_byte()
        {
            // count 3, version "  1.2.3 ", then two bundles; the flags are 1 = true, anything else false.
            var raw = new List<byte>();
            raw.AddRange(BitConverter.GetBytes(3));
            // The length prefix counts UTF-8 bytes, not characters: "ui/图.ab" has 7 characters but
            // is written with length 9.
            void Str(string s) { var b = Encoding.UTF8.GetBytes(s); raw.AddRange(BitConverter.GetBytes((ushort)b.Length)); raw.AddRange(b); }
            Str("  1.2.3 ");
            Str("game/download/hotfix.assetbundle"); Str(Md5A.ToLowerInvariant()); raw.AddRange(BitConverter.GetBytes(1234567890123UL)); raw.Add(1); raw.Add(2);
            Str("ui/图.ab"); Str(""); raw.AddRange(BitConverter.GetBytes(0UL)); raw.Add(2); raw.Add(1);
            var map = ResourceManager.GetAssetBundleVersionList(ZlibHelper.CompressBytes(raw.ToArray(), 9)!, out var version);
            Assert.Equal("1.2.3", version);
            Assert.Equal(new[] { "game/download/hotfix.assetbundle", "ui/图.ab" }, map.Keys);
            var hotfix = map["game/download/hotfix.assetbundle"];
            Assert.Equal(Md5A.ToLowerInvariant(), hotfix.MD5); // taken as it is
            Assert.Equal(1234567890123UL, hotfix.Size);
            Assert.True(hotfix.IsFirstData);
            Assert.False(hotfix.IsEncrypt);
            Assert.False(map["ui/图.ab"].IsFirstData);
            Assert.True(map["ui/图.ab"].IsEncrypt);
            Assert.Equal("", map["ui/图.ab"].MD5);
        }

        /// <summary>
        /// The version is the first counted item, so with a count of zero or less not even the "9"
        /// in the file is read and the version comes back empty.
        /// </summary>
        [Theory]
        [InlineData(0)]
        [InlineData(-1)]
        [InlineData(int.MinValue)]
        public void A_count_of_zero_or_less_lists_nothing(int count)
        {
            var file = new VersionFileBuilder().Count(count).Version("9").Bundle("a", Md5A, 1).Zlib();
            var map = ResourceManager.GetAssetBundleVersionList(file, out var version);
            Assert.Empty(map);
            Assert.Equal("", version);
        }

        /// <summary>
        /// Replacing the value of an existing key keeps its position, so the result is a, b with
        /// the MD5 and flag of the third item.
        /// </summary>
        [Fact]
        public void A_later_item_of_the_same_name_replaces_the_earlier_in_its_place()
        {
            var file = new VersionFileBuilder().Version("1").Bundle("a", "11", 1).Bundle("b", "22", 2).Bundle("a", "33", 3, firstData: 1).Zlib();
            var map = ResourceManager.GetAssetBundleVersionList(file, out _);
            Assert.Equal(new[] { "a", "b" }, map.Keys);
            Assert.Equal("33", map["a"].MD5);
            Assert.True(map["a"].IsFirstData);
        }

        /// <summary>
        /// Raw content for each kind of damage, not yet compressed. In "missing size" the bundle
        /// takes 16 bytes; dropping 9 leaves both strings and a single byte of the 8-byte size. In
        /// the last row the version claims 65535 bytes while one remains.
        /// </summary>
        public static IEnumerable<object[]> Damaged() => new[]
        {
            new object[] { "count beyond the data", new VersionFileBuilder().Count(1_000_000).Version("1").Bundle("a", "m", 1).Raw() },
            new object[] { "count far beyond", new VersionFileBuilder().Count(int.MaxValue).Version("1").Raw() },
            new object[] { "string longer than the rest", Cut(new VersionFileBuilder().Version("1").Bundle("abcdef", "m", 1).Raw(), 13) },
            new object[] { "missing size", Cut(new VersionFileBuilder().Version("1").Bundle("a", "m", 1).Raw(), 9) },
            new object[] { "no count", new byte[] { 1, 0 } },
            new object[] { "version length past the end", new byte[] { 1, 0, 0, 0, 0xFF, 0xFF, (byte)'x' } },
        };

        private static byte[] Cut(byte[] raw, int dropped) => raw.Take(raw.Length - dropped).ToArray();

        /// <summary>
        /// The damaged bytes are compressed properly first, so inflation succeeds and the error
        /// must come from reading the records. The message prefix tells it apart from a general
        /// stream error.
        /// </summary>
        [Theory]
        [MemberData(nameof(Damaged))]
        public void Damaged_content_fails_with_a_clear_error(string what, byte[] raw)
        {
            var e = Assert.Throws<InvalidDataException>(() => ResourceManager.GetAssetBundleVersionList(ZlibHelper.CompressBytes(raw, 6)!, out _));
            Assert.StartsWith("Version file", e.Message);
            Assert.NotNull(what);
        }

        [Fact]
        public void Not_zlib_or_too_large_fails()
        {
            // ThrowsAny also accepts types derived from InvalidDataException, while Throws below
            // wants exactly that type.
            Assert.ThrowsAny<InvalidDataException>(() => ResourceManager.GetAssetBundleVersionList(Encoding.ASCII.GetBytes("<html>404</html>"), out _));
            Assert.ThrowsAny<InvalidDataException>(() => ResourceManager.GetAssetBundleVersionList(Array.Empty<byte>(), out _));
            // These zeros would read as a count of 0 and parse to an empty list, so the error can
            // only come from the limit of 1000 passed to Parse.
            var big = ZlibHelper.CompressBytes(new byte[1 << 20], 9)!;
            Assert.Throws<InvalidDataException>(() => VersionFile.Parse(big, out _, null, 1000));
        }

        /// <summary>
        /// Each name must give the same problem text from BundlePath.Problem and through the
        /// callback of Parse. "versionfile.bytes" shows that reserved names are matched without
        /// regard to case.
        /// </summary>
        [Theory]
        [InlineData("../evil.ab", "\"..\" in name")]
        [InlineData("a/../../evil.ab", "\"..\" in name")]
        [InlineData("/etc/passwd", "absolute name")]
        [InlineData("a\\b.ab", "backslash in name")]
        [InlineData("ResourceVersion", "reserved name")]
        [InlineData("versionfile.bytes", "reserved name")]
        [InlineData("prefs.json", "reserved name")]
        [InlineData("", "empty name")]
        [InlineData("a//b", "empty folder in name")]
        [InlineData("./a", "\".\" in name")]
        [InlineData("a\u0001b", "control character in name")]
        [InlineData("C:/x", "absolute name")]
        [InlineData("x.ab.temp", "name of a download's temporary file")]
        public void Unsafe_names_are_refused_and_reported(string name, string problem)
        {
            Assert.Equal(problem, BundlePath.Problem(name));
            var refused = new List<(string, string)>();
            var file = new VersionFileBuilder().Version("1").Bundle(name, Md5A, 1, 1).Bundle("ok/fine.ab", Md5A, 1).Zlib();
            // Refusing a name drops that entry only; the good bundle after it is still read.
            var map = VersionFile.Parse(file, out _, (n, p) => refused.Add((n, p)));
            Assert.Equal(new[] { "ok/fine.ab" }, map.Keys);
            Assert.Equal(new[] { (name, problem) }, refused);
            // Combine checks the name again, so a caller that skipped Problem still cannot build a
            // path from it.
            Assert.Throws<ArgumentException>(() => BundlePath.Combine("/tmp/x", name));
        }

        /// <summary>
        /// Near misses of the refused names: a reserved name counts only as a whole, and ".." only
        /// as a whole folder or file name, not inside one like "a..b".
        /// </summary>
        [Theory]
        [InlineData("game/download/hotfix.assetbundle")]
        [InlineData("ResourceVersion2")]
        [InlineData("a..b/c.ab")]
        [InlineData("名字/空 格.ab")]
        public void Safe_names_pass(string name)
        {
            Assert.Null(BundlePath.Problem(name));
            Assert.StartsWith(Path.GetFullPath("/tmp/x") + "/", BundlePath.Combine("/tmp/x", name));
        }

        /// <summary>
        /// Each part of the path is escaped but the slashes stay. An unescaped "#" or "?" would end
        /// the path and start a fragment or a query, so the server would be asked for another file.
        /// </summary>
        [Fact]
        public void Url_tails_keep_reserved_characters_inside_names() =>
            Assert.Equal("a%20b/c%23d%3F.ab", BundlePath.Escape("a b/c#d?.ab"));

        /// <summary>
        /// Guards the agreement between the separate writer and reader. The entries use opposite
        /// flags and the largest ulong, and comparing the sequences also checks their order. The
        /// short "AB" shows that the MD5 text is not checked for length.
        /// </summary>
        [Fact]
        public void Reads_what_the_publishing_tool_writes()
        {
            var bundles = new[]
            {
                new Publish.BundleEntry("game/download/hotfix.assetbundle", Md5A, 10, true, false),
                new Publish.BundleEntry("b.ab", "AB", ulong.MaxValue, false, true),
            };
            var map = ResourceManager.GetAssetBundleVersionList(Publish.VersionFile.Write("7.0", bundles), out var version);
            Assert.Equal("7.0", version);
            Assert.Equal(bundles.Select(b => (b.AssetBundleName, b.MD5, b.Size, b.IsFirstData, b.IsEncrypt)),
                map.Values.Select(e => (e.AssetBundleName, e.MD5, e.Size, e.IsFirstData, e.IsEncrypt)));
        }
    }

    public class RecordTests
    {
        private static AssetBundleInfoEntity E(string name, string md5, ulong size = 1, bool first = false) =>
            new() { AssetBundleName = name, MD5 = md5, Size = size, IsFirstData = first };

        /// <summary>
        /// The flush comes before the file is read, so the bytes compared are the finished record.
        /// The member order is part of the expected text, so reordering the entity's members breaks
        /// this test.
        /// </summary>
        [Fact]
        public void Save_version_creates_the_record_as_plain_json_in_member_order()
        {
            using var host = new LauncherHost();
            var rm = host.Resources;
            Assert.False(rm.LocalAssetsManager.GetVersionFileExists());
            rm.SaveVersion(E("a/b.ab", "abc", 42, first: true));
            rm.LocalAssetsManager.FlushVersionFile();
            var bytes = File.ReadAllBytes(rm.LocalAssetsManager.LocalVersionFilePath);
            Assert.Equal((byte)'{', bytes[0]);
            Assert.Equal(
                "{\n  \"a/b.ab\": {\n    \"AssetBundleName\": \"a/b.ab\",\n    \"MD5\": \"abc\",\n    \"Size\": 42,\n    \"IsFirstData\": true,\n    \"IsEncrypt\": false\n  }\n}",
                Encoding.UTF8.GetString(bytes).Replace("\r\n", "\n"));
            Assert.Equal(host.Writable + "/VersionFile.bytes", rm.LocalAssetsManager.LocalVersionFilePath);
            var back = rm.LocalAssetsManager.GetAssetBundleVersionList(out var version);
            Assert.Equal("", version); // no "ResourceVersion" yet
            Assert.Equal(42UL, back["a/b.ab"].Size);
        }

        /// <summary>
        /// A record is taken whole or not at all. Besides broken JSON, the cases cover a refused
        /// name, a key that differs from its AssetBundleName, a null entry, a repeated key and
        /// sizes outside ulong, such as 18446744073709551616, one above the maximum.
        /// </summary>
        [Theory]
        [InlineData("")]
        [InlineData("   ")]
        [InlineData("{ not json")]
        [InlineData("[1,2]")]
        [InlineData("{\"../x\": {\"AssetBundleName\": \"../x\", \"MD5\": \"m\", \"Size\": 1}}")]
        [InlineData("{\"a\": {\"AssetBundleName\": \"b\", \"MD5\": \"m\", \"Size\": 1}}")]
        [InlineData("{\"a\": null}")]
        [InlineData("{\"a\": {\"AssetBundleName\": \"a\", \"Size\": -1}}")]
        [InlineData("{\"a\": {\"AssetBundleName\": \"a\", \"Size\": 1e400}}")]
        [InlineData("{\"a\": {\"AssetBundleName\": \"a\", \"Size\": 18446744073709551616}}")]
        [InlineData("{\"a\": 5}")]
        [InlineData("{\"a\": {\"AssetBundleName\": 7, \"IsFirstData\": \"maybe\"}}")]
        [InlineData("\"text\"")]
        [InlineData("{\"a\": {\"AssetBundleName\": \"a\"}, \"a\": {}}")]
        public void A_missing_empty_or_damaged_record_reads_as_empty(string content)
        {
            using var host = new LauncherHost();
            var lam = host.Resources.LocalAssetsManager;
            // This first read, before anything is written, is the case of the missing file.
            Assert.Empty(lam.GetAssetBundleVersionList(out _));
            File.WriteAllText(lam.LocalVersionFilePath, content);
            Assert.Empty(lam.GetAssetBundleVersionList(out _));
        }

        /// <summary>
        /// SetCdn hands over the server's list and version, and SetResourceVersion then stores that
        /// version in Prefs. The record file has no part in it, so the version is found although no
        /// bundle was saved.
        /// </summary>
        [Fact]
        public void Resource_version_lives_in_the_key_value_store()
        {
            using var host = new LauncherHost();
            var rm = host.Resources;
            rm.SetCdn(new Dictionary<string, AssetBundleInfoEntity>(), "3.1");
            rm.SetResourceVersion();
            Assert.Equal("3.1", Engine.Prefs.GetString("ResourceVersion"));
            Engine.AppFolders.Set(persistent: host.Writable); // the store reads back from disk, as the next start does
            rm.LocalAssetsManager.GetAssetBundleVersionList(out var version);
            Assert.Equal("3.1", version);
        }

        /// <summary>
        /// A result of true means that the bundle held matches the server's MD5. The host ships no
        /// read-only files here, so a bundle without a local entry has nothing to match.
        /// </summary>
        [Fact]
        public void Single_bundle_check_prefers_the_local_entry_then_the_read_only_one()
        {
            using var host = new LauncherHost();
            var rm = host.Resources;
            rm.SetCdn(new Dictionary<string, AssetBundleInfoEntity>
            {
                ["local"] = E("local", "AAAA"),
                ["stale"] = E("stale", "AAAA"),
                ["nowhere"] = E("nowhere", "AAAA"),
            }, "1");
            rm.SaveVersion(E("local", "aaaa")); // case-only difference: unchanged
            rm.SaveVersion(E("stale", "BBBB"));
            Assert.True(rm.CheckVersionChangeSingle("local"));
            // A local entry exists, but its BBBB differs from the server's AAAA.
            Assert.False(rm.CheckVersionChangeSingle("stale"));
            Assert.False(rm.CheckVersionChangeSingle("nowhere")); // neither a local nor a read-only entry
            Assert.False(rm.CheckVersionChangeSingle("unlisted")); // the server does not list it
            Assert.NotNull(rm.GetAssetBundleInfo("local"));
            Assert.Null(rm.GetAssetBundleInfo("unlisted"));
        }
    }
}

namespace Launcher.Tests.Version
{
    /// <summary>
    /// One LocalAssetsManager serves all 200 steps, so any text it kept from an earlier call would
    /// show up as a difference once the map has changed.
    /// </summary>
    public class RecordTextTests
    {
        [Fact]
        public void The_record_text_is_what_the_serializer_writes_for_the_whole_map()
        {
            var lam = new LocalAssetsManager(() => "/tmp");
            var map = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
            // The empty map is compared first, since it has no entries to join.
            Assert.Equal(JsonHelper.ToJson(map), lam.RecordText(map));
            var random = new Random(5);
            for (int step = 0; step < 200; step++)
            {
                // Forty numbers with or without the quote suffix give at most 80 keys, so keys
                // come back and get replaced or removed. The double quote forces escaping in the
                // JSON.
                string key = "b/名" + random.Next(40) + (random.Next(5) == 0 ? "\"q'" : "") + ".ab";
                // Removing an absent key does nothing. After a real removal, Dictionary can put a
                // new key in the freed slot, so the text must follow the map's own order and not
                // the order of insertion.
                if (random.Next(6) == 0) map.Remove(key);
                else map[key] = new AssetBundleInfoEntity { AssetBundleName = key, MD5 = random.Next(3).ToString(), Size = (ulong)random.Next(), IsFirstData = random.Next(2) == 0, IsEncrypt = random.Next(2) == 0 };
                // The entity stays the same object while its Size changes, so comparing references
                // would not notice that its text is out of date.
                if (step % 7 == 0 && map.Count > 0) map.First().Value.Size++; // changed in place
                Assert.Equal(JsonHelper.ToJson(map), lam.RecordText(map));
            }
        }
    }
}
