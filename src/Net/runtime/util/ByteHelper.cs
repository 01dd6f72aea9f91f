using System;
using System.Globalization;

namespace Net.Helper
{
    /// <summary>Short texts of byte counts.</summary>
    public static class ByteHelper
    {
        private static readonly string[] Units = { "B", "K", "M", "G", "T", "P" };

        /// <summary>
        /// The byte count with a unit letter, e.g. 1536 gives "1.5K". The unit is chosen before rounding
        /// (1048575 gives "1024K"). Sizes beyond the last unit stay in it rather than running out of units.
        /// </summary>
        public static string ToString(double size)
        {
            int i = 0;
            while (size >= 1024 && i < Units.Length - 1)
            {
                size *= 1d / 1024;
                i++;
            }
            size = Math.Round(size * 100, MidpointRounding.ToEven) / 100;
            return size.ToString(CultureInfo.InvariantCulture) + Units[i];
        }
    }
}
