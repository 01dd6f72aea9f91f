/*
 * Pins the scalar helpers of Mathf, and the constants of the vector and quaternion types, to
 * literal expected values. Tables cover rounding, wrapping and conversion to int, while single
 * calls cover clamping, interpolation, angles and line crossings. The damping test feeds its
 * velocity back from step to step, and the random test predicts its first result with a second
 * generator of the same seed. No test depends on another.
 */
using System;
using Net;
using Xunit;

namespace Net.Tests.Buffers.MathTypes
{
    public class MathfTests
    {
        [Fact]
        public void Constants_AreTheSinglePrecisionValues()
        {
            Assert.Equal(1e-5f, Mathf.Epsilon);
            Assert.Equal((float)Math.PI, Mathf.PI);
            Assert.Equal(0.0174532924f, Mathf._Deg2Rad);
            Assert.Equal(57.2957802f, Mathf._Rad2Deg);
        }

        /// <summary>
        /// Each row holds a label, the actual value and the expected one. The vector epsilons are
        /// 1e-5 but the quaternion one is 1e-6.
        /// </summary>
        public static TheoryData<string, float, float> Constants => new TheoryData<string, float, float>
        {
            { "Mathf.CosAngle20", Mathf.CosAngle20, 0.939692616f },
            { "Mathf.CompareEpsilon", Mathf.CompareEpsilon, 9.99999997e-07f },
            { "Mathf.Infinity", Mathf.Infinity, float.PositiveInfinity },
            { "Mathf.NegativeInfinity", Mathf.NegativeInfinity, float.NegativeInfinity },
            { "Mathf.PI", Mathf.PI, 3.14159274f },
            { "Vector2.kEpsilon", Vector2.kEpsilon, 9.99999975e-06f },
            { "Vector2.kEpsilonNormalSqrt", Vector2.kEpsilonNormalSqrt, 1e-15f },
            { "Vector3.kEpsilon", Vector3.kEpsilon, 9.99999975e-06f },
            { "Vector3.kEpsilonNormalSqrt", Vector3.kEpsilonNormalSqrt, 1e-15f },
            { "Vector4.kEpsilon", Vector4.kEpsilon, 9.99999975e-06f },
            { "Quaternion.kEpsilon", Quaternion.kEpsilon, 1e-6f },
        };

        /// <summary>
        /// Equals allows no tolerance, so a change in the last bit of a constant fails; the label
        /// then tells which one.
        /// </summary>
        [Theory]
        [MemberData(nameof(Constants))]
        public void Constant(string name, float actual, float expected) => Assert.True(expected.Equals(actual), name);

        /// <summary>
        /// The numbers after the value are its ceiling, floor and rounding. The last row is the
        /// lowest int, which float holds exactly, so it is still in range.
        /// </summary>
        [Theory]
        [InlineData(1.2f, 2, 1, 1)]
        [InlineData(-1.2f, -1, -2, -1)]
        [InlineData(-0.5f, 0, -1, 0)]
        [InlineData(0.5f, 1, 0, 0)]
        [InlineData(1.5f, 2, 1, 2)]
        [InlineData(-3.5f, -3, -4, -4)]
        [InlineData(7f, 7, 7, 7)]
        [InlineData(-2147483648f, int.MinValue, int.MinValue, int.MinValue)]
        public void ToInt_InRange(float value, int ceil, int floor, int round)
        {
            Assert.Equal(ceil, Mathf.CeilToInt(value));
            Assert.Equal(floor, Mathf.FloorToInt(value));
            Assert.Equal(round, Mathf.RoundToInt(value));
            Assert.Equal((float)ceil, Mathf.Ceil(value));
            Assert.Equal((float)floor, Mathf.Floor(value));
        }

        /// <summary>
        /// The 2.5 rows show the rule: rounding halves away from zero would give 3, whereas 3.5
        /// gives 4 either way.
        /// </summary>
        [Theory]
        [InlineData(2.5f, 2f)]
        [InlineData(3.5f, 4f)]
        [InlineData(-2.5f, -2f)]
        [InlineData(1.4f, 1f)]
        public void Round_IsHalfToEven(float value, float expected)
        {
            Assert.Equal(expected, Mathf.Round(value));
            Assert.Equal((int)expected, Mathf.RoundToInt(value));
        }

        /// <summary>
        /// 3e9 lies above int.MaxValue, about 2.147e9. Nothing is thrown, and the value returned is
        /// also the correct result for −2147483648, so a caller cannot tell the two apart.
        /// </summary>
        [Theory]
        [InlineData(float.PositiveInfinity)]
        [InlineData(float.NegativeInfinity)]
        [InlineData(float.NaN)]
        [InlineData(3e9f)]
        public void ToInt_OutOfRangeGivesMinValue(float value)
        {
            Assert.Equal(int.MinValue, Mathf.RoundToInt(value));
            Assert.Equal(int.MinValue, Mathf.CeilToInt(value));
            Assert.Equal(int.MinValue, Mathf.FloorToInt(value));
        }

        /// <summary>
        /// A negative input wraps up from the end, where the % operator would give −1; 725 − 2 ·
        /// 360 = 5.
        /// </summary>
        [Theory]
        [InlineData(-1f, 360f, 359f)]
        [InlineData(725f, 360f, 5f)]
        [InlineData(0f, 360f, 0f)]
        public void Repeat_WrapsIntoRange(float t, float length, float expected) =>
            Assert.Equal(expected, Mathf.Repeat(t, length), 4);

        /// <summary>
        /// The difference is wrapped to the nearer side: 350 − 10 = 340 becomes −20, and 190
        /// becomes −170. An exact half turn stays +180.
        /// </summary>
        [Theory]
        [InlineData(10f, 350f, -20f)]
        [InlineData(350f, 10f, 20f)]
        [InlineData(0f, 180f, 180f)]
        [InlineData(0f, 190f, -170f)]
        public void DeltaAngle_TakesTheShortWay(float current, float target, float expected) =>
            Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);

        [Fact]
        public void SmallScalarRules()
        {
            // Zero counts as positive; the result is not 0.
            Assert.Equal(1f, Mathf.Sign(0f));
            Assert.Equal(-1f, Mathf.Sign(-0.1f));
            // The lowest int has no positive counterpart, so it comes back unchanged, where
            // Math.Abs would throw.
            Assert.Equal(int.MinValue, Mathf.Abs(int.MinValue));
            // An empty array gives 0, but a null one throws, as checked below.
            Assert.Equal(0f, Mathf.Min(Array.Empty<float>()));
            Assert.Equal(0, Mathf.Max(Array.Empty<int>()));
            Assert.Equal(-3f, Mathf.Min(4f, -3f, 2f));
            Assert.Equal(7, Mathf.Max(1, 7, 3));
            Assert.Throws<NullReferenceException>(() => Mathf.Max((float[])null!));
            // Equal ends would mean dividing by zero; the result must be 0 instead.
            Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 5f));
            Assert.Equal(0.5f, Mathf.InverseLerp(0f, 10f, 5f));
            Assert.Equal(1f, Mathf.Clamp01(3f));
            Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
            Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
            // 7 runs 2 past the end at 5 and is reflected back to 3.
            Assert.Equal(3f, Mathf.PingPong(7f, 5f), 4);
            Assert.Equal(1f, Mathf.MoveTowards(0f, 5f, 1f));
            Assert.Equal(5f, Mathf.MoveTowards(4.5f, 5f, 1f));
            Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
            // A magnitude above the second argument, here 4 over 2, is returned as it is. Below it
            // the curve applies and the sign is kept: (1 / 2)² · 2 = 0.5, so −1 gives −0.5.
            Assert.Equal(-4f, Mathf.Gamma(-4f, 2f, 3f));
            Assert.Equal(-0.25f, Mathf.Gamma(-1f, 2f, 2f) / 2f, 5);
            Assert.True(Mathf.CompareApproximate(1f, 1f + 5e-7f));
            Assert.False(Mathf.CompareApproximate(1.0, 1.00001));
        }

        [Fact]
        public void AngleHelpers()
        {
            // The short way from 10 to 340 is −30, and half of it gives −5, which is not wrapped
            // to 355.
            Assert.Equal(-5f, Mathf.LerpAngle(10f, 340f, 0.5f), 3);
            // A step of 90 covers the remaining 30, so the target comes back as it was given, 340
            // and not −20.
            Assert.Equal(340f, Mathf.MoveTowardsAngle(10f, 340f, 90f), 3);
            Assert.Equal(0f, Mathf.MoveTowardsAngle(10f, 340f, 10f), 3);
            Assert.Equal(90f, Mathf.Rad2Deg(Mathf.PI / 2f), 4);
            Assert.Equal(Mathf.PI, Mathf.Deg2Rad(180f), 6);
            Vector3 r = Mathf.Deg2Rad(new Vector3(90f, 180f, 0f));
            Assert.Equal(Mathf.PI, r.y, 6);
        }

        [Fact]
        public void SmoothDamp_ConvergesAndNeverOvershoots()
        {
            // v carries the velocity from one call to the next; resetting it inside the loop would
            // change the motion.
            float v = 0f, x = 0f;
            for (int i = 0; i < 200; i++)
            {
                // 200 steps of 0.02 make 4 seconds, over 13 smoothing times, enough to settle on
                // 10.
                x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 0.02f);
                Assert.True(x <= 10f);
            }
            Assert.Equal(10f, x, 2);

            float v2 = 0f;
            // The speed limit of 1 keeps the first step short although the target is 100 away.
            float capped = Mathf.SmoothDamp(0f, 100f, ref v2, 1f, 1f, 0.1f);
            Assert.True(capped < 1f);
            // The short way from 10 to 350 ends at −10, hence the added 360.
            Assert.Equal(350f, Mathf.SmoothDampAngle(10f, 350f, ref v, 0.0001f, float.PositiveInfinity, 1f) + 360f, 2);
        }

        [Fact]
        public void LineIntersection_CrossAndParallel()
        {
            // The 7s are a marker: if they survive a call, it did not write its result.
            var result = new Vector2(7f, 7f);
            Assert.True(Mathf.LineIntersection(new Vector2(0, 0), new Vector2(2, 2), new Vector2(0, 2), new Vector2(2, 0), ref result));
            Assert.Equal(1f, result.x, 5);
            Assert.Equal(1f, result.y, 5);

            result = new Vector2(7f, 7f);
            Assert.False(Mathf.LineIntersection(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1), ref result));
            Assert.Equal(7f, result.x);

            // Lines cross at (3, 3), outside the first segment.
            Assert.True(Mathf.LineIntersection(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 6), new Vector2(6, 0), ref result));
            result = new Vector2(7f, 7f);
            // The same lines as before, but the segment form also needs the crossing to lie on
            // both segments.
            Assert.False(Mathf.LineSegmentIntersection(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 6), new Vector2(6, 0), ref result));
            Assert.Equal(7f, result.x);
            Assert.True(Mathf.LineSegmentIntersection(new Vector2(0, 0), new Vector2(4, 4), new Vector2(0, 6), new Vector2(6, 0), ref result));
            Assert.Equal(3f, result.x, 5);
        }

        [Fact]
        public void RandomToLong_IsNonNegativeLittleEndian()
        {
            // Both generators start from seed 42, so bytes holds the eight bytes that r is about
            // to produce.
            var r = new Random(42);
            var bytes = new byte[8];
            new Random(42).NextBytes(bytes);
            // Masking with long.MaxValue clears the top bit, which keeps the number non-negative.
            long expected = (long)(BitConverter.ToUInt64(bytes, 0) & long.MaxValue);
            Assert.Equal(expected, Mathf.RandomToLong(r));
            for (int i = 0; i < 100; i++) Assert.True(Mathf.RandomToLong(r) >= 0);
        }
    }
}
