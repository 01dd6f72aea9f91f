/*
 * Checks the Calc and CalcRef extension methods, which apply an operator chosen by a numeric code:
 * 0 adds, 1 subtracts, 2 multiplies, 3 divides, 4 takes the remainder, 5 is exclusive or and 6 is
 * and. A failed operation must keep the old value and log one line. The integer tests go through
 * Run, which turns the differing overloads into one pair of success and stored value. Because log
 * lines are counted exactly, the class sits in a collection that does not run in parallel.
 */
using System;
using Net;
using Xunit;

namespace Net.Tests.Buffers.MathTypes
{
    /// <summary>
    /// xunit joins this class to the collection definition below by this string, so the two must
    /// stay identical.
    /// </summary>
    [Collection("arithmetic log")]
    public class MathExtTests
    {
        /// <summary>
        /// Examples: 250 + 10 = 260 does not fit a byte, so 250 stays; 5 xor 3 = 6 fits, but 5 xor
        /// −1 = −6 does not. The lowest int or long divided by −1 overflows, yet its remainder by
        /// −1 must succeed with 0.
        /// </summary>
        public static TheoryData<string, long, int, int, bool, long> IntegerCases => new TheoryData<string, long, int, int, bool, long>
        {
            // form, value, operand, code, succeeds, stored value
            { "byte", 250, 10, 0, false, 250 },
            { "byte", 5, 10, 1, false, 5 },
            { "byte", 5, 10, 0, true, 15 },
            { "byte", 200, 2, 2, false, 200 },
            { "byte", 7, 2, 3, true, 3 },
            { "byte", 7, 2, 4, true, 1 },
            { "byte", 5, 3, 5, true, 6 },
            { "byte", 5, -1, 5, false, 5 },
            { "byte", 6, 3, 6, true, 2 },
            { "sbyte", -100, -100, 0, false, -100 },
            { "sbyte", -128, -1, 3, false, -128 },
            { "sbyte", -7, 2, 4, true, -1 },
            { "sbyte", -7, 2, 3, true, -3 },
            { "short", 32767, 1, 0, false, 32767 },
            { "short", -300, 100, 2, true, -30000 },
            { "ushort", 0, 1, 1, false, 0 },
            { "ushort", 65534, 1, 0, true, 65535 },
            { "int", int.MaxValue, 1, 0, false, int.MaxValue },
            { "int", int.MinValue, -1, 3, false, int.MinValue },
            { "int", int.MinValue, -1, 4, true, 0 },
            { "int", -7, 2, 4, true, -1 },
            { "int", 100, 7, 2, true, 700 },
            { "uint", 5, 10, 1, false, 5 },
            { "uint", 4000000000, 200000000, 0, true, 4200000000 },
            { "long", long.MaxValue, 1, 0, false, long.MaxValue },
            { "long", long.MinValue, -1, 3, false, long.MinValue },
            { "long", long.MinValue, -1, 4, true, 0 },
            { "long", 10, -3, 2, true, -30 },
            { "ulong", 3, 4, 1, false, 3 },
            { "ulong", 12, 10, 6, true, 8 },
        };

        [Theory]
        [MemberData(nameof(IntegerCases))]
        public void IntegerForms(string form, long value, int operand, int code, bool succeeds, long stored)
        {
            using var log = new ErrorLogCapture();
            (bool ok, long result) = Run(log, form, value, operand, code);
            Assert.Equal(succeeds, ok);
            Assert.Equal(stored, result);
            // A failure that logs nothing, or twice, breaks the case even when the stored value is
            // right.
            Assert.Equal(succeeds ? 0 : 1, log.Lines.Count);
        }

        [Theory]
        [InlineData("byte")]
        [InlineData("sbyte")]
        [InlineData("short")]
        [InlineData("ushort")]
        [InlineData("int")]
        [InlineData("uint")]
        [InlineData("long")]
        [InlineData("ulong")]
        public void DivisionByZero_FailsAndKeepsTheValue(string form)
        {
            using var log = new ErrorLogCapture();
            // Codes 3 and 4 both divide, so a zero operand must fail for each and leave the 9 in
            // place.
            Assert.Equal((false, 9L), Run(log, form, 9, 0, 3));
            Assert.Equal((false, 9L), Run(log, form, 9, 0, 4));
            Assert.Equal(2, log.Lines.Count);
            Assert.Contains("DivideByZeroException", log.Lines[0]);
        }

        [Theory]
        [InlineData("byte")]
        [InlineData("int")]
        [InlineData("uint")]
        [InlineData("long")]
        [InlineData("ulong")]
        public void UnknownCode_FailsWithItsMessage(string form)
        {
            using var log = new ErrorLogCapture();
            // Operand 1 suits the defined operators, so only the code 7, one past the last of
            // them, can cause the failure.
            Assert.Equal((false, 9L), Run(log, form, 9, 1, 7));
            Assert.Single(log.Lines);
            // The heading speaks of arithmetic overflow even for an unknown code; the second
            // fragment says that there is no such operand. Rewording the logged message means
            // changing both literals.
            Assert.Contains("[Error] 算术溢出:", log.Lines[0]);
            Assert.Contains("没有这个操作数", log.Lines[0]);
        }

        [Fact]
        public void ByValueAndRefIntForms()
        {
            using var log = new ErrorLogCapture();
            // The by-value form returns the receiver unchanged on overflow, so the result alone
            // does not reveal a failure.
            Assert.Equal(int.MaxValue, int.MaxValue.Calc(1, 0));
            int v = int.MaxValue;
            // CalcRef returns the same number that it leaves in v, on failure as well as on
            // success.
            Assert.Equal(int.MaxValue, v.CalcRef(1, 0));
            Assert.Equal(int.MaxValue, v);
            v = 40;
            Assert.Equal(42, v.CalcRef(2, 0));
            Assert.Equal(42, v);
            // Only the two overflowing calls log; 40 + 2 adds no line.
            Assert.Equal(2, log.Lines.Count);
        }

        [Fact]
        public void FloatingForms_FollowIeeeAndRejectBitCodes()
        {
            using var log = new ErrorLogCapture();
            float f = 1f;
            // Division by zero succeeds for float and double, giving infinity here and NaN for 0 /
            // 0 below, where the integer forms fail.
            Assert.True(f.Calc(0f, 3));
            Assert.True(float.IsPositiveInfinity(f));
            f = 7.5f;
            Assert.True(f.Calc(2f, 4));
            Assert.Equal(1.5f, f);
            Assert.False(f.Calc(2f, 5));
            Assert.Equal(1.5f, f);

            double d = 0.0;
            Assert.True(d.Calc(0.0, 3));
            Assert.True(double.IsNaN(d));
            d = 2.0;
            Assert.False(d.Calc(1.0, 5));
            Assert.False(d.Calc(1.0, 6));
            Assert.Equal(2.0, d);
            Assert.True(d.Calc(3.0, 2));
            Assert.Equal(6.0, d);

            decimal m = 10m;
            // Decimal has no infinity or NaN, so a zero divisor and an overflow fail as they do
            // for integers.
            Assert.False(m.Calc(0m, 3));
            Assert.False(m.Calc(0m, 4));
            Assert.Equal(10m, m);
            m = decimal.MaxValue;
            Assert.False(m.Calc(1m, 0));
            Assert.Equal(decimal.MaxValue, m);
            m = 10m;
            Assert.True(m.Calc(4m, 3));
            Assert.Equal(2.5m, m);
            // One float, two double and three decimal calls failed.
            Assert.Equal(6, log.Lines.Count);
        }

        /// <summary>
        /// Converts the value to the type named by form, calls its Calc and widens what is stored
        /// to long. The value must fit that type, or the case would not start from the number in
        /// its row.
        /// </summary>
        private static (bool, long) Run(ErrorLogCapture log, string form, long value, int operand, int code)
        {
            byte oper = (byte)code;
            switch (form)
            {
                case "byte": { byte v = (byte)value; bool ok = v.Calc(operand, oper); return (ok, v); }
                case "sbyte": { sbyte v = (sbyte)value; bool ok = v.Calc(operand, oper); return (ok, v); }
                case "short": { short v = (short)value; bool ok = v.Calc(operand, oper); return (ok, v); }
                case "ushort": { ushort v = (ushort)value; bool ok = v.Calc(operand, oper); return (ok, v); }
                case "int":
                {
                    // The by-value form tells failure only through the log.
                    int before = log.Lines.Count;
                    int r = ((int)value).Calc(operand, oper);
                    // The line count before and after the call stands in for the missing success
                    // flag, so log must already be capturing.
                    return (log.Lines.Count == before, r);
                }
                // The uint and ulong forms take an unsigned operand, so their cases need
                // non-negative ones.
                case "uint": { uint v = (uint)value; bool ok = v.Calc((uint)operand, oper); return (ok, v); }
                case "long": { long v = value; bool ok = v.Calc(operand, code); return (ok, v); }
                case "ulong": { ulong v = (ulong)value; bool ok = v.Calc((ulong)operand, code); return (ok, (long)v); }
                default: throw new ArgumentException(form);
            }
        }
    }

    /// <summary>
    /// Empty on purpose of the attribute: xunit only reads the definition, and without it the exact
    /// line counts could be upset by tests running at the same time.
    /// </summary>
    [CollectionDefinition("arithmetic log", DisableParallelization = true)]
    public class ArithmeticLogCollection
    {
    }
}
