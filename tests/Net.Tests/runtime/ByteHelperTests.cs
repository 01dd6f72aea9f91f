/*
 * Checks the text ByteHelper.ToString gives for a size in bytes: a number with at most two
 * decimals followed by a unit from B to P, in steps of 1024. The cases cover the unit borders,
 * sizes beyond the largest unit, and cultures that write numbers differently.
 */
using System;
using System.Globalization;
using Net.Helper;
using Xunit;

namespace Net.Tests.Runtime
{
    public class ByteHelperTests
    {
        /// <summary>
        /// The unit is chosen before rounding: 1048575 is below 1024 * 1024, so it stays in K, and
        /// 1023.999 then rounds to "1024K". Past P there is no larger unit, so 2 to the power 70
        /// gives "1048576P".
        /// </summary>
        [Theory]
        [InlineData(0d, "0B")]
        [InlineData(1023d, "1023B")]
        [InlineData(1024d, "1K")]
        [InlineData(1536d, "1.5K")]
        [InlineData(1500d, "1.46K")]
        [InlineData(1048575d, "1024K")]
        [InlineData(1048576d, "1M")]
        [InlineData(1073741824d, "1G")]
        [InlineData(1099511627776d * 1.25, "1.25T")]
        [InlineData(1125899906842624d, "1P")]
        [InlineData(1152921504606846976d, "1024P")]
        [InlineData(1180591620717411303424d, "1048576P")]
        [InlineData(12.345, "12.34")]
        [InlineData(1234567d, "1.18M")]
        public void ToString_GivesExactText(double size, string expected)
        {
            // A row may leave out the B: "12.34" ends in a digit and becomes "12.34B".
            if (!expected.EndsWith("B") && !char.IsLetter(expected[^1]))
                expected += "B";
            Assert.Equal(expected, ByteHelper.ToString(size));
        }

        [Fact]
        public void ToString_HugeAndInfiniteSizes_DoNotFailOrHang()
        {
            // Repeated division never brings infinity below 1024, so the choice of unit has to end
            // at P by itself.
            Assert.EndsWith("P", ByteHelper.ToString(double.MaxValue));
            Assert.EndsWith("P", ByteHelper.ToString(double.PositiveInfinity));
        }

        [Theory]
        [InlineData("de-DE")]
        [InlineData("fr-FR")]
        [InlineData("ar-SA")]
        public void ToString_IgnoresCulture(string culture)
        {
            var saved = CultureInfo.CurrentCulture;
            try
            {
                // German, for one, writes a decimal comma, which would give "1,5K" if the current
                // culture were used.
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal("1.5K", ByteHelper.ToString(1536));
                Assert.Equal("1023B", ByteHelper.ToString(1023));
            }
            finally
            {
                CultureInfo.CurrentCulture = saved;
            }
        }
    }
}
