/*
 * Runs the launcher's whole version check against a content site and compares what was requested,
 * written and reported with what the published files call for. CheckBed ties one LauncherHost to
 * one ContentSite and keeps both through several runs, so a later run meets the folders and Prefs
 * that earlier ones left behind. A test changes Files, publishes or serves its own version file,
 * then calls Run, which steps the host until the check completes or fails. Requested,
 * BundlesRequested and Events describe the last run only, while Local, Record and Prefs show the
 * state it left.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine;
using Main;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Launcher.Tests.Version
{
    /// <summary>The version check run against a published content site, start after start on the same folders.</summary>
    public sealed class CheckBed : IDisposable
    {
        public LauncherHost Host { get; }
        public ContentSite Site { get; }
        /// <summary>
        /// Publish takes the whole map each time, so removing a key here deletes that bundle from
        /// the next version.
        /// </summary>
        public Dictionary<string, byte[]> Files { get; } = new();
        public List<string> Events { get; } = new();

        /// <summary>
        /// The retry counts come on top of the first try: with httpRetry 1, a version file answered
        /// by 503 is requested twice.
        /// </summary>
        public CheckBed(int httpRetry = 1, int retry = 1, int routines = 1)
        {
            Host = new LauncherHost(LauncherHost.Settings_(httpRetry, 0, retry, routines, 1 << 16));
            Site = new ContentSite(Path.Combine(Host.Root, "site"));
            Host.Data.CurrChannelConfig.SourceUrl = Site.SourceUrl;
        }

        public Publish.PublishResult Publish(string version, params string[] firstData) => Site.Publish(version, Files, firstData);

        /// <summary>Runs one version check to its end: "complete" or "fail: reason".</summary>
        public string Run(bool restart = true)
        {
            // Restart comes before Host.Resources is read, so the handlers below are attached to
            // the manager that does this check.
            if (restart) Host.Restart();
            Events.Clear();
            var rm = Host.Resources;
            string? end = null;
            rm.CheckVersionComplete = () => end = "complete";
            // These handlers add up on one manager, so a second Run with restart false would
            // record each event twice.
            rm.CheckVersionFail += r => end = "fail: " + r;
            rm.CheckVersionBeginDownload += () => Events.Add("begin");
            rm.CheckVersionDownloadUpdate += p => Events.Add("update " + p.IntParam1 + "/" + p.IntParam2);
            rm.CheckVersionDownloadComplete += () => Events.Add("downloaded");
            // The server's request list spans the whole life of the bed; this count lets Skip cut
            // off what earlier runs asked for.
            int before = Site.Server.Requests.Count;
            rm.InitStreamingAssetsBundleInfo();
            Host.StepUntil(() => end != null);
            Host.Step(3); // nothing else may follow the end
            // Taken after the extra steps, so a late request shows up here too. A second end would
            // likewise have replaced the first one in the returned text.
            Requested = Site.Server.Requests.Skip(before).Select(r => r.Path).ToList();
            return end!;
        }

        /// <summary>The paths requested by the last run, in order.</summary>
        public List<string> Requested { get; private set; } = new();

        /// <summary>
        /// Leaves out the version file and cuts the fixed prefix, so "/1.0.0/Android/b/b.ab"
        /// becomes "b/b.ab". A bundle that is retried appears once per request.
        /// </summary>
        public List<string> BundlesRequested => Requested.Where(p => !p.EndsWith("/VersionFile.bytes")).Select(p => p["/1.0.0/Android/".Length..]).ToList();

        public string Local(string name) => Path.Combine(Host.Writable, name);

        /// <summary>
        /// Reads the launcher's own record from disk, not the server's file, and throws when no
        /// record has been written.
        /// </summary>
        public JObject Record() => JObject.Parse(File.ReadAllText(Host.Resources.LocalAssetsManager.LocalVersionFilePath));

        public void Dispose()
        {
            // The site goes first because its folder lies under Host.Root.
            Site.Dispose();
            Host.Dispose();
        }
    }

    public class VersionCheckTests
    {
        /// <summary>
        /// Four bundles of different sizes, one of them in a subfolder, so no bundle's bytes can
        /// pass for another's.
        /// </summary>
        private static CheckBed Bed(int httpRetry = 1, int retry = 1)
        {
            var bed = new CheckBed(httpRetry, retry);
            bed.Files["a.ab"] = Bytes.Random(30_000, 1);
            bed.Files["b/b.ab"] = Bytes.Random(20_000, 2);
            bed.Files["c.ab"] = Bytes.Random(10_000, 3);
            bed.Files["d.ab"] = Bytes.Random(5_000, 4);
            return bed;
        }

        /// <summary>
        /// Publishing supplies the real MD5s, sizes and first-data flags; a version file built by
        /// hand then replaces the published one to fix the order d, c, a, b and to put blanks
        /// around the version.
        /// </summary>
        [Fact]
        public void First_start_fetches_the_version_file_then_the_first_data_bundles_in_order()
        {
            using var bed = Bed();
            var published = bed.Publish("1.0", "a.ab", "b/*", "d.ab");
            // The version text carries spaces around it; the order is the file's, not the names'.
            var file = new VersionFileBuilder().Version("  2.5 \t");
            foreach (var name in new[] { "d.ab", "c.ab", "a.ab", "b/b.ab" })
            {
                var b = published.Bundles.Single(x => x.AssetBundleName == name);
                file.Bundle(b.AssetBundleName, b.MD5, b.Size, b.IsFirstData ? (byte)1 : (byte)0);
            }
            bed.Site.ServeVersionFile(file.Zlib());

            Assert.Equal("complete", bed.Run(restart: false));
            Assert.Equal("/1.0.0/Android/VersionFile.bytes", bed.Requested[0]);
            Assert.Equal(new[] { "d.ab", "a.ab", "b/b.ab" }, bed.BundlesRequested);
            Assert.Equal("2.5", Prefs.GetString("ResourceVersion"));
            foreach (var name in new[] { "a.ab", "b/b.ab", "d.ab" })
            {
                Assert.Equal(bed.Files[name], File.ReadAllBytes(bed.Local(name)));
                // While a bundle downloads, Prefs can hold a marker under the bundle's name. One
                // left behind here would mean the download was not closed properly.
                Assert.False(Prefs.Has(name));
            }
            Assert.False(File.Exists(bed.Local("c.ab")));
            var raw = File.ReadAllBytes(bed.Host.Resources.LocalAssetsManager.LocalVersionFilePath);
            // 0xEF would be the first byte of a UTF-8 byte order mark; the record must start
            // without one.
            Assert.NotEqual(0xEF, raw[0]);
            var record = bed.Record();
            // The record lists what was downloaded, not what the server offers: c.ab is in the
            // version file but is not first data, so it has no entry.
            Assert.Equal(new[] { "d.ab", "a.ab", "b/b.ab" }, record.Properties().Select(p => p.Name));
            Assert.Equal(new[] { "AssetBundleName", "MD5", "Size", "IsFirstData", "IsEncrypt" }, ((JObject)record["a.ab"]!).Properties().Select(p => p.Name));
            Assert.Equal(30_000, (long)record["a.ab"]!["Size"]!);
            Assert.Equal("begin", bed.Events[0]);
            // The two numbers reach 3/3 because three of the four bundles are first data, and this
            // must be the last update before the closing event.
            Assert.Equal("update 3/3", bed.Events[^2]);
            Assert.Equal("downloaded", bed.Events[^1]);
            Assert.Equal(1, bed.Host.Count("下载初始资源,文件数量==>>3"));
        }

        /// <summary>
        /// Three runs on one version: the first fetches all four bundles, the second finds equal
        /// versions and fetches nothing, and the third fetches the one file deleted in between.
        /// Equal versions therefore do not end the check before the files on disk are looked at.
        /// </summary>
        [Fact]
        public void Equal_versions_fetch_nothing_but_bring_back_missing_files()
        {
            using var bed = Bed();
            bed.Publish("1.0", "**");
            Assert.Equal("complete", bed.Run());
            Assert.Equal(4, bed.BundlesRequested.Count);

            // A crash right after a completion can leave a marker on disk; the next check clears it.
            Prefs.SetString("a.ab", Bytes.Md5(bed.Files["a.ab"]));
            // Saved to disk because Run restarts the host, and the marker has to outlive that
            // restart.
            Prefs.Save();
            Assert.Equal("complete", bed.Run());
            Assert.Empty(bed.BundlesRequested);
            // The first run had no stored version to match, so only the second can log this line.
            Assert.Equal(1, bed.Host.Count("可写区版本号和CDN版本号一致 进入预加载流程"));
            Assert.Empty(bed.Events);
            Assert.False(Prefs.Has("a.ab"));

            File.Delete(bed.Local("b/b.ab"));
            Assert.Equal("complete", bed.Run());
            Assert.Equal(new[] { "b/b.ab" }, bed.BundlesRequested);
            Assert.Equal(bed.Files["b/b.ab"], File.ReadAllBytes(bed.Local("b/b.ab")));
        }

        /// <summary>
        /// Between the versions a.ab and c.ab stay the same, b/b.ab changes, d.ab disappears, and
        /// e.ab and f.ab are added. Only b/b.ab and e.ab may be requested, since f.ab matches none
        /// of the first-data names.
        /// </summary>
        [Fact]
        public void A_new_version_fetches_only_what_changed_and_removes_what_is_gone()
        {
            using var bed = Bed();
            bed.Publish("1.0", "**");
            Assert.Equal("complete", bed.Run());

            bed.Files["b/b.ab"] = Bytes.Random(21_000, 12); // changed
            bed.Files.Remove("d.ab");                        // deleted
            bed.Files["e.ab"] = Bytes.Random(1_000, 5);      // new, first data
            bed.Files["f.ab"] = Bytes.Random(1_000, 6);      // new, on demand only
            bed.Publish("2.0", "a.ab", "b/*", "c.ab", "e.ab");
            Assert.Equal("complete", bed.Run());
            Assert.Equal(new[] { "b/b.ab", "e.ab" }, bed.BundlesRequested);
            Assert.Equal(bed.Files["b/b.ab"], File.ReadAllBytes(bed.Local("b/b.ab")));
            Assert.False(File.Exists(bed.Local("d.ab")));
            Assert.False(File.Exists(bed.Local("f.ab")));
            var record = bed.Record();
            // Deleting the file is not enough: an entry left in the record would still claim that
            // d.ab is held.
            Assert.Null(record["d.ab"]);
            Assert.Equal(Bytes.Md5(bed.Files["b/b.ab"]), (string?)record["b/b.ab"]!["MD5"]);
            Assert.Equal("2.0", Prefs.GetString("ResourceVersion"));
            Assert.Equal(1, bed.Events.Count(e => e == "begin"));
        }

        /// <summary>
        /// The version moves to 1.1 so that the check compares the bundles one by one instead of
        /// stopping at equal versions. The content is the same and only the case of the MD5 text
        /// differs, so a case-sensitive comparison would download all four again.
        /// </summary>
        [Fact]
        public void A_case_only_md5_difference_is_no_change()
        {
            using var bed = Bed();
            var published = bed.Publish("1.0", "**");
            Assert.Equal("complete", bed.Run());
            var file = new VersionFileBuilder().Version("1.1");
            foreach (var b in published.Bundles) file.Bundle(b.AssetBundleName, b.MD5.ToLowerInvariant(), b.Size, 1);
            bed.Site.ServeVersionFile(file.Zlib());
            Assert.Equal("complete", bed.Run());
            Assert.Empty(bed.BundlesRequested);
            Assert.Equal("1.1", Prefs.GetString("ResourceVersion"));
        }

        /// <summary>
        /// Both requests go to the version file, the first try and its one retry. Without a server
        /// list the check cannot know what to fetch, so it must fail before any bundle is
        /// requested.
        /// </summary>
        [Fact]
        public void An_unreachable_version_file_is_reported_and_the_check_stops()
        {
            using var bed = Bed(httpRetry: 1);
            bed.Publish("1.0", "**");
            bed.Site.Server.Faults.Add("path=" + ContentSite.PathOf("VersionFile.bytes") + ";status=503");
            var end = bed.Run();
            Assert.StartsWith("fail: ", end);
            Assert.Contains("503", end);
            Assert.Equal(2, bed.Requested.Count); // one retry
            Assert.Contains(bed.Host.Errors(), e => e == "UITipLogOut");
            Assert.Empty(bed.BundlesRequested);
        }

        /// <summary>
        /// The first case has no zlib header at all. The second starts with a valid one, 0x78 0x9C,
        /// and breaks in the data after it, so the error has to be caught during inflation too.
        /// </summary>
        [Theory]
        [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
        [InlineData(new byte[] { 0x78, 0x9C, 0xFF, 0xFF })]
        public void A_version_file_that_does_not_inflate_is_reported(byte[] garbage)
        {
            using var bed = Bed();
            bed.Site.ServeVersionFile(garbage);
            var end = bed.Run();
            Assert.StartsWith("fail: ", end);
            Assert.Contains(bed.Host.Errors(), e => e.Contains("The server's version file cannot be parsed"));
            Assert.Empty(bed.BundlesRequested);
        }

        /// <summary>
        /// One bundle fails for good while the other three arrive. Those three stay on disk and in
        /// the record, so the run after the fault is cleared has only c.ab left to fetch.
        /// </summary>
        [Fact]
        public void A_final_download_failure_reaches_the_check()
        {
            using var bed = Bed(retry: 1);
            bed.Publish("1.0", "**");
            bed.Site.Server.Faults.Add("path=" + ContentSite.PathOf("c.ab") + ";status=500");
            var end = bed.Run();
            Assert.Equal("fail: Downloads failed: c.ab", end);
            Assert.Equal("", Prefs.GetString("ResourceVersion")); // not current: the next start checks again
            Assert.Equal(bed.Files["a.ab"], File.ReadAllBytes(bed.Local("a.ab")));
            // No download may stay registered after the failure, or the manager would still count
            // as busy.
            Assert.Equal(0, bed.Host.Download.MulitCount);

            bed.Site.Server.Faults.Clear();
            Assert.Equal("complete", bed.Run());
            Assert.Equal(new[] { "c.ab" }, bed.BundlesRequested);
        }

        /// <summary>
        /// The refused entries carry the valid MD5 and size of a.ab, so nothing but the name can be
        /// the reason for refusing them. The check still completes with the one good entry, and
        /// each refused name is reported once.
        /// </summary>
        [Fact]
        public void Hostile_names_in_the_server_file_are_refused_and_nothing_lands_outside()
        {
            using var bed = Bed();
            var published = bed.Publish("1.0", "**");
            var a = published.Bundles.Single(b => b.AssetBundleName == "a.ab");
            // "ResourceVersion" is the Prefs key of the stored version. Download markers are kept
            // under the bundle's name, so a bundle called that would share the key.
            var file = new VersionFileBuilder().Version("1.0")
                .Bundle("../escape.ab", a.MD5, a.Size, 1)
                .Bundle("/tmp/korvil-absolute.ab", a.MD5, a.Size, 1)
                .Bundle("b\\c.ab", a.MD5, a.Size, 1)
                .Bundle("ResourceVersion", a.MD5, a.Size, 1)
                .Bundle("a.ab", a.MD5, a.Size, 1);
            bed.Site.ServeVersionFile(file.Zlib());
            Assert.Equal("complete", bed.Run());
            Assert.Equal(new[] { "a.ab" }, bed.BundlesRequested);
            Assert.Equal(4, bed.Host.Errors().Count(e => e.Contains("A bundle name in the version file is not valid and is refused")));
            Assert.False(File.Exists(Path.Combine(bed.Host.Root, "escape.ab")));
            Assert.False(File.Exists("/tmp/korvil-absolute.ab"));
            Assert.Equal("1.0", Prefs.GetString("ResourceVersion"));
        }

        /// <summary>
        /// On a first start the shipped version file seeds the record, which makes the local
        /// version 1.0, equal to the server's. Only a.ab lies in the read-only folder, so the other
        /// three are fetched.
        /// </summary>
        [Fact]
        public void A_read_only_copy_becomes_the_first_record_and_serves_unchanged_bundles()
        {
            using var bed = Bed();
            var published = bed.Publish("1.0", "**");
            // The app ships the same version file and two of the bundles.
            var shipped = Path.Combine(bed.Host.ReadOnly, "AssetBundle");
            Directory.CreateDirectory(shipped);
            File.Copy(published.VersionFilePath, Path.Combine(shipped, "VersionFile.bytes"));
            File.WriteAllBytes(Path.Combine(shipped, "a.ab"), bed.Files["a.ab"]);
            Assert.Equal("complete", bed.Run());
            Assert.Equal(1, bed.Host.Count("读取只读区的资源包成功"));
            Assert.Equal(1, bed.Host.Count("将只读区版本文件初始化到可写区"));
            // Same version as the server: only bundles neither folder holds are fetched.
            Assert.Equal(new[] { "b/b.ab", "c.ab", "d.ab" }, bed.BundlesRequested);
            // The read-only copy is used where it is and not copied to the writable folder, yet
            // the single check below still accepts the bundle.
            Assert.False(File.Exists(bed.Local("a.ab")));
            Assert.True(bed.Host.Resources.CheckVersionChangeSingle("a.ab"));
        }

        /// <summary>
        /// The writable a.ab is out of date, but the read-only one already has the MD5 that version
        /// 2.0 asks for. Dropping the local file and its record entry lets lookups fall through to
        /// the shipped copy without a download.
        /// </summary>
        [Fact]
        public void A_changed_bundle_that_matches_the_read_only_copy_is_deleted_not_fetched()
        {
            using var bed = Bed();
            var old = bed.Publish("1.0", "**");
            Assert.Equal("complete", bed.Run());
            // Version 2 reverts a.ab to what the app ships.
            var shippedA = Bytes.Random(30_000, 77);
            var shipped = Path.Combine(bed.Host.ReadOnly, "AssetBundle");
            Directory.CreateDirectory(shipped);
            File.WriteAllBytes(Path.Combine(shipped, "a.ab"), shippedA);
            // The shipped file lists only a.ab, with the MD5 of the shipped bytes. That entry is
            // what the server's new MD5 is matched against.
            var shippedFile = new VersionFileBuilder().Version("0.9").Bundle("a.ab", Bytes.Md5(shippedA), (ulong)shippedA.Length, 1);
            File.WriteAllBytes(Path.Combine(shipped, "VersionFile.bytes"), shippedFile.Zlib());
            bed.Files["a.ab"] = shippedA;
            bed.Publish("2.0", "**");
            Assert.Equal("complete", bed.Run());
            Assert.Empty(bed.BundlesRequested);
            Assert.False(File.Exists(bed.Local("a.ab")));
            // A stale entry here would win over the read-only one and make the single check below
            // return false.
            Assert.Null(bed.Record()["a.ab"]);
            Assert.True(bed.Host.Resources.CheckVersionChangeSingle("a.ab"));
            Assert.NotNull(old);
        }
    }
}
