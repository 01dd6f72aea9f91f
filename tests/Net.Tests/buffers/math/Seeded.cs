using System;
using System.Globalization;

namespace Net.Tests.Buffers.MathTypes
{
    /// <summary>
    /// Seeded random cases. A failure names its seed and case. For a long run raise the case count, e.g.
    /// <c>KORVIL_MATH_CASES=1000 dotnet test tests/Net.Tests --filter "FullyQualifiedName~Net.Tests.Buffers"</c>
    /// (a multiplier); <c>KORVIL_MATH_SEED</c> replaces every seed to explore further.
    /// </summary>
    internal static class Seeded
    {
        private static readonly int Multiplier = ReadInt("KORVIL_MATH_CASES") ?? 1;
        private static readonly int? SeedOverride = ReadInt("KORVIL_MATH_SEED");

        internal static void Cases(int seed, int count, Action<Random, int> body)
        {
            seed = SeedOverride ?? seed;
            var rnd = new Random(seed);
            long total = (long)count * Math.Max(1, Multiplier);
            for (int i = 0; i < total; i++)
            {
                try
                {
                    body(rnd, i);
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"failed with seed {seed} at case {i}: {e.Message}", e);
                }
            }
        }

        private static int? ReadInt(string name) =>
            int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
    }
}
