/*
 * Publishes small bundle folders into temporary roots and checks what ends up on disk. Each test
 * writes files below "bundles", builds options with Options, changes what it needs and calls
 * Publisher.Publish. The good cases read the version file back with VersionFile.Read and compare
 * it with the files; the bad ones expect a PublishException.
 */
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using Xunit;

namespace Publish.Tests
{
    public class PublisherTests
    {
        /// <summary>
        /// Sets only what the tests need, which leaves the source version and platform at their
        /// defaults. Those appear in the asserted paths as "1.0.0" and "Android".
        /// </summary>
        private static PublishOptions Options(TempFolder t, string version = "1.2.3") => new()
        {
            BundleFolder = t.Combine("bundles"),
            OutputRoot = t.Combine("root"),
            ResourceVersion = version,
        };

        [Fact]
        public void A_folder_becomes_a_content_root_with_a_version_file_listing_every_bundle()
        {
            using var t = new TempFolder();
            var rng = new Random(26);
            // The set covers nested folders, a non-ASCII name, an empty file and a name without
            // extension, listed out of order so that the sorting can be seen.
            var files = new (string Name, byte[] Bytes)[]
            {
                ("game/download/hotfix.assetbundle", RandomBytes(rng, 300_000)),
                ("ui/界面.bundle", RandomBytes(rng, 1000)),
                ("empty.bundle", Array.Empty<byte>()),
                ("a", [42]),
            };
            foreach (var (name, bytes) in files) t.Write("bundles/" + name, bytes);
            // The blanks around the version must be gone both from the result and from the version
            // file.
            var o = Options(t, "  2.0 ");
            o.FirstData.Add(new BundleGlob("game/**"));
            o.FirstData.Add(new BundleGlob("a"));
            o.Encrypt.Add(new BundleGlob("**/*.bundle"));

            var result = Publisher.Publish(o);

            var content = t.Combine("root", "1.0.0", "Android");
            Assert.Equal(content, result.ContentFolder);
            Assert.Equal("2.0", result.Version);
            var (version, listed) = VersionFile.Read(File.ReadAllBytes(Path.Combine(content, "VersionFile.bytes")));
            Assert.Equal("2.0", version);
            // Entries are sorted by ordinal comparison, independent of culture and of the order in
            // which the folder was read.
            Assert.Equal(files.Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal), listed.Select(b => b.AssetBundleName));
            foreach (var (name, bytes) in files)
            {
                var entry = listed.Single(b => b.AssetBundleName == name);
                // Holds for the bundles marked IsEncrypt too: the mark goes into the version file,
                // and the published bytes stay equal to the source.
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(content, name)));
                Assert.Equal(Convert.ToHexString(MD5.HashData(bytes)), entry.MD5);
                Assert.Matches("^[0-9A-F]{32}$", entry.MD5);
                Assert.Equal((ulong)bytes.Length, entry.Size);
                Assert.Equal(name.StartsWith("game/") || name == "a", entry.IsFirstData);
                Assert.Equal(name.EndsWith(".bundle"), entry.IsEncrypt);
            }
            Assert.Equal(result.Bundles, listed);
            Assert.Null(result.SignaturePath);
            // No working file with the "publishing" ending may be left anywhere under the root
            // after a successful run.
            Assert.Empty(Directory.EnumerateFiles(t.Combine("root"), "*.publishing", SearchOption.AllDirectories));
        }

        [Fact]
        public void Publishing_again_replaces_files_and_the_version_file()
        {
            using var t = new TempFolder();
            t.Write("bundles/a", [1, 2, 3]);
            var o = Options(t, "1");
            // The source version names the folder under the root, so both runs write to 2.5.0
            // while the resource version goes from 1 to 2.
            o.SourceVersion = "2.5.0";
            Publisher.Publish(o);
            // Shorter than the first content, so leftover old bytes would show in the file compare
            // and in the size of 1.
            t.Write("bundles/a", [9]);
            t.Write("bundles/b", [8]);
            o.ResourceVersion = "2";
            var result = Publisher.Publish(o);

            var content = t.Combine("root", "2.5.0", "Android");
            Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(content, "a")));
            var (version, listed) = VersionFile.Read(File.ReadAllBytes(result.VersionFilePath));
            Assert.Equal("2", version);
            Assert.Equal(new[] { "a", "b" }, listed.Select(b => b.AssetBundleName));
            Assert.Equal(1UL, listed[0].Size);
        }

        [Theory]
        [InlineData("ResourceVersion", "reserved")]
        [InlineData("VersionFile.bytes", "version file")]
        [InlineData("sub/back\\slash", "backslash")]
        [InlineData("x.temp", "download file of the bundle \"x\"")]
        public void Unsafe_names_in_the_folder_fail_the_publish_and_write_no_version_file(string name, string reason)
        {
            using var t = new TempFolder();
            t.Write("bundles/x", [1]);
            // A good bundle next to the bad one: a single bad name has to fail the whole publish,
            // not just be left out.
            t.Write("bundles/ok", [1]);
            // Linux allows backslashes in file names; elsewhere the case cannot arise from a folder.
            if (name.Contains('\\') && OperatingSystem.IsWindows()) return;
            t.Write("bundles/" + name, [2]);

            var e = Assert.Throws<PublishException>(() => Publisher.Publish(Options(t)));
            // "x.temp" is refused only because the bundle "x" exists beside it; the next test
            // publishes such a name alone.
            Assert.Contains(reason, e.Message);
            Assert.False(File.Exists(t.Combine("root", "1.0.0", "Android", "VersionFile.bytes")));
        }

        [Fact]
        public void A_lone_temp_named_bundle_is_fine()
        {
            using var t = new TempFolder();
            t.Write("bundles/y.temp", [1]);
            Assert.Single(Publisher.Publish(Options(t)).Bundles);
        }

        [Theory]
        [InlineData("inside")]
        [InlineData("same")]
        [InlineData("no version")]
        [InlineData("bad source version")]
        [InlineData("missing folder")]
        public void Bad_options_are_refused(string what)
        {
            using var t = new TempFolder();
            t.Write("bundles/a", [1]);
            var o = Options(t);
            switch (what)
            {
                case "inside": o.OutputRoot = t.Combine("bundles", "out"); break;
                // Points the source at the very folder the output would go to. It is created
                // first, so the refusal can't come from a missing folder.
                case "same": o.BundleFolder = t.Combine("root", "1.0.0", "Android"); Directory.CreateDirectory(o.BundleFolder); break;
                // A blank version counts as none, in keeping with the trimming seen in the first
                // test.
                case "no version": o.ResourceVersion = " "; break;
                // The source version becomes a folder name, so one that climbs out of the root
                // must be refused.
                case "bad source version": o.SourceVersion = "../x"; break;
                case "missing folder": o.BundleFolder = t.Combine("nope"); break;
            }
            Assert.Throws<PublishException>(() => Publisher.Publish(o));
        }

        /// <summary>
        /// Draws from the caller's generator, so the content depends on the seed and on the order
        /// of the calls.
        /// </summary>
        private static byte[] RandomBytes(Random rng, int n)
        {
            var b = new byte[n];
            rng.NextBytes(b);
            return b;
        }
    }
}
