using System;
using System.Threading;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// Process-wide random source for picking among addresses or array elements, and a
    /// <see cref="RandomSafe"/> of its own for the instance draws.
    /// </summary>
    public class RandomHelper : RandomSafe
    {
        // Bounds a float draw whose range holds no ten-thousandth between the bounds; such a range could
        // otherwise be redrawn for ever. In any range that holds one, 64 misses in a row are beyond chance.
        private const int FloatDrawAttempts = 64;

        private const float Step = 0.0001f;

        private static RandomSafe random = new RandomSafe(Guid.NewGuid().GetHashCode());

        public RandomHelper() { }

        public RandomHelper(int seed) : base(seed) { }

        /// <summary>Replaces the shared generator, making the shared sequence reproducible.</summary>
        public static void InitSeed(int Seed) => Volatile.Write(ref random, new RandomSafe(Seed));

        public static int Range(int minValue, int maxValue) => Range(Volatile.Read(ref random), minValue, maxValue);

        public static float Range(float minValue, float maxValue) => Range(Volatile.Read(ref random), minValue, maxValue);

        public int Range1(int minValue, int maxValue) => Range(this, minValue, maxValue);

        public float Range1(float minValue, float maxValue) => Range(this, minValue, maxValue);

        private static int Range(RandomSafe generator, int minValue, int maxValue)
            => minValue <= maxValue ? generator.Next(minValue, maxValue) : generator.Next(maxValue, minValue);

        /// <summary>A multiple of one ten-thousandth from the lower bound up to, but below, the upper one.</summary>
        private static float Range(RandomSafe generator, float minValue, float maxValue)
        {
            float lo = Math.Min(minValue, maxValue);
            float hi = Math.Max(minValue, maxValue);
            float result = lo;
            for (int attempt = 0; attempt < FloatDrawAttempts; attempt++)
            {
                int a = (int)(lo * 10000f);
                int b = (int)(hi * 10000f);
                result = generator.Next(a, b) * Step;
                if (result >= lo && result <= hi)
                    return result;
            }
            return Math.Clamp(result, lo, hi);
        }
    }
}
