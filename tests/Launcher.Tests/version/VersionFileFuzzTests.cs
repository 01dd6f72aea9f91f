/*
 * Feeds randomly damaged version files to VersionFile.Parse and accepts two outcomes: a parsed map
 * or an InvalidDataException. Half of the files, on average, are damaged in their records and
 * compressed afterwards, which tests the record reader; the others are damaged in their compressed
 * bytes, which tests inflation. The seed fixes the whole sequence and appears in the failure
 * messages, so a failing run can be repeated.
 */
using System;
using System.IO;
using Main;
using Xunit;
using Xunit.Abstractions;

namespace Launcher.Tests.Version
{
    /// <summary>
    /// Damaged version files, in their records and in their zlib bytes, parse or fail with a clear error and
    /// nothing else. Iterations: KORVIL_LAUNCHER_FUZZ_ITERATIONS (default 3000); seed: KORVIL_LAUNCHER_FUZZ_SEED.
    /// </summary>
    public class VersionFileFuzzTests
    {
        private readonly ITestOutputHelper _out;

        public VersionFileFuzzTests(ITestOutputHelper output) => _out = output;

        [Fact]
        public void Damaged_files_parse_or_fail_cleanly()
        {
            // An unset or unreadable variable makes TryParse return false, and the default
            // applies.
            int iterations = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_LAUNCHER_FUZZ_ITERATIONS"), out var n) ? n : 3000;
            int seed = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_LAUNCHER_FUZZ_SEED"), out var s) ? s : 20261229;
            _out.WriteLine("version file fuzz seed " + seed + ", " + iterations + " iterations");
            var random = new Random(seed);
            var builder = new VersionFileBuilder().Version(" 1.0 ");
            for (int i = 0; i < 6; i++) builder.Bundle("dir/b" + i + ".ab", "0CC175B9C0F1B6A831C399E269772661", (ulong)i * 1000, (byte)(i % 3), 1);
            var raw = builder.Raw();
            int parsed = 0, refused = 0;
            for (int i = 0; i < iterations; i++)
            {
                bool inRecords = random.Next(2) == 0;
                // The clone keeps raw intact; otherwise edits would pile up from one iteration to
                // the next.
                var bytes = (byte[])(inRecords ? raw : ZlibHelper.CompressBytes(raw, 6)!).Clone();
                int edits = 1 + random.Next(4);
                for (int e = 0; e < edits; e++)
                {
                    switch (random.Next(3))
                    {
                        case 0: bytes[random.Next(bytes.Length)] = (byte)random.Next(256); break;
                        // The new length runs from 0 to the current length, so this can empty the
                        // array or change nothing.
                        case 1: Array.Resize(ref bytes, random.Next(bytes.Length + 1)); break;
                        default:
                            // Adds 1 to 8 random bytes after the existing content.
                            var grown = new byte[bytes.Length + 1 + random.Next(8)];
                            random.NextBytes(grown);
                            bytes.CopyTo(grown, 0);
                            bytes = grown;
                            break;
                    }
                    // An empty array has no byte to overwrite, so case 0 would fail on the next
                    // edit.
                    if (bytes.Length == 0) break;
                }
                var file = inRecords ? ZlibHelper.CompressBytes(bytes, 6)! : bytes;
                try
                {
                    var map = VersionFile.Parse(file, out var version, (_, _) => { });
                    // An entry needs at least 14 bytes: two 2-byte lengths, an 8-byte size and two
                    // flags. The undamaged records take 341 bytes, giving a bound of 6 + 24 = 30.
                    Assert.True(map.Count <= 6 + bytes.Length / 14, "seed " + seed);
                    Assert.NotNull(version);
                    parsed++;
                }
                catch (InvalidDataException)
                {
                    refused++;
                }
                catch (Exception e)
                {
                    // Failed assertions from the try block also land here and gain the iteration
                    // number.
                    Assert.Fail("seed " + seed + ", iteration " + i + ": " + e.GetType().Name + ": " + e.Message);
                }
            }
            _out.WriteLine(parsed + " parsed, " + refused + " refused");
            // A run in which all files parse, or none do, would leave one of the two paths
            // untested.
            Assert.True(parsed > 0 && refused > 0, "seed " + seed);
        }
    }
}
