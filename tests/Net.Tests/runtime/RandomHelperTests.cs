/*
 * Checks the bounds and repeatability of RandomHelper's draws, both the static Range over the
 * shared generator and Range1 on an instance. Exact sequences are compared with a RandomSafe built
 * from the same seed, drawn in step. The float tests cover equal bounds, very narrow ranges and
 * random ranges.
 */
using System;
using Net.Share;
using Net.System;
using Xunit;

namespace Net.Tests.Runtime
{
    // InitSeed replaces the process-wide generator; keep the tests that reseed it in one collection.
    [Collection(nameof(RandomHelperTests))]
    public class RandomHelperTests
    {
        [Fact]
        public void Range_Int_OrdersBounds_EqualBoundsGiveThatValue()
        {
            Assert.Equal(5, RandomHelper.Range(5, 5));
            Assert.Equal(0, RandomHelper.Range(0, 0));
            // The bounds come in reversed and are put in order first. The upper one is exclusive,
            // so 10 and 0 give 0 to 9.
            for (int i = 0; i < 1000; i++)
                Assert.InRange(RandomHelper.Range(10, 0), 0, 9);
        }

        [Fact]
        public void InitSeed_MakesSharedSequenceReproducible()
        {
            // Both generators must start from the same seed and be drawn equally often, since one
            // extra draw on either side would shift all later pairs.
            RandomHelper.InitSeed(1234);
            var reference = new RandomSafe(1234);
            for (int i = 0; i < 100; i++)
                Assert.Equal(reference.Next(-50, 50), RandomHelper.Range(50, -50));
        }

        [Fact]
        public void Range1_DrawsFromTheInstance()
        {
            var a = new RandomHelper(99);
            var reference = new RandomSafe(99);
            for (int i = 0; i < 100; i++)
                Assert.Equal(reference.Next(3, 17), a.Range1(17, 3));
        }

        [Theory]
        [InlineData(0.5f, 0.5f)]
        [InlineData(-3.25f, -3.25f)]
        [InlineData(0f, 0f)]
        public void Range_Float_EqualBoundsGiveThatValue(float lo, float hi)
        {
            Assert.Equal(lo, RandomHelper.Range(lo, hi));
        }

        // Bounds inside one ten-thousandth, or two bounds with no multiple of it between them, once
        // made the draw repeat for ever; now it ends with a value between the bounds.
        [Theory]
        [InlineData(0.00001f, 0.00002f)]
        [InlineData(0.00015f, 0.00019f)]
        [InlineData(0.00019f, 0.00015f)]
        [InlineData(-0.00002f, -0.00001f)]
        [InlineData(1.23456f, 1.23457f)]
        public void Range_Float_RangeWithoutCandidate_Terminates(float a, float b)
        {
            float value = RandomHelper.Range(a, b);
            Assert.InRange(value, Math.Min(a, b), Math.Max(a, b));
        }

        [Fact]
        public void Range_Float_Fuzz_StaysBetweenBoundsAndOnTheGrid()
        {
            // Environment variables can replace the seed and the number of rounds. Failure
            // messages name the seed and round, so a failing run can be repeated.
            int seed = Environment.GetEnvironmentVariable("KORVIL_FUZZ_SEED") is string s ? int.Parse(s) : 4242;
            int rounds = Environment.GetEnvironmentVariable("KORVIL_FUZZ_ROUNDS") is string r ? int.Parse(r) : 20000;
            var bounds = new Random(seed);
            var generator = new RandomHelper(seed);
            for (int round = 0; round < rounds; round++)
            {
                // The lower bound lies between -1000 and 1000, and the upper one at most about 10
                // above it.
                float lo = (float)((bounds.NextDouble() - 0.5) * 2000);
                float hi = lo + (float)(bounds.NextDouble() * 10);
                float value = generator.Range1(lo, hi);
                Assert.True(value >= lo && value <= hi, $"seed {seed}, round {round}: {value} outside [{lo}, {hi}]");
                // The upper bound may be returned only when both bounds truncate to the same
                // ten-thousandth. For example, 0.00015 and 0.00019 both become 1, leaving no
                // multiple between them.
                Assert.True(value < hi || (int)(lo * 10000f) == (int)(hi * 10000f), $"seed {seed}, round {round}: {value} reached {hi}");
            }
        }
    }
}
