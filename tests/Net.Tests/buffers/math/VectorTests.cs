using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using Net;
using Xunit;
using static Net.Tests.Buffers.MathTypes.MathAssert;
using N = System.Numerics;

namespace Net.Tests.Buffers.MathTypes
{
    public class VectorTests
    {
        [Theory]
        [InlineData(0.1f, 0.1f, 0f, true)]   // squared length 0.02
        [InlineData(0.2f, 0f, 0f, false)]    // 0.04
        [InlineData(0.17f, 0f, 0f, true)]    // 0.0289
        [InlineData(float.NaN, 0f, 0f, false)]
        public void Vector3Equality_IsLooseAgainstZero(float x, float y, float z, bool equal)
        {
            var v = new Vector3(x, y, z);
            Assert.Equal(equal, v == Vector3.zero);
            Assert.Equal(!equal, v != Vector3.zero);
        }

        [Fact]
        public void OtherPairings_UseTheTightTolerance()
        {
            Assert.True(new Vector2(0f, 9e-6f) == Vector2.zero);
            Assert.False(new Vector2(0f, 1.1e-5f) == Vector2.zero);
            Assert.True(new Vector4(0f, 0f, 0f, 9e-6f) == Vector4.zero);
            Assert.False(new Vector4(0.1f, 0f, 0f, 0f) == Vector4.zero);
        }

        [Fact]
        public void EqualsIsExact_AndHashSetsKeepNearValues()
        {
            var near = new Vector3(0.1f, 0f, 0f);
            Assert.True(near == Vector3.zero);
            Assert.False(near.Equals(Vector3.zero));
            Assert.False(near.Equals((object)Vector3.zero));
            Assert.False(near.Equals((object)new Vector2(0.1f, 0f)));
            var d = new Dictionary<Vector3, int> { [near] = 1, [Vector3.zero] = 2 };
            Assert.Equal(2, d.Count);

            var nan = new Vector3(float.NaN, 1f, 2f);
            Assert.True(nan.Equals(nan));
            Assert.Equal(nan.GetHashCode(), new Vector3(float.NaN, 1f, 2f).GetHashCode());
            Assert.True(new Vector3(0f, 0f, 0f).Equals(new Vector3(-0f, 0f, 0f)));
            Assert.Equal(new Vector3(0f, 0f, 0f).GetHashCode(), new Vector3(-0f, 0f, 0f).GetHashCode());
        }

        [Fact]
        public void HashCodes_FollowTheShiftRule()
        {
            Assert.Equal(1f.GetHashCode() ^ (2f.GetHashCode() << 2), new Vector2(1f, 2f).GetHashCode());
            Assert.Equal(1f.GetHashCode() ^ (2f.GetHashCode() << 2) ^ ((-3f).GetHashCode() >> 2), new Vector3(1f, 2f, -3f).GetHashCode());
            Assert.Equal(1f.GetHashCode() ^ (2f.GetHashCode() << 2) ^ (3f.GetHashCode() >> 2) ^ ((-4f).GetHashCode() >> 1),
                new Vector4(1f, 2f, 3f, -4f).GetHashCode());
        }

        [Theory]
        [InlineData("en-US")]
        [InlineData("de-DE")]
        [InlineData("fr-FR")]
        public void ToString_IgnoresCulture(string culture)
        {
            CultureInfo saved = Thread.CurrentThread.CurrentCulture;
            try
            {
                Thread.CurrentThread.CurrentCulture = new CultureInfo(culture);
                Assert.Equal("(1.0, 2.5)", new Vector2(1f, 2.5f).ToString());
                Assert.Equal("(1.0, 2.0, 3.0)", new Vector3(1f, 2f, 3f).ToString());
                Assert.Equal("(1, 2, 3)", new Vector3(1f, 2f, 3f).ToString("F0"));
                Assert.Equal("(0.5, -1.0, 0.0, 2.0)", new Vector4(0.5f, -1f, 0f, 2f).ToString());
                Assert.Equal("(0.50, 1.00, 0.00, 2.00)", new Vector4(0.5f, 1f, 0f, 2f).ToString("F2"));
            }
            finally
            {
                Thread.CurrentThread.CurrentCulture = saved;
            }
        }

        [Fact]
        public void Constructors_AndIndexers()
        {
            Assert.True(new Vector3(5f).Equals(new Vector3(5f, 5f, 5f)));
            Assert.True(new Vector3(1f, 2f).Equals(new Vector3(1f, 2f, 0f)));
            Assert.True(new Vector3(new Vector2(1f, 2f), 3f).Equals(new Vector3(1f, 2f, 3f)));
            Assert.True(new Vector4(1f, 2f).Equals(new Vector4(1f, 2f, 0f, 0f)));
            Assert.True(new Vector4(1f, 2f, 3f).Equals(new Vector4(1f, 2f, 3f, 0f)));
            Assert.True(Vector3.fwd.Equals(Vector3.forward));

            var v = new Vector3(1f, 2f, 3f);
            v[2] = 9f;
            Assert.Equal(9f, v[2]);
            Assert.Equal("Invalid Vector3 index!", Assert.Throws<IndexOutOfRangeException>(() => v[3]).Message);
            Assert.Equal("Invalid Vector2 index!", Assert.Throws<IndexOutOfRangeException>(() => new Vector2()[-1]).Message);
            Assert.Equal("Invalid Vector4 index!", Assert.Throws<IndexOutOfRangeException>(() => { var w = new Vector4(); w[4] = 1f; }).Message);
        }

        [Fact]
        public void ImplicitConversions_BetweenSizes()
        {
            Vector2 a = new Vector3(1f, 2f, 3f);
            Vector3 b = new Vector2(1f, 2f);
            Vector4 c = new Vector3(1f, 2f, 3f);
            Vector3 d = new Vector4(1f, 2f, 3f, 4f);
            Vector2 e = new Vector4(1f, 2f, 3f, 4f);
            Assert.True(a.Equals(new Vector2(1f, 2f)));
            Assert.True(b.Equals(new Vector3(1f, 2f, 0f)));
            Assert.True(c.Equals(new Vector4(1f, 2f, 3f, 0f)));
            Assert.True(d.Equals(new Vector3(1f, 2f, 3f)));
            Assert.True(e.Equals(new Vector2(1f, 2f)));
        }

        [Fact]
        public void Normalize_EngineStyleVersusRefForm()
        {
            Assert.True(Vector3.Normalize(new Vector3(0f, 0f, 1e-6f)).Equals(Vector3.zero));
            var small = new Vector3(0f, 0f, 1e-3f);
            Vector3.Normalize(ref small, out Vector3 r);
            Assert.True(r.Equals(small));
            var big = new Vector3(3f, 0f, 4f);
            Vector3.Normalize(ref big, out r);
            AssertNear(new Vector3(0.6f, 0f, 0.8f), r);
            Assert.True(new Vector4(0f, 0f, 0f, 1e-6f).normalized.Equals(Vector4.zero));
            Assert.True(new Vector2(1e-6f, 0f).normalized.Equals(Vector2.zero));
            Assert.True(Vector2.Normalize(new Vector2(1e-3f, 0f)).Equals(new Vector2(1e-3f, 0f)));
            AssertNear(new Vector3(0f, 1f, 0f), new Vector3(0f, 5f, 0f).normalized);
            var inst = new Vector3(0f, 0f, 2f);
            inst.Normalize();
            Assert.True(inst.Equals(Vector3.forward));
        }

        [Fact]
        public void Angles()
        {
            Assert.Equal(0f, Vector2.Angle(new Vector2(1f, 0f), Vector2.zero));
            Assert.Equal(180f, Vector3.Angle(new Vector3(1f, 0f, 0f), new Vector3(-1f, 0f, 0f)), 3);
            Assert.Equal(90f, Vector2.SignedAngle(new Vector2(1f, 0f), new Vector2(0f, 1f)), 3);
            Assert.Equal(-90f, Vector2.SignedAngle(new Vector2(0f, 1f), new Vector2(1f, 0f)), 3);
            Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.down), 3);
            Assert.Equal(MathF.PI / 2f, Vector3.AngleBetween(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 3f)), 5);

            var a = new Vector3(2f, 0f, 0f);
            var b = new Vector3(0f, 3f, 0f);
            Vector3.Angle(ref a, ref b, out float r);
            Assert.Equal(90f, r, 3);
            Assert.True(a.Equals(new Vector3(1f, 0f, 0f)));
            Assert.True(b.Equals(new Vector3(0f, 1f, 0f)));

            var c = new Vector2(0f, 4f);
            var d = new Vector2(-2f, 0f);
            Vector2.Angle(ref c, ref d, out r);
            Assert.Equal(90f, r, 3);
            Assert.True(c.Equals(Vector2.up));
        }

        [Fact]
        public void MoveTowards_SamePointDoesNotDivideByZero()
        {
            var a = new Vector3(1f, 2f, 3f);
            Assert.True(Vector3.MoveTowards(a, a, 0f).Equals(a));
            Assert.True(Vector2.MoveTowards(Vector2.one, Vector2.one, 0f).Equals(Vector2.one));
            Assert.True(Vector4.MoveTowards(Vector4.one, Vector4.one, 0f).Equals(Vector4.one));
            AssertNear(new Vector3(1f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 1f));
            Assert.True(Vector3.MoveTowards(Vector3.zero, Vector3.one, 5f).Equals(Vector3.one));
        }

        [Fact]
        public void EngineStyleStatics_AgainstSystemNumerics()
        {
            Seeded.Cases(7, 200, (rnd, i) =>
            {
                Vector3 a = RandomVector(rnd), b = RandomVector(rnd);
                N.Vector3 na = ToN(a), nb = ToN(b);
                AssertNear(FromN(N.Vector3.Cross(na, nb)), Vector3.Cross(a, b));
                Close(N.Vector3.Dot(na, nb), Vector3.Dot(a, b));
                Close(N.Vector3.Distance(na, nb), Vector3.Distance(a, b));
                AssertNear(FromN(N.Vector3.Reflect(na, N.Vector3.Normalize(nb))), Vector3.Reflect(a, b.normalized));
                AssertNear(FromN(N.Vector3.Lerp(na, nb, 0.3f)), Vector3.Lerp(a, b, 0.3f));
                AssertNear(FromN(N.Vector3.Min(na, nb)), Vector3.Min(a, b));
                AssertNear(FromN(N.Vector3.Max(na, nb)), Vector3.Max(a, b));
                AssertNear(FromN(N.Vector3.Normalize(na)), a.normalized);

                Vector3.Cross(ref a, ref b, out Vector3 cr);
                AssertNear(FromN(N.Vector3.Cross(na, nb)), cr);
                Vector3.Reflect(ref a, ref b, out Vector3 rf);
                AssertNear(FromN(N.Vector3.Reflect(na, nb)), rf);
                Close(N.Vector3.DistanceSquared(na, nb), Vector3.DistanceSquared(a, b));
                Close(na.Length(), a.Length());
                AssertNear(FromN(N.Vector3.Clamp(na, N.Vector3.Zero, new N.Vector3(1f))), Vector3.Clamp(a, Vector3.zero, Vector3.one));
                float h = 0.4f, h2 = h * h, h3 = h2 * h;
                N.Vector3 herm = na * (2 * h3 - 3 * h2 + 1) + nb * (-2 * h3 + 3 * h2) + nb * (h3 - 2 * h2 + h) + na * (h3 - h2);
                AssertNear(FromN(herm), Vector3.Hermite(a, b, b, a, 0.4f));
            });
        }

        [Fact]
        public void ProjectionsAndHelpers()
        {
            AssertNear(new Vector3(2f, 0f, 0f), Vector3.Project(new Vector3(2f, 3f, 0f), new Vector3(5f, 0f, 0f)));
            Assert.True(Vector3.Project(Vector3.one, new Vector3(1e-3f, 0f, 0f)).Equals(Vector3.zero));
            AssertNear(new Vector3(0f, 3f, 0f), Vector3.ProjectOnPlane(new Vector3(2f, 3f, 0f), Vector3.right));
            AssertNear(new Vector3(0f, 3f, 0f), Vector3.Exclude(Vector3.right, new Vector3(2f, 3f, 0f)));
            var v = new Vector3(2f, 3f, 0f);
            var n = new Vector3(1e-3f, 0f, 0f);
            Vector3.Project(ref v, ref n, out Vector3 p);
            AssertNear(new Vector3(2f, 0f, 0f), p);
            Assert.True(float.IsNaN(Vector4.Project(Vector4.one, Vector4.zero).x));
            AssertNear(new Vector3(0f, 5f, 0f), Vector3.ClampMagnitude(new Vector3(0f, 10f, 0f), 5f));
            Assert.True(new Vector2(-2f, 1f).Equals(Vector2.Perpendicular(new Vector2(1f, 2f))));
            Assert.True(Vector3.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, 2f)).Equals(new Vector3(2f, 4f, 6f)));
            Assert.True(Vector3.Divide(new Vector3(2f, 4f, 6f), 2f).Equals(new Vector3(1f, 2f, 3f)));
            Assert.Equal(0f, Vector3.SmoothStep(Vector3.zero, Vector3.one, -1f).x);
            Assert.Equal(1f, Vector3.SmoothStep(Vector3.zero, Vector3.one, 3f).x);
            Assert.Equal(0.5f, Vector2.SmoothStep(Vector2.zero, Vector2.one, 0.5f).y);
        }

        [Fact]
        public void OrthoNormalize_BuildsAnOrthonormalBasis()
        {
            var n = new Vector3(0f, 0f, 5f);
            var t = new Vector3(1f, 0f, 1f);
            var b = new Vector3(3f, 3f, 3f);
            Vector3.OrthoNormalize(ref n, ref t, ref b);
            AssertNear(Vector3.forward, n);
            AssertNear(Vector3.right, t);
            AssertNear(Vector3.up, b);

            var n2 = Vector3.zero;
            var t2 = Vector3.zero;
            Vector3.OrthoNormalize(ref n2, ref t2);
            AssertNear(Vector3.right, n2);
            Assert.Equal(1f, t2.magnitude, 5);
            Assert.Equal(0f, Vector3.Dot(n2, t2), 5);
        }

        [Fact]
        public void SmoothDamp_ReachesTargetWithoutOvershoot()
        {
            var vel = Vector3.zero;
            var pos = Vector3.zero;
            var target = new Vector3(10f, -5f, 2f);
            for (int i = 0; i < 300; i++)
                pos = Vector3.SmoothDamp(pos, target, ref vel, 0.2f, float.PositiveInfinity, 0.02f);
            AssertNear(target, pos, 1e-2f);

            var vel2 = Vector2.zero;
            Vector2 p2 = Vector2.SmoothDamp(Vector2.zero, new Vector2(100f, 0f), ref vel2, 1f, 2f, 0.1f);
            Assert.True(p2.x > 0f && p2.x < 2f);
        }

        public static TheoryData<string, Vector4, Vector4> StaticVectors => new TheoryData<string, Vector4, Vector4>
        {
            // Compared as 4-vectors; a missing component is 0.
            { "Vector2.zero", Vector2.zero, new Vector4(0f, 0f) },
            { "Vector2.one", Vector2.one, new Vector4(1f, 1f) },
            { "Vector2.up", Vector2.up, new Vector4(0f, 1f) },
            { "Vector2.down", Vector2.down, new Vector4(0f, -1f) },
            { "Vector2.left", Vector2.left, new Vector4(-1f, 0f) },
            { "Vector2.right", Vector2.right, new Vector4(1f, 0f) },
            { "Vector2.positiveInfinity", Vector2.positiveInfinity, new Vector4(float.PositiveInfinity, float.PositiveInfinity) },
            { "Vector2.negativeInfinity", Vector2.negativeInfinity, new Vector4(float.NegativeInfinity, float.NegativeInfinity) },
            { "Vector3.zero", Vector3.zero, new Vector4(0f, 0f, 0f) },
            { "Vector3.one", Vector3.one, new Vector4(1f, 1f, 1f) },
            { "Vector3.up", Vector3.up, new Vector4(0f, 1f, 0f) },
            { "Vector3.down", Vector3.down, new Vector4(0f, -1f, 0f) },
            { "Vector3.left", Vector3.left, new Vector4(-1f, 0f, 0f) },
            { "Vector3.right", Vector3.right, new Vector4(1f, 0f, 0f) },
            { "Vector3.forward", Vector3.forward, new Vector4(0f, 0f, 1f) },
            { "Vector3.back", Vector3.back, new Vector4(0f, 0f, -1f) },
            { "Vector3.fwd", Vector3.fwd, new Vector4(0f, 0f, 1f) },
            { "Vector3.positiveInfinity", Vector3.positiveInfinity, new Vector4(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity) },
            { "Vector3.negativeInfinity", Vector3.negativeInfinity, new Vector4(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity) },
            { "Vector4.zero", Vector4.zero, new Vector4(0f, 0f, 0f, 0f) },
            { "Vector4.one", Vector4.one, new Vector4(1f, 1f, 1f, 1f) },
            { "Vector4.positiveInfinity", Vector4.positiveInfinity, new Vector4(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity) },
            { "Vector4.negativeInfinity", Vector4.negativeInfinity, new Vector4(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity) },
        };

        [Theory]
        [MemberData(nameof(StaticVectors))]
        public void StaticVector(string name, Vector4 actual, Vector4 expected) => Assert.True(expected.Equals(actual), name);

        // t of 2 and −1: the engine-style Lerp clamps to the end points, LerpUnclamped and the ref form do not.
        [Theory]
        [InlineData(2f, 10f, 20f)]
        [InlineData(-1f, 0f, -10f)]
        [InlineData(0.25f, 2.5f, 2.5f)]
        public void Lerp_ClampsOnlyTheEngineStyleForm(float t, float clamped, float unclamped)
        {
            Assert.True(new Vector2(clamped, 0f).Equals(Vector2.Lerp(Vector2.zero, new Vector2(10f, 0f), t)));
            Assert.True(new Vector3(0f, clamped, 0f).Equals(Vector3.Lerp(Vector3.zero, new Vector3(0f, 10f, 0f), t)));
            Assert.True(new Vector4(0f, 0f, 0f, clamped).Equals(Vector4.Lerp(Vector4.zero, new Vector4(0f, 0f, 0f, 10f), t)));
            Assert.True(new Vector2(unclamped, 0f).Equals(Vector2.LerpUnclamped(Vector2.zero, new Vector2(10f, 0f), t)));
            Assert.True(new Vector3(0f, unclamped, 0f).Equals(Vector3.LerpUnclamped(Vector3.zero, new Vector3(0f, 10f, 0f), t)));
            Assert.True(new Vector4(0f, 0f, 0f, unclamped).Equals(Vector4.LerpUnclamped(Vector4.zero, new Vector4(0f, 0f, 0f, 10f), t)));

            Vector2 a2 = Vector2.zero, b2 = new Vector2(10f, 0f);
            Vector2.Lerp(ref a2, ref b2, t, out Vector2 r2);
            Assert.True(new Vector2(unclamped, 0f).Equals(r2));
            Vector3 a3 = Vector3.zero, b3 = new Vector3(0f, 10f, 0f);
            Vector3.Lerp(ref a3, ref b3, t, out Vector3 r3);
            Assert.True(new Vector3(0f, unclamped, 0f).Equals(r3));
            Vector4 a4 = Vector4.zero, b4 = new Vector4(0f, 0f, 0f, 10f);
            Vector4.Lerp(ref a4, ref b4, t, out Vector4 r4);
            Assert.True(new Vector4(0f, 0f, 0f, unclamped).Equals(r4));
            Assert.Equal(clamped, Mathf.Lerp(0f, 10f, t));
            Assert.Equal(unclamped, Mathf.LerpUnclamped(0f, 10f, t));
        }

        // The engine-style form tests the length against 1e-5 and gives zero below it or for NaN; the ref form tests
        // the squared length, keeps a short vector as it is and lets NaN through.
        [Theory]
        [InlineData(float.NaN, 0f, 0f, false)]
        [InlineData(0f, 0f, 0f, false)]
        [InlineData(0f, 9e-6f, 0f, false)]
        [InlineData(0f, 3e-3f, 0f, true)]
        public void Normalize_DegenerateLengths(float x, float y, float z, bool engineStyleUnit)
        {
            var v3 = new Vector3(x, y, z);
            var v2 = new Vector2(x, y);
            var v4 = new Vector4(x, y, z, 0f);
            Vector3 e3 = engineStyleUnit ? Vector3.up : Vector3.zero;
            Assert.True(Vector3.Normalize(v3).Equals(e3));
            Assert.True(v3.normalized.Equals(e3));
            Assert.True(v2.normalized.Equals((Vector2)e3));
            Assert.True(Vector4.Normalize(v4).Equals((Vector4)e3));

            Vector3.Normalize(ref v3, out Vector3 r3);
            Vector2.Normalize(ref v2, out Vector2 r2);
            Vector4.Normalize(ref v4, out Vector4 r4);
            if (float.IsNaN(x))
            {
                Assert.True(float.IsNaN(r3.x) && float.IsNaN(r2.x) && float.IsNaN(r4.x));
            }
            else
            {
                Assert.True(r3.Equals(v3));
                Assert.True(r2.Equals(v2));
                Assert.True(r4.Equals(v4));
                Assert.True(Vector2.Normalize(v2).Equals(v2));
            }
        }

        private static Vector3 RandomVector(Random r) =>
            new Vector3((float)(r.NextDouble() * 20 - 10), (float)(r.NextDouble() * 20 - 10), (float)(r.NextDouble() * 20 - 10));

        internal static N.Vector3 ToN(Vector3 v) => new N.Vector3(v.x, v.y, v.z);
        internal static Vector3 FromN(N.Vector3 v) => new Vector3(v.X, v.Y, v.Z);

        internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        {
            float scale = Math.Max(1f, expected.magnitude);
            Assert.True((expected - actual).magnitude <= tolerance * scale, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
        }
    }
}
