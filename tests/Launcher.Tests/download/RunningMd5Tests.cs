using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Main;
using Xunit;

namespace Launcher.Tests.Download
{
    public class RunningMd5Tests
    {
        private const int MiB = 1 << 20;

        public static IEnumerable<object[]> Cases() => new[]
        {
            // total bytes, largest write (writes are of random sizes up to it, seeded)
            new object[] { 0, 1 },
            new object[] { 1, 1 },
            new object[] { MiB, MiB },          // exactly one slot
            new object[] { MiB + 1, 65536 },    // one byte into the next slot
            new object[] { 12 * MiB + 7, 65536 }, // the ring of slots wraps around
            new object[] { 9 * MiB, 3 * MiB },  // one write fills several slots
            new object[] { 5 * MiB + 3, 1000 },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void The_digest_equals_the_whole_streams_MD5_however_it_is_written(int total, int largestWrite)
        {
            const int seed = 27;
            var bytes = Bytes.Random(total, seed);
            foreach (bool pipelined in new[] { false, true })
            {
                using var md5 = new RunningMd5(pipelined);
                var random = new Random(seed);
                for (int at = 0; at < total;)
                {
                    int n = Math.Min(total - at, random.Next(1, largestWrite + 1));
                    // The writer reuses its buffer at once, as the request's read loop does.
                    var buffer = new byte[n + 10];
                    Buffer.BlockCopy(bytes, at, buffer, 5, n);
                    md5.Append(buffer, 5, n);
                    Array.Clear(buffer);
                    at += n;
                }
                Assert.True(Bytes.Md5(bytes) == md5.Finish(), "seed " + seed + ", pipelined " + pipelined);
            }
        }

        [Fact]
        public async Task Disposing_without_finishing_ends_the_digest_thread()
        {
            var md5 = new RunningMd5(pipelined: true);
            md5.Append(new byte[3 * MiB + 5], 0, 3 * MiB + 5);
            await Task.Run(md5.Dispose).WaitAsync(TimeSpan.FromSeconds(10));
            md5.Dispose(); // twice is harmless
        }
    }
}
