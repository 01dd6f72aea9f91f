using System;

namespace Net
{
    /// <summary>The process-wide random source of the extensions.</summary>
    internal static class SharedRandom
    {
        /// <summary>A value from the lower bound up to, not including, the upper one; the bounds may come in either order.</summary>
        internal static int Range(int minValue, int maxValue)
        {
            if (minValue > maxValue) (minValue, maxValue) = (maxValue, minValue);
            return global::System.Random.Shared.Next(minValue, maxValue);
        }
    }
}
