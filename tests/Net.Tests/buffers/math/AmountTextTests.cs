/*
 * Tests short money texts, the Loop helpers and the cutting of floats to a fixed precision. The
 * format tests pin the unit limits and the rounding to two decimals, the loop tests pin the
 * visiting order, and the float tests pin cutting toward zero.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using Net;
using Xunit;

namespace Net.Tests.Buffers.MathTypes
{
    public class AmountTextTests
    {
        /// <summary>
        /// The unit is chosen before rounding: 999999 / 1000 = 999.999 is shown as 1000K, not 1M.
        /// Negative amounts stay unscaled, and P is the largest unit, so bigger values just grow in
        /// front of it.
        /// </summary>
        [Theory]
        [InlineData(0L, "0B")]
        [InlineData(999L, "999B")]
        [InlineData(-5000L, "-5000B")]
        [InlineData(1000L, "1K")]
        [InlineData(1500L, "1.5K")]
        [InlineData(999999L, "1000K")]
        [InlineData(1234567L, "1.23M")]
        [InlineData(2500000000L, "2.5G")]
        [InlineData(1000000000000000L, "1P")]
        [InlineData(999999999999999999L, "1000P")]
        [InlineData(1000000000000000000L, "1000P")]
        [InlineData(long.MaxValue, "9223.37P")]
        public void FormatCoin(long value, string expected) => Assert.Equal(expected, value.FormatCoin());

        /// <summary>
        /// The units start at 10^3, 10^4, 10^8, 10^12 and 10^16. Rounding does not move a value up
        /// a unit either: 9999 gives 9.999, shown as 10千. Below 1000 there is no suffix.
        /// </summary>
        [Theory]
        [InlineData(999L, "999")]
        [InlineData(-123456L, "-123456")]
        [InlineData(1000L, "1千")]
        [InlineData(9999L, "10千")]
        [InlineData(12345L, "1.23万")]
        [InlineData(99999999L, "10000万")]
        [InlineData(100000000L, "1亿")]
        [InlineData(250000000000L, "2500亿")]
        [InlineData(1000000000000L, "1兆")]
        [InlineData(10000000000000000L, "1京")]
        [InlineData(long.MaxValue, "922.34京")]
        public void FormatRMB(long value, string expected) => Assert.Equal(expected, value.FormatRMB());

        [Fact]
        public void IntFormsWiden_AndCultureDoesNotChangeTheText()
        {
            CultureInfo saved = Thread.CurrentThread.CurrentCulture;
            try
            {
                // German uses a decimal comma, so text built with the thread's culture would read
                // 1,5K.
                Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
                Assert.Equal("1.5K", 1500.FormatCoin());
                Assert.Equal("2.15G", int.MaxValue.FormatCoin());
                Assert.Equal("1.23万", 12345.FormatRMB());
            }
            finally
            {
                // The thread may be reused by other tests, so its culture is put back even when an
                // assertion fails.
                Thread.CurrentThread.CurrentCulture = saved;
            }
        }
    }

    public class LoopTests
    {
        [Theory]
        [InlineData(0)]
        [InlineData(-3)]
        [InlineData(4)]
        public void For_CallsEachIndexInOrder(int count)
        {
            var seen = new List<int>();
            Loop.For(count, seen.Add);
            Assert.Equal(count > 0 ? count : 0, seen.Count);
            for (int i = 0; i < seen.Count; i++) Assert.Equal(i, seen[i]);
        }

        [Fact]
        public void Foreach_ListVisitsAppendedElements()
        {
            var list = new List<int> { 1, 2 };
            var seen = new List<int>();
            // The list grows while it is being walked, which a List enumerator would reject with
            // an exception. Here 1, 2 and 3 append 3, 4 and 5, and the walk ends because 4 and 5
            // append nothing.
            Loop.Foreach(list, x =>
            {
                seen.Add(x);
                if (x < 4) list.Add(x + 2);
            });
            Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen);
            var fromArray = new List<string>();
            Loop.Foreach(new[] { "a", "b" }, fromArray.Add);
            Assert.Equal(new[] { "a", "b" }, fromArray);
        }
    }
}

namespace Net.Tests.Buffers.MathTypes
{
    public class FPExtendTests
    {
        /// <summary>
        /// The value is scaled, cut and scaled back: 1.23456 * 1000 = 1234.56, cut to 1234, gives
        /// 1.234. The 5e9 row scales to 5e12, far beyond the int range, and must come back intact.
        /// </summary>
        [Theory]
        [InlineData(1.23456f, 1000f, 1.234f)]
        [InlineData(-1.23456f, 1000f, -1.234f)]
        [InlineData(1.23456f, 100f, 1.23f)]
        [InlineData(0.0009f, 1000f, 0f)]
        [InlineData(5e9f, 1000f, 5e9f)]
        public void ToFloat_CutsTowardZero(float value, float num, float expected) =>
            Assert.Equal(expected, value.ToFloat(num), 5);

        [Fact]
        public void ToFloat_PassesNonFiniteValues()
        {
            Assert.True(float.IsNaN(float.NaN.ToFloat()));
            Assert.True(float.IsPositiveInfinity(float.PositiveInfinity.ToFloat()));
        }

        [Fact]
        public void Vector3Forms()
        {
            var v = new global::Engine.Vector3(1.23456f, -2.9999f, 7f);
            global::Engine.Vector3 q = v.ToVector3();
            Assert.Equal(1.234f, q.x, 5);
            Assert.Equal(-2.999f, q.y, 5);
            global::Engine.Vector3 i = v.ToVector3Int();
            Assert.Equal(1f, i.x);
            // Cutting toward zero turns -2.9999 into -2, where rounding down would give -3.
            Assert.Equal(-2f, i.y);
            Assert.Equal(7f, i.z);
        }
    }
}
