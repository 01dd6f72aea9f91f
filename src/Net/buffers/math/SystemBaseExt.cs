/*
 * Turns amounts into short texts by dividing them down and appending a unit. FormatCoin loops
 * through steps of 1000, while FormatRMB picks one divisor and unit from ranges; the int overloads
 * widen to long and share the same code. Both keep at most two decimals with invariant-culture
 * formatting, and negative amounts are never scaled.
 */
using System;
using System.Globalization;

namespace Net
{
    /// <summary>Short display texts for large amounts.</summary>
    public static class SystemBaseExt
    {
        /// <summary>
        /// The index is the number of divisions by 1000, so the order matters.
        /// </summary>
        private static readonly string[] CoinUnits = { "B", "K", "M", "G", "T", "P" };

        public static string FormatCoin(this int self) => FormatCoin((long)self);

        /// <summary>Steps of 1000 up to "P"; amounts beyond 1000 P stay in P rather than running out of units.</summary>
        public static string FormatCoin(this long self)
        {
            double x = self;
            int unit = 0;
            if (self >= 1000)
            {
                do
                {
                    x /= 1000.0;
                    unit++;
                }
                while (x >= 1000.0 && unit < CoinUnits.Length - 1);
            }
            // 1234567 is divided twice to 1.234567, rounded here to 1.23 and shown as 1.23M; 1500
            // gives 1.5K without a trailing zero.
            x = Math.Round(x, 2, MidpointRounding.ToEven);
            return x.ToString(CultureInfo.InvariantCulture) + CoinUnits[unit];
        }

        public static string FormatRMB(this int self) => FormatRMB((long)self);

        public static string FormatRMB(this long self)
        {
            if (self <= 999)
                return ((double)self).ToString("f0", CultureInfo.InvariantCulture);
            double divisor;
            string unit;
            if (self <= 9999)
            {
                divisor = 1e3;
                unit = Net.System.BufferTexts.Kept.Thousand;
            }
            else if (self <= 99999999)
            {
                divisor = 1e4;
                unit = Net.System.BufferTexts.Kept.TenThousand;
            }
            else if (self <= 999999999999)
            {
                divisor = 1e8;
                unit = Net.System.BufferTexts.Kept.HundredMillion;
            }
            else if ((double)self < 1e16)
            {
                divisor = 1e12;
                unit = Net.System.BufferTexts.Kept.Trillion;
            }
            else
            {
                divisor = 1e16;
                unit = Net.System.BufferTexts.Kept.TenQuadrillion;
            }
            // 12345678 falls in the 1e4 range and becomes 1234.57 plus that unit; 20000 gives just
            // 2.
            return (self / divisor).ToString("0.##", CultureInfo.InvariantCulture) + unit;
        }
    }
}
