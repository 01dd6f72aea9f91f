/*
 * Tests the launcher's downloader end to end: bundles are served over loopback, fetched by a
 * launcher host and compared with what was published. DownloadBed joins the two sides: a test adds
 * files using With, calls Publish to write the site and install its version map, then starts
 * downloads and steps frames until a callback fires. Fault rules make the server delay, cut, stall
 * or refuse its answers, and its request log shows which byte ranges were asked for. A temporary
 * file and its marker in Prefs carry a transfer from one run to the next, so several tests plant
 * them before they start.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Engine.Tests.Web;
using Main;
using Xunit;

namespace Launcher.Tests.Download
{
    /// <summary>A launcher host downloading from a published content site on a free loopback port.</summary>
    public sealed class DownloadBed : IDisposable
    {
        public LauncherHost Host { get; }
        public ContentSite Site { get; }
        /// <summary>
        /// The expected content by bundle name. With fills it, Publish sends it to the site and the
        /// assertions compare against it, so a test that changes the served file must leave these
        /// arrays as they are.
        /// </summary>
        public Dictionary<string, byte[]> Files { get; } = new();

        /// <summary>
        /// retry counts the attempts after the first one, so a bundle that keeps failing is asked
        /// for retry + 1 times.
        /// </summary>
        public DownloadBed(int retry = 2, int routines = 2, int flush = 1 << 16)
        {
            Host = new LauncherHost(LauncherHost.Settings_(0, 0, retry, routines, flush));
            Site = new ContentSite(Path.Combine(Host.Root, "site"));
            Host.Data.CurrChannelConfig.SourceUrl = Site.SourceUrl;
        }

        /// <summary>
        /// Only records the bytes; the site has nothing to serve until Publish is called. Returns
        /// the bed so that calls can be chained.
        /// </summary>
        public DownloadBed With(string name, int size, int seed)
        {
            Files[name] = Bytes.Random(size, seed);
            return this;
        }

        /// <summary>Publishes the files and installs the server's version map, as the version check would.</summary>
        public DownloadBed Publish(string version = "1.0")
        {
            Site.Publish(version, Files);
            var bytes = File.ReadAllBytes(Path.Combine(Site.ContentFolder, "VersionFile.bytes"));
            // The map is read from the file just published, so the entries hold the publisher's
            // own digests. The inner call sets v before v is passed on, because arguments are
            // evaluated from left to right.
            Host.Resources.SetCdn(ResourceManager.GetAssetBundleVersionList(bytes, out var v), v);
            return this;
        }

        /// <summary>
        /// The place of the finished bundle; while it is being fetched, its bytes are in a file of
        /// the same path with .temp added.
        /// </summary>
        public string Local(string name) => Path.Combine(Host.Writable, name);

        /// <summary>
        /// A bundle counts as finished when four things hold: its bytes are identical, the
        /// temporary file is gone, the marker in Prefs is removed and the local record holds its
        /// MD5. A temporary file or marker left behind would look like an interrupted run to the
        /// next start.
        /// </summary>
        public void AssertDownloaded(string name)
        {
            Assert.Equal(Files[name], File.ReadAllBytes(Local(name)));
            Assert.False(File.Exists(Local(name) + ".temp"));
            Assert.False(Prefs.Has(name));
            Assert.Equal(Bytes.Md5(Files[name]), Host.Resources.LocalEntries![name].MD5);
        }

        /// <summary>Leaves a partial temporary file of the bundle with a marker of its version, as an interrupted run does.</summary>
        public void LeavePartial(string name, int bytes)
        {
            // Bundle names may contain folders, which do not exist before the first download.
            Directory.CreateDirectory(Path.GetDirectoryName(Local(name))!);
            File.WriteAllBytes(Local(name) + ".temp", Files[name].Take(bytes).ToArray());
            // The marker is the MD5 of the version the bytes belong to. With any other value the
            // bytes are not resumed.
            Prefs.SetString(name, Bytes.Md5(Files[name]));
        }

        /// <summary>
        /// Downloads one bundle to its end and returns whether it completed, or the failure text.
        /// With realTime the frames follow the clock, which a test needs when the outcome depends
        /// on StallSeconds.
        /// </summary>
        public (bool Done, string? Failure) Single(string name, bool realTime = false)
        {
            bool done = false;
            string? failure = null;
            Host.Download.BeginDownloadSingle(name, null, _ => done = true, (_, e) => failure = e);
            if (realTime) Host.StepRealUntil(() => done || failure != null);
            else Host.StepUntil(() => done || failure != null);
            // However the transfer ended, it must no longer be counted as running.
            Assert.Equal(0, Host.Download.SingleCount);
            return (done, failure);
        }

        public void Dispose()
        {
            // The site is closed before the host, whose root folder contains the site's folder.
            Site.Dispose();
            Host.Dispose();
        }
    }

    public class DownloadTests
    {
        /// <summary>
        /// The name has folders in it, so tests that use it also cover bundles that do not lie
        /// directly in the writable folder.
        /// </summary>
        private const string A = "game/download/a.assetbundle";

        [Fact]
        public void A_single_download_reports_progress_and_records_the_bundle()
        {
            using var bed = new DownloadBed().With(A, 300_000, 1).Publish();
            var progress = new List<(ulong, float)>();
            bool done = false;
            bed.Host.Download.BeginDownloadSingle(A, (_, got, f) => progress.Add((got, f)), _ => done = true);
            Assert.True(Prefs.Has(A)); // the marker is set when the temporary file starts
            bed.Host.StepUntil(() => done);
            bed.AssertDownloaded(A);
            Assert.Equal(300_000UL, progress[^1].Item1);
            Assert.Equal(1f, progress[^1].Item2);
            // Zip pairs each report with the next one, so 100, 250 and 300 bytes would give the
            // pairs (100, 250) and (250, 300). The byte count may repeat but must not go back.
            Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.Item1 <= p.Second.Item1));
            var request = bed.Site.RequestsFor(A).Single();
            // With nothing left from an earlier run, the bundle is asked for whole, without a
            // Range header.
            Assert.Null(request.Range);
            // Forces out a record that is still waiting for its interval, so the next assertion
            // does not depend on timing.
            bed.Host.Resources.LocalAssetsManager.FlushVersionFile();
            Assert.True(File.Exists(bed.Host.Resources.LocalAssetsManager.LocalVersionFilePath));
        }

        /// <summary>
        /// Each row ends with one entry per expected request, null meaning a request for the whole
        /// file. In the second row the server cuts after 5,000 bytes twice: the first attempt
        /// leaves 5,000, the second resumes there and adds 5,000, the third asks from 10,000. After
        /// status 416 the partial file is given up and the next request starts at byte 0, while
        /// after status 500 it is kept and the same range is asked for again. With ignore-range one
        /// request must do, although the answer is not the range asked for.
        /// </summary>
        public static IEnumerable<object?[]> Faults() => new[]
        {
            // fault rule, bytes left from an earlier run (0: none), expected Range headers in order
            // A pause before the cut lets the bytes sent reach the client before the connection drops.
            new object?[] { "stall=200;stall-after=100000;cut=100000;times=1", 0, new string?[] { null, "bytes=100000-" } },
            new object?[] { "stall=200;stall-after=5000;cut=5000;times=2", 0, new string?[] { null, "bytes=5000-", "bytes=10000-" } },
            new object?[] { "status=503;times=2", 0, new string?[] { null, null, null } },
            new object?[] { "chunked", 0, new string?[] { null } },
            new object?[] { "chunked;stall=200;stall-after=70000;cut=70000;times=1", 0, new string?[] { null, "bytes=70000-" } },
            new object?[] { "delay=300", 0, new string?[] { null } },
            new object?[] { "", 120_000, new string?[] { "bytes=120000-" } },
            new object?[] { "ignore-range", 120_000, new string?[] { "bytes=120000-" } },
            new object?[] { "status=416;times=1", 120_000, new string?[] { "bytes=120000-", null } },
            new object?[] { "status=500;times=1", 120_000, new string?[] { "bytes=120000-", "bytes=120000-" } },
        };

        /// <summary>
        /// Plants partial bytes if the row has some, downloads under the fault and compares the
        /// whole list of ranges. An extra request fails the test just as a wrong resume offset
        /// does.
        /// </summary>
        [Theory]
        [MemberData(nameof(Faults))]
        public void Faults_end_in_a_byte_identical_file(string fault, int partial, string?[] ranges)
        {
            using var bed = new DownloadBed(retry: 2).With(A, 300_000, 2).Publish();
            // The path ties the rule to this bundle. An empty fault adds no rule, so the server
            // answers normally.
            if (fault.Length > 0) bed.Site.Server.Faults.Add("path=" + ContentSite.PathOf(A) + ";" + fault);
            if (partial > 0) bed.LeavePartial(A, partial);
            var (done, failure) = bed.Single(A);
            Assert.True(done, failure);
            bed.AssertDownloaded(A);
            Assert.Equal(ranges, bed.Site.RequestsFor(A).Select(r => r.Range).ToArray());
            // Each request after the first is one retry and logs one line. The rows with three
            // requests use up both retries that the bed allows.
            Assert.Equal(ranges.Length - 1, bed.Host.Count("正在进行重试"));
        }

        [Fact]
        public void Large_bundles_hashed_beside_the_transfer_resume_and_are_checked()
        {
            // The size is 300,000 bytes above PipelineFrom, so the digest is computed beside the
            // transfer. The million bytes planted below must enter that digest too, or the resumed
            // file would fail its check.
            int size = (int)RunningMd5.PipelineFrom + 300_000;
            using var bed = new DownloadBed(retry: 1).With(A, size, 30).Publish();
            bed.LeavePartial(A, 1_000_000);
            Assert.True(bed.Single(A).Done);
            bed.AssertDownloaded(A);
            Assert.Equal("bytes=1000000-", bed.Site.RequestsFor(A).Single().Range);

            // One flipped byte in the served file: every attempt fails its check.
            var served = (byte[])bed.Files[A].Clone();
            // The flip keeps the length, so only the digest can show the change. It is made in a
            // clone, which leaves the expected bytes in bed.Files untouched.
            served[size / 2] ^= 1;
            File.WriteAllBytes(Path.Combine(bed.Site.ContentFolder, A), served);
            // The good file from the first half is removed, so the last assertion shows whether
            // the bad bytes were put in its place.
            File.Delete(bed.Local(A));
            var (done, failure) = bed.Single(A);
            Assert.False(done);
            Assert.Contains("Check failed", failure);
            Assert.False(File.Exists(bed.Local(A)));
        }

        [Theory]
        [InlineData(300_000, 120_000)] // hashed as it arrives
        [InlineData((int)RunningMd5.PipelineFrom + 300_000, 1_000_000)] // hashed beside the transfer
        public void A_damaged_prefix_fails_the_check_and_the_bundle_restarts_from_byte_0(int size, int partial)
        {
            using var bed = new DownloadBed(retry: 1).With(A, size, 32).Publish();
            bed.LeavePartial(A, partial);
            // One flipped byte in what an earlier run left: the digest covers the old bytes as well as the new.
            var temp = bed.Local(A) + ".temp";
            var left = File.ReadAllBytes(temp);
            // XOR with a non-zero mask changes the byte whatever its value. The position lies
            // inside the old bytes: 40,000 of the 120,000 in the small case.
            left[partial / 3] ^= 0x40;
            File.WriteAllBytes(temp, left);
            var (done, failure) = bed.Single(A);
            Assert.True(done, failure);
            bed.AssertDownloaded(A);
            // The first request resumes behind the damaged byte and gets a good remainder, but the
            // check of the whole file fails. The temporary file must then be dropped, so the retry
            // carries no range; resuming again would keep the damage and fail forever.
            Assert.Equal(new[] { "bytes=" + partial + "-", null }, bed.Site.RequestsFor(A).Select(r => r.Range).ToArray());
            Assert.Equal(1, bed.Host.Count("Check failed"));
        }

        [Fact]
        public void Two_transfers_of_one_bundle_take_turns_instead_of_sharing_its_file()
        {
            using var bed = new DownloadBed(retry: 0, routines: 2).With(A, 400_000, 31).Publish();
            // Holds each answer back for a moment, so the two transfers overlap in time. With
            // retry: 0 a clash over the temporary file would show up as a failure.
            bed.Site.Server.Faults.Add("path=" + ContentSite.PathOf(A) + ";delay=100");
            int done = 0;
            var failures = new List<string>();
            bed.Host.Download.BeginDownloadSingle(A, null, _ => done++, (_, e) => failures.Add(e));
            bed.Host.Download.BeginDownloadMulit(new List<string> { A }, null, () => done++, f => failures.AddRange(f));
            // Each transfer ends by adding to one of the two counts, so the sum reaches 2 once
            // both are over, even if one fails.
            bed.Host.StepUntil(() => done + failures.Count == 2);
            Assert.Empty(failures);
            bed.AssertDownloaded(A);
            var requests = bed.Site.RequestsFor(A);
            Assert.Equal(2, requests.Count);
            // Two full bodies show that the second transfer fetched the bundle from byte 0 and did
            // not resume from the first one's file.
            Assert.All(requests, r => Assert.Equal(400_000, r.BodyBytes));
        }

        [Fact]
        public void A_marker_of_another_version_restarts_the_file()
        {
            using var bed = new DownloadBed().With(A, 50_000, 3).Publish();
            bed.LeavePartial(A, 20_000);
            // Replaces the marker that LeavePartial has just set. The 20,000 bytes themselves are
            // right, but they now seem to belong to another version and must be thrown away.
            Prefs.SetString(A, "0123456789ABCDEF0123456789ABCDEF");
            Assert.True(bed.Single(A).Done);
            bed.AssertDownloaded(A);
            Assert.Null(bed.Site.RequestsFor(A).Single().Range);
        }

        [Fact]
        public void A_complete_temporary_file_finishes_without_asking_past_its_end()
        {
            using var bed = new DownloadBed().With(A, 50_000, 4).Publish();
            bed.LeavePartial(A, 50_000);
            Assert.True(bed.Single(A).Done);
            bed.AssertDownloaded(A);
            // A resume at byte 50,000 of a 50,000-byte bundle would ask for a range that starts
            // past the last byte. The file is checked on disk instead, and no request goes out.
            Assert.Empty(bed.Site.RequestsFor(A));

            // Longer than the bundle (or whole but wrong): fetched again from byte 0.
            File.Delete(bed.Local(A));
            // LeavePartial also sets the marker again, which the first download removed when it
            // finished. The five characters added next make the file 50,005 bytes long against an
            // entry of 50,000.
            bed.LeavePartial(A, 50_000);
            File.AppendAllText(bed.Local(A) + ".temp", "extra");
            Assert.True(bed.Single(A).Done);
            bed.AssertDownloaded(A);
            // The request log covers both downloads, so this is the only request of the whole
            // test.
            Assert.Null(bed.Site.RequestsFor(A).Single().Range);
        }

        /// <summary>
        /// Replaces the file hash with one that blocks until the test releases it, which holds the
        /// check open while frames are stepped. It covers a whole file that matches its entry and
        /// one that does not.
        /// </summary>
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void A_complete_temporary_file_is_checked_while_frames_go_on(bool matches)
        {
            // No retry: a whole file that is not the bundle is fetched again without counting as an attempt.
            using var bed = new DownloadBed(retry: 0).With(A, 50_000, 4).Publish();
            bed.LeavePartial(A, 50_000);
            // The length stays the same, so only the digest tells this file from the bundle.
            if (!matches) File.WriteAllBytes(bed.Local(A) + ".temp", Bytes.Random(50_000, 44));
            using var release = new ManualResetEventSlim();
            int hashThread = 0;
            var original = DownloadRoutine.FileMd5;
            DownloadRoutine.FileMd5 = path =>
            {
                // Set before the wait, so a non-zero value tells the test that the check has
                // begun, and later on which thread it ran.
                hashThread = Environment.CurrentManagedThreadId;
                // The wait has a limit, so the hashing thread does not hang if the test ends
                // before the release.
                release.Wait(TimeSpan.FromSeconds(20));
                return original(path);
            };
            try
            {
                bool done = false;
                string? failure = null;
                int doneThread = 0;
                bed.Host.Download.BeginDownloadSingle(A, null, _ => { done = true; doneThread = Environment.CurrentManagedThreadId; }, (_, e) => failure = e);
                bed.Host.StepUntil(() => hashThread != 0, what: "the check starts");
                bed.Host.Step(5); // frames are not held up by the check
                Assert.False(done);
                // The transfer still counts as running while its file is being hashed.
                Assert.Equal(1, bed.Host.Download.SingleCount);
                release.Set();
                bed.Host.StepUntil(() => done || failure != null);
                Assert.True(done, failure);
                // The hash must run away from the thread that steps the frames, but the callback
                // must arrive on that thread, so callers need no locking.
                Assert.NotEqual(Environment.CurrentManagedThreadId, hashThread);
                Assert.Equal(Environment.CurrentManagedThreadId, doneThread);
                bed.AssertDownloaded(A);
                // A matching file needs no request. A wrong one costs one full fetch, which must
                // not appear as a retry, since this bed allows none.
                Assert.Equal(matches ? 0 : 1, bed.Site.RequestsFor(A).Count);
                Assert.Equal(0, bed.Host.Count("正在进行重试"));
            }
            finally
            {
                // FileMd5 is static, so without this later tests would still hash through the
                // blocking version and its disposed event.
                DownloadRoutine.FileMd5 = original;
            }
        }

        [Fact]
        public void A_burst_of_small_bundles_writes_the_record_a_few_times_and_it_only_names_finished_files()
        {
            using var bed = new DownloadBed(routines: 4);
            var names = Enumerable.Range(0, 40).Select(i => "many/m" + i + ".ab").ToList();
            for (int i = 0; i < names.Count; i++) bed.With(names[i], 3_000 + i * 100, 200 + i);
            bed.Publish();
            var local = bed.Host.Resources.LocalAssetsManager;
            // The interval is far longer than the test should run, so no timed write gets into the
            // counts below.
            local.RecordIntervalMs = 60_000;
            bool complete = false;
            int checkedRecords = 0;
            bed.Host.Download.BeginDownloadMulit(names, null, () => complete = true);
            // The condition runs again as frames are stepped, so it doubles as a probe of the
            // record on disk. It also asks for at least one non-empty reading; otherwise the test
            // could pass without having looked at a record.
            bed.Host.StepUntil(() =>
            {
                // Whenever it is read, the record names only bundles whose file is in place and whole.
                var record = IOUtil.GetFileText(local.LocalVersionFilePath);
                if (record.Length > 0)
                {
                    checkedRecords++;
                    foreach (var (name, entry) in JsonHelper.ToObject<Dictionary<string, AssetBundleInfoEntity>>(record)!)
                        Assert.Equal(Bytes.Md5(bed.Files[name]), Bytes.Md5(File.ReadAllBytes(bed.Local(name))));
                }
                return complete && checkedRecords > 0;
            });
            // The first finished bundle creates the record at once; the rest wait for the interval or a flush.
            Assert.Equal(1, local.RecordWrites);
            local.FlushVersionFile();
            // One more write carries all the bundles that finished after the first.
            Assert.Equal(2, local.RecordWrites);
            var final = JsonHelper.ToObject<Dictionary<string, AssetBundleInfoEntity>>(IOUtil.GetFileText(local.LocalVersionFilePath))!;
            // Both sides are sorted, because with four routines the bundles may finish in a
            // different order from the list.
            Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), final.Keys.OrderBy(n => n, StringComparer.Ordinal));
            foreach (var n in names) bed.AssertDownloaded(n);
        }

        [Fact]
        public void A_temporary_file_that_cannot_be_made_fails_each_attempt_and_is_reported()
        {
            using var bed = new DownloadBed(retry: 1).With(A, 10_000, 7).Publish();
            // A folder stands where the temporary file would go.
            Directory.CreateDirectory(bed.Local(A) + ".temp");
            var (done, failure) = bed.Single(A);
            Assert.False(done);
            Assert.Contains("cannot be opened", failure);
            // One retry makes two attempts, and each sends its request even though the temporary
            // file cannot be opened.
            Assert.Equal(2, bed.Site.RequestsFor(A).Count);
            Assert.False(File.Exists(bed.Local(A)));
            // The record is still null, as no bundle has ever finished on this host.
            Assert.Null(bed.Host.Resources.LocalEntries);
        }

        [Fact]
        public void Retries_count_as_set_and_the_final_failure_is_reported()
        {
            using var bed = new DownloadBed(retry: 2).With(A, 10_000, 5).Publish();
            // Without a times part the rule applies to each request, so the retries fail as well.
            bed.Site.Server.Faults.Add("path=" + ContentSite.PathOf(A) + ";status=500");
            var (done, failure) = bed.Single(A);
            Assert.False(done);
            Assert.Contains("500", failure);
            Assert.Equal(3, bed.Site.RequestsFor(A).Count);
            var lines = bed.Host.Texts().Where(t => t.Contains("正在进行重试") || t.Contains("下载失败")).ToArray();
            // Two retries and one final failure. The retry lines count from 1, so the first
            // request has no line of its own.
            Assert.Equal(3, lines.Length);
            Assert.EndsWith("当前重试次数1", lines[0]);
            Assert.EndsWith("当前重试次数2", lines[1]);
            Assert.StartsWith("PellanLog==Resource==下载失败, URL " + bed.Site.Server.RealSourceUrl() + A + " Error= ", lines[2]);
            Assert.False(File.Exists(bed.Local(A)));
            // The temporary file and its marker stay, so a later start resumes.
            Assert.True(File.Exists(bed.Local(A) + ".temp"));
            Assert.True(Prefs.Has(A));
        }

        [Fact]
        public void A_file_that_does_not_match_its_entry_is_never_put_in_place()
        {
            using var bed = new DownloadBed(retry: 1).With(A, 10_000, 6).Publish();
            // The server now serves other bytes of the same length under the name.
            File.WriteAllBytes(Path.Combine(bed.Site.ContentFolder, A), Bytes.Random(10_000, 99));
            var (done, failure) = bed.Single(A);
            Assert.False(done);
            Assert.Contains("Check failed", failure);
            // The length is right, so the bad content is only found by the digest after the whole
            // body has arrived, once for each of the two attempts.
            Assert.Equal(2, bed.Site.RequestsFor(A).Count);
            Assert.All(bed.Site.RequestsFor(A), r => Assert.Null(r.Range)); // a bad file is not resumed
            Assert.False(File.Exists(bed.Local(A)));
            // Unlike after a server error, the temporary file is removed: resuming it would only
            // carry the wrong bytes on.
            Assert.False(File.Exists(bed.Local(A) + ".temp"));
            Assert.Null(bed.Host.Resources.LocalEntries);

            // Longer than its entry: refused as it arrives.
            File.WriteAllBytes(Path.Combine(bed.Site.ContentFolder, A), Bytes.Random(20_000, 98));
            (done, failure) = bed.Single(A);
            Assert.False(done);
            // The body has 20,000 bytes against an entry of 10,000, so the excess is noticed
            // before any digest is compared.
            Assert.Contains("more than", failure);
        }

        [Fact]
        public void A_stalled_body_is_given_up_and_resumed()
        {
            using var bed = new DownloadBed(retry: 2).With(A, 100_000, 7).Publish();
            // A short limit keeps the test quick. The rule below sends 30,000 bytes and then goes
            // silent, for one answer only, so the retry can get the rest.
            bed.Host.Download.StallSeconds = 0.5;
            bed.Site.Server.Faults.Add("path=" + ContentSite.PathOf(A) + ";stall=-1;stall-after=30000;times=1");
            // The frames follow the clock here, so the half second without a byte can really pass.
            var (done, failure) = bed.Single(A, realTime: true);
            Assert.True(done, failure);
            bed.AssertDownloaded(A);
            Assert.Equal(1, bed.Host.Count("Why the download failed=>No byte arrived for 0.5 s"));
            // The bytes that came before the stall are kept, and the retry asks only for the
            // remaining 70,000.
            Assert.Equal("bytes=30000-", bed.Site.RequestsFor(A).Last().Range);
        }

        [Fact]
        public void A_slow_body_that_keeps_moving_is_not_cut()
        {
            var body = Bytes.Random(40_000, 8);
            using var server = new LoopbackServer(async (r, s, ct) =>
            {
                var head = "HTTP/1.1 200 OK\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
                // Twenty pieces of 2,000 bytes, each followed by 60 ms of rest, take about 1.2 s.
                // That is longer than the stall limit of 0.5 s in all, while each pause stays well
                // below it, so the limit must measure the time since the last byte and not the
                // whole transfer.
                for (int i = 0; i < 20; i++)
                {
                    await s.WriteAsync(body.AsMemory(i * 2000, 2000), ct);
                    await s.FlushAsync(ct);
                    await Task.Delay(60, ct);
                }
            });
            // No retry is allowed, so cutting the slow body even once would end in a failure.
            using var host = new LauncherHost(LauncherHost.Settings_(0, 0, 0, 1, 0));
            host.Download.StallSeconds = 0.5;
            host.Data.CurrChannelConfig.SourceUrl = server.Url("/");
            // This server publishes no version file, so the map is written by hand. Its MD5 and
            // size must fit the body, or the finished download would be refused.
            host.Resources.SetCdn(new Dictionary<string, AssetBundleInfoEntity>
            {
                ["slow.ab"] = new() { AssetBundleName = "slow.ab", MD5 = Bytes.Md5(body), Size = (ulong)body.Length },
            }, "1");
            bool done = false;
            string? failure = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            host.Download.BeginDownloadSingle("slow.ab", null, _ => done = true, (_, e) => failure = e);
            host.StepRealUntil(() => done || failure != null);
            Assert.True(done, failure);
            Assert.True(clock.Elapsed.TotalSeconds > 1.0); // longer than the stall limit in all
            Assert.Single(server.Received);
            Assert.Equal("/1.0.0/Android/slow.ab", server.Received.Single().Path);
            Assert.Equal(body, File.ReadAllBytes(Path.Combine(host.Writable, "slow.ab")));
        }

        [Fact]
        public void A_bulk_download_runs_at_most_the_routine_count_and_reports_in_order()
        {
            using var bed = new DownloadBed(routines: 2);
            var names = Enumerable.Range(0, 5).Select(i => "bulk/b" + i + ".ab").ToList();
            for (int i = 0; i < names.Count; i++) bed.With(names[i], 20_000 + i * 1000, 10 + i);
            bed.Publish();
            var calls = new List<(int Done, int Need, ulong Got, ulong Total)>();
            bool complete = false;
            int mostRunning = 0;
            bed.Host.Download.BeginDownloadMulit(names, (a, b, c, d) => calls.Add((a, b, c, d)), () => complete = true);
            // The condition also samples how many transfers run at each look. Reaching exactly 2
            // shows that the limit is both used and kept.
            bed.Host.StepUntil(() =>
            {
                foreach (var bulk in bed.Host.Download.MulitRoutines) mostRunning = Math.Max(mostRunning, bulk.RunningCount);
                return complete;
            });
            Assert.Equal(2, mostRunning);
            foreach (var n in names) bed.AssertDownloaded(n);
            ulong total = (ulong)names.Sum(n => bed.Files[n].Length);
            // The last report must count all five bundles and the full number of bytes.
            Assert.Equal((5, 5, total, total), calls[^1]);
            // Distinct keeps the order of first appearance, so the finished count must start at 0
            // and reach each number up to 5 in turn, without skipping one.
            var finished = calls.Select(c => c.Done).Distinct().ToArray();
            Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, finished);
            Assert.All(calls, c => Assert.True(c.Got <= c.Total));
            Assert.Equal(0, bed.Host.Download.MulitCount);
        }

        [Fact]
        public void Transfers_keep_their_connections_open_from_one_bundle_to_the_next()
        {
            using var bed = new DownloadBed(routines: 2);
            var names = Enumerable.Range(0, 30).Select(i => "reuse/r" + i + ".ab").ToList();
            for (int i = 0; i < names.Count; i++) bed.With(names[i], 2_000 + i * 10, 300 + i);
            bed.Publish();
            bool complete = false;
            bed.Host.Download.BeginDownloadMulit(names, null, () => complete = true);
            bed.Host.StepUntil(() => complete);
            // Counts the different connections behind all the requests. The range below leaves a
            // little room above the two that the routines need.
            var connections = names.SelectMany(n => bed.Site.RequestsFor(n)).Select(r => r.Connection).Distinct().Count();
            // Two transfers at a time; a new connection per bundle would make thirty.
            Assert.InRange(connections, 1, 4);
        }

        [Fact]
        public void A_routine_asks_for_its_reserved_bundles_one_after_another_without_frames_and_takes_them_in_one()
        {
            using var bed = new DownloadBed(routines: 1);
            int ahead = DownloadRoutine.ReserveAhead;
            // The list holds the current bundle, the reserved ones behind it and four more, which
            // cannot be asked for until a frame has run.
            var names = Enumerable.Range(0, ahead + 5).Select(i => "chain/c" + i.ToString("D2") + ".ab").ToList();
            for (int i = 0; i < names.Count; i++) bed.With(names[i], 4_000 + i * 10, 400 + i);
            bed.Publish();
            var finished = new List<int>();
            bool complete = false;
            bed.Host.Download.BeginDownloadMulit(names, (done, _, _, _) => finished.Add(done), () => complete = true);
            // No frame runs: the first bundle and every reserved one behind it still go out, one at a time, in order.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (bed.Site.Server.Requests.Count < ahead + 1 && DateTime.UtcNow < deadline) Thread.Sleep(5);
            // Their bodies land in their temporary files.
            while (names.Take(ahead + 1).Any(n => !File.Exists(bed.Local(n) + ".temp") || new FileInfo(bed.Local(n) + ".temp").Length < bed.Files[n].Length) &&
                   DateTime.UtcNow < deadline)
                Thread.Sleep(5);
            Thread.Sleep(50); // nothing more may come without a frame
            Assert.Equal(names.Take(ahead + 1).Select(ContentSite.PathOf), bed.Site.Server.Requests.Select(r => r.Path));
            // The bodies are already on disk, but progress is only reported from a frame, and none
            // has run yet.
            Assert.Empty(finished);
            // One frame takes every bundle that is whole (the last may still be finishing its digest, and
            // bundles reserved meanwhile may arrive within the same frame).
            bed.Host.Step();
            Assert.True(finished.Max() >= ahead, "finished in the first frame: " + finished.Max());
            bed.Host.StepUntil(() => complete);
            foreach (var n in names) bed.AssertDownloaded(n);
            // Over the whole run each bundle was asked for once and in the order of the list,
            // including those reserved after the first frame.
            Assert.Equal(names.Select(ContentSite.PathOf), bed.Site.Server.Requests.Select(r => r.Path));
        }

        [Fact]
        public void A_reserved_bundle_waits_until_the_bundle_before_it_is_whole_and_right()
        {
            using var bed = new DownloadBed(retry: 1, routines: 1);
            var names = new List<string> { "wait/first.ab", "wait/second.ab", "wait/third.ab" };
            for (int i = 0; i < names.Count; i++) bed.With(names[i], 6_000, 500 + i);
            bed.Publish();
            // The first answer of the first bundle fails; the next bundle must not go out before its retry has succeeded.
            bed.Site.Server.Faults.Add("path=" + ContentSite.PathOf(names[0]) + ";status=500;times=1");
            bool complete = false;
            bed.Host.Download.BeginDownloadMulit(names, null, () => complete = true);
            bed.Host.StepUntil(() => complete);
            foreach (var n in names) bed.AssertDownloaded(n);
            var asked = bed.Site.Server.Requests.Select(r => (r.Path, r.Status)).ToArray();
            // The failed request and its retry must stand side by side. Had the second bundle gone
            // out as soon as it was reserved, its path would appear between them or before them.
            Assert.Equal(new[] { (ContentSite.PathOf(names[0]), 500), (ContentSite.PathOf(names[0]), 200), (ContentSite.PathOf(names[1]), 200), (ContentSite.PathOf(names[2]), 200) }, asked);
        }

        [Fact]
        public void Empty_unknown_and_repeated_lists_end_and_leave_no_routine()
        {
            using var bed = new DownloadBed(routines: 3).With(A, 5_000, 20).Publish();
            int completions = 0;
            bed.Host.Download.BeginDownloadMulit(new List<string>(), null, () => completions++);
            // Nothing has to be fetched, so the completion arrives inside the call, before any
            // frame. The same holds for the list below that names only an unknown bundle.
            Assert.Equal(1, completions);
            bed.Host.Download.BeginDownloadMulit(new List<string> { "not/listed.ab" }, null, () => completions++);
            Assert.Equal(2, completions);
            Assert.Equal(1, bed.Host.Count("无效资源包=>not/listed.ab"));
            bed.Host.Download.BeginDownloadMulit(new List<string> { A, A, "not/listed.ab" }, null, () => completions++);
            bed.Host.StepUntil(() => completions == 3);
            bed.AssertDownloaded(A);
            // The repeated name is fetched once and the unknown one is dropped, and the list still
            // completes a single time.
            Assert.Single(bed.Site.RequestsFor(A));
            Assert.Equal(0, bed.Host.Download.MulitCount);
        }

        [Fact]
        public void A_bulk_download_with_a_failing_bundle_reports_it_after_the_others()
        {
            const string B = "b.ab";
            using var bed = new DownloadBed(retry: 1, routines: 1).With(A, 5_000, 21).With(B, 5_000, 22).Publish();
            // The bundle fails both its attempts and comes first in the list of a single routine,
            // so this also shows that one failure does not keep the next bundle from being
            // fetched.
            bed.Site.Server.Faults.Add("path=" + ContentSite.PathOf(A) + ";status=500");
            IReadOnlyList<string>? failed = null;
            bool complete = false;
            bed.Host.Download.BeginDownloadMulit(new List<string> { A, B }, null, () => complete = true, f => failed = f);
            bed.Host.StepUntil(() => failed != null || complete);
            // A list with a failed bundle ends in the failure callback alone; the completion
            // callback stays silent.
            Assert.False(complete);
            Assert.Equal(new[] { A }, failed);
            bed.AssertDownloaded(B);
            Assert.Equal(0, bed.Host.Download.MulitCount);
        }

        [Theory]
        [InlineData(0, true)]
        [InlineData(-3, true)]
        [InlineData(null, true)]
        public void A_missing_or_non_positive_routine_count_falls_back_to_one(int? count, bool logged)
        {
            var settings = LauncherHost.Settings_(0, 0, 0, 1, 0);
            // The default settings already hold a routine count, so it is taken out first. A null
            // count then leaves the key missing, while 0 and -3 put a value back that cannot be
            // used.
            settings.GradeParams = settings.GradeParams.Where(g => g.Key != MhConstDefine.Download_RoutineCount).ToArray();
            if (count != null) settings.GradeParams = settings.GradeParams.Append(LauncherHost.Grade(MhConstDefine.Download_RoutineCount, count.Value)).ToArray();
            using var host = new LauncherHost(settings);
            Assert.Equal(1, host.Download.DownloadRoutineCount);
            // A missing value and an unusable one log the same line, once.
            Assert.Equal(logged ? 1 : 0, host.Count("GetGradeParamData Fail key=Download_RoutineCount"));
        }

        [Fact]
        public void Flush_size_zero_still_completes()
        {
            using var bed = new DownloadBed(flush: 0).With(A, 200_000, 23).Publish();
            // Zero is kept as it was set and not replaced by a default, so the download below
            // really runs with it.
            Assert.Equal(0, bed.Host.Download.FlushSize);
            Assert.True(bed.Single(A).Done);
            bed.AssertDownloaded(A);
        }

        /// <summary>
        /// The name serves both as a path below the writable folder and as the key of the marker in
        /// Prefs, so the assertions look at both. The rows cover a climb out of the folder, an
        /// absolute path, a plain word and a backslash.
        /// </summary>
        [Theory]
        [InlineData("../outside.ab")]
        [InlineData("/tmp/outside.ab")]
        [InlineData("ResourceVersion")]
        [InlineData("a\\b.ab")]
        public void A_hostile_name_writes_nothing_and_fails(string name)
        {
            using var bed = new DownloadBed().With(A, 1000, 24).Publish();
            // The routine is taken straight from the pool and given an entry made up for the name.
            // A bulk download would drop the name first, because the version map does not list it.
            var routine = bed.Host.Pool.Dequeue<DownloadRoutine>();
            string? failure = null;
            routine.BeginDownload(name, new AssetBundleInfoEntity { AssetBundleName = name, MD5 = "00", Size = 1 }, null, null, (_, _, e) => failure = e);
            Assert.Null(failure); // reported at the next poll, not from inside the start
            routine.OnUpdate();
            Assert.NotNull(failure);
            Assert.False(Prefs.Has(name));
            // The name is refused before any request is sent, not after an answer has arrived.
            Assert.Empty(bed.Site.Server.Requests);
            Assert.False(File.Exists(Path.Combine(bed.Host.Root, "outside.ab")));
            Assert.False(File.Exists("/tmp/outside.ab.temp"));
        }
    }
}
