/*
 * Checks that answers stay correct when things overlap: many reads at once, and a publish in the
 * middle of a download. Both tests compare the received bytes with those Served generated or the
 * test wrote.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Engine;
using Publish;
using Xunit;

namespace ContentServer.Tests
{
    public class LoadTests
    {
        [Fact]
        public async Task Parallel_whole_and_range_reads_all_get_their_own_bytes()
        {
            using var s = new Served();
            var rng = new Random(7);
            // ToList starts all 32 requests before the first is awaited; left lazy, they would run
            // one after another.
            var jobs = Enumerable.Range(0, 32).Select(i =>
            {
                // Only bundles longer than one byte qualify, because rng.Next(1, length) needs a
                // start inside the file. Three of Served's five remain, hence i % 3.
                var (name, bytes) = s.Bundles.Where(b => b.Value.Length > 1).ElementAt(i % 3);
                int from = i % 2 == 0 ? 0 : rng.Next(1, bytes.Length);
                return (name, bytes, from, task: Web.Get(s.Url(name), from == 0 ? null : "bytes=" + from + "-"));
            }).ToList();
            foreach (var (name, bytes, from, task) in jobs)
            {
                var got = await task;
                Assert.Equal(WebResult.Success, got.Result);
                Assert.Equal(bytes[from..], got.Body);
            }
        }

        [Fact]
        public async Task A_download_under_way_while_a_new_version_is_published_gets_the_old_file_whole()
        {
            using var s = new Served();
            const string name = "game/download/hotfix.assetbundle";
            var old = s.Bundles[name];
            // The stall holds the answer after 1000 bytes, giving the publish below time to
            // replace the file.
            s.Host.Faults.Add("path=" + Served.UrlPath(name) + ";times=1;stall=400;stall-after=1000");
            var pending = Web.Get(s.Url(name));
            var until = DateTime.UtcNow + Served.Deadline;
            // The request must have met its rule before the publish starts, or it could be given
            // the new file.
            while (s.Host.Faults.Rules[0].Used == 0)
            {
                Assert.True(DateTime.UtcNow < until);
                await Task.Delay(5);
            }

            var fresh = new byte[1234];
            new Random(3).NextBytes(fresh);
            File.WriteAllBytes(Path.Combine(s.Folder, "bundles", name), fresh);
            var options = new PublishOptions { BundleFolder = Path.Combine(s.Folder, "bundles"), OutputRoot = Path.Combine(s.Folder, "root"), ResourceVersion = "1.0.8" };
            Publisher.Publish(options);

            var during = await pending;
            Assert.Equal(WebResult.Success, during.Result);
            Assert.Equal(old, during.Body);
            var after = await Web.Get(s.Url(name));
            Assert.Equal(fresh, after.Body);
            var (version, bundles) = VersionFile.Read((await Web.Get(s.Host.RealSourceUrl() + "VersionFile.bytes")).Body);
            Assert.Equal("1.0.8", version);
            Assert.Equal(1234UL, bundles.Single(b => b.AssetBundleName == name).Size);
        }
    }
}
