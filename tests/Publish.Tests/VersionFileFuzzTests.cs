/*
 * Feeds VersionFile.Read a long run of damaged inputs and accepts two outcomes: a result, or an
 * InvalidDataException. A round damages the uncompressed records and compresses them again, so
 * that the damage gets past zlib and reaches the record parser, or, about one time in five, alters
 * a byte of a finished file instead. Another exception, a failed assertion included, comes out
 * wrapped with the seed that repeats the run.
 */
using System;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.Linq;
using Xunit;

namespace Publish.Tests
{
    public class VersionFileFuzzTests
    {
        // KORVIL_VERSIONFILE_FUZZ_ITERATIONS=1000000 runs it at length; KORVIL_VERSIONFILE_FUZZ_SEED picks the seed.
        private static int Iterations =>
            int.TryParse(Environment.GetEnvironmentVariable("KORVIL_VERSIONFILE_FUZZ_ITERATIONS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 3000;

        [Fact]
        public void Damaged_files_either_read_or_fail_with_a_clear_error()
        {
            // Without the variable, or with text that is not an int, the seed is a constant, so a
            // plain run repeats the same inputs.
            int seed = int.TryParse(Environment.GetEnvironmentVariable("KORVIL_VERSIONFILE_FUZZ_SEED"), out int fixedSeed) ? fixedSeed : 20261229;
            var rng = new Random(seed);
            // Indexes 0 to 3 already give the four combinations of the two flags: both, neither,
            // first, second.
            var good = Enumerable.Range(0, 6).Select(i => new BundleEntry("b/" + i + ".bundle", new string((char)('A' + i), 32), (ulong)i * 1000, i % 2 == 0, i % 3 == 0)).ToArray();
            var raw = VersionFile.Encode("9.9", good);
            try
            {
                for (int i = 0; i < Iterations; i++)
                {
                    var mutated = (byte[])raw.Clone();
                    switch (rng.Next(4))
                    {
                        // The upper bound is exclusive, so at least one byte goes; a length of 0
                        // leaves no data.
                        case 0: mutated = mutated[..rng.Next(mutated.Length)]; break;
                        case 1:
                            for (int k = rng.Next(1, 6); k > 0; k--) mutated[rng.Next(mutated.Length)] = (byte)rng.Next(256);
                            break;
                        case 2:
                            BitConverter.TryWriteBytes(mutated.AsSpan(0, 4), rng.Next(int.MinValue, int.MaxValue));
                            break;
                        default:
                            mutated = new byte[rng.Next(64)];
                            rng.NextBytes(mutated);
                            break;
                    }
                    byte[] file;
                    if (rng.Next(5) == 0)
                    {
                        file = VersionFile.Write("9.9", good);
                        // XOR with 1 to 255, never 0, so the byte is sure to change.
                        file[rng.Next(file.Length)] ^= (byte)rng.Next(1, 256);
                    }
                    else
                    {
                        using var ms = new MemoryStream();
                        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, true)) z.Write(mutated);
                        file = ms.ToArray();
                    }
                    try
                    {
                        var (_, bundles) = VersionFile.Read(file);
                        // A huge damaged count must not come back as that many entries; the
                        // ceiling is 6 + 64 = 70.
                        Assert.True(bundles.Count <= good.Length + 64);
                    }
                    catch (InvalidDataException)
                    {
                    }
                }
            }
            catch (Exception e)
            {
                throw new InvalidOperationException("The version file fuzz failed with seed " + seed + " (KORVIL_VERSIONFILE_FUZZ_SEED repeats it).", e);
            }
        }
    }
}
