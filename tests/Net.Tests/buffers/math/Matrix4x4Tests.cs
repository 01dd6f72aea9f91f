/*
 * Checks Matrix4x4: its storage, products, inverses, builders, decomposition and text. Where
 * System.Numerics has a counterpart it is the reference: arguments go out through ToN, which
 * transposes them, and results come back through FromN, so products appear in reverse order.
 * Seeded.Cases repeats a callback over random cases drawn from a fixed seed. The remaining tests
 * use small matrices whose results can be followed by hand, and pin exact exception messages.
 */
using System;
using System.Globalization;
using System.Threading;
using Net;
using Xunit;
using static Net.Tests.Buffers.MathTypes.MathAssert;
using static Net.Tests.Buffers.MathTypes.VectorTests;
using N = System.Numerics;

namespace Net.Tests.Buffers.MathTypes
{
    public class Matrix4x4Tests
    {
        [Fact]
        public void Storage_IsColumnMajorAndIndexedByRowThenColumn()
        {
            // The constructor takes rows, while the flat index runs down the columns. Each value
            // spells its place, row · 10 + column, so 12 sits in row 1, column 2, at flat index 1
            // + 2 · 4 = 9.
            var m = new Matrix4x4(0f, 1f, 2f, 3f, 10f, 11f, 12f, 13f, 20f, 21f, 22f, 23f, 30f, 31f, 32f, 33f);
            Assert.Equal(12f, m.m12);
            Assert.Equal(12f, m[1, 2]);
            Assert.Equal(12f, m[9]);
            Assert.Equal(10f, m[1]);
            Assert.True(m.GetRow(1).Equals(new Vector4(10f, 11f, 12f, 13f)));
            Assert.True(m.GetColumn(1).Equals(new Vector4(1f, 11f, 21f, 31f)));
            // The constructor with four vectors takes columns, unlike the one with sixteen
            // numbers.
            var byColumns = new Matrix4x4(m.GetColumn(0), m.GetColumn(1), m.GetColumn(2), m.GetColumn(3));
            Assert.True(byColumns.Equals(m));
            Assert.Equal("Invalid matrix index!", Assert.Throws<IndexOutOfRangeException>(() => m[16]).Message);
            Assert.Equal("Invalid column index!", Assert.Throws<IndexOutOfRangeException>(() => m.GetColumn(4)).Message);
            Assert.Equal("Invalid row index!", Assert.Throws<IndexOutOfRangeException>(() => m.GetRow(-1)).Message);
        }

        [Fact]
        public void SetRowAndColumn_WriteUntilTheFirstBadIndex()
        {
            Matrix4x4 m = Matrix4x4.zero;
            m.SetColumn(2, new Vector4(1f, 2f, 3f, 4f));
            Assert.True(m.GetColumn(2).Equals(new Vector4(1f, 2f, 3f, 4f)));
            m.SetRow(3, new Vector4(5f, 6f, 7f, 8f));
            Assert.True(m.GetRow(3).Equals(new Vector4(5f, 6f, 7f, 8f)));

            // Row 4 does not exist, but its flat indices 4, 8 and 12 do, so three values land in
            // row 0 before index 16 throws. A failed SetRow therefore leaves the matrix partly
            // changed.
            Matrix4x4 bad = Matrix4x4.zero;
            Assert.Throws<IndexOutOfRangeException>(() => bad.SetRow(4, new Vector4(1f, 2f, 3f, 4f)));
            Assert.Equal(1f, bad[4]);
            Assert.Equal(2f, bad[8]);
            Assert.Equal(3f, bad[12]);
        }

        [Fact]
        public void AxisProperties()
        {
            Matrix4x4 m = Matrix4x4.Rotate(Quaternion.Euler(0f, 90f, 0f));
            // A quarter turn about y takes x to −z and z to x; right and forward are the images of
            // those axes.
            AssertNear(new Vector3(0f, 0f, -1f), m.right);
            AssertNear(new Vector3(1f, 0f, 0f), m.forward);
            AssertNear(-m.up, m.down);
            // The setters of back and left store the negated vector in the opposite axis.
            m.back = new Vector3(1f, 2f, 3f);
            Assert.True(m.forward.Equals(new Vector3(-1f, -2f, -3f)));
            m.left = Vector3.one;
            Assert.True(m.right.Equals(-Vector3.one));
        }

        [Fact]
        public void Products_AgainstSystemNumerics()
        {
            Seeded.Cases(21, 200, (rnd, i) =>
            {
                Matrix4x4 a = RandomMatrix(rnd), b = RandomMatrix(rnd);
                // Transposing reverses a product, so b comes first on the System.Numerics side.
                Near(FromN(ToN(b) * ToN(a)), a * b, 1e-4f);
                Near(FromN(ToN(b) * ToN(a)), Matrix4x4.Multiply(a, b), 1e-4f);
                Near(a * b, Matrix4x4.Multiply(a, b), 1e-5f);
                // A determinant is the same for a matrix and its transpose, so no reordering is
                // needed.
                Close(ToN(a).GetDeterminant(), a.Determinant(), 1e-4f);
                // Transposing only moves elements, so the tolerance is 0; a + b − b on the next
                // line does round and needs one.
                Near(FromN(N.Matrix4x4.Transpose(ToN(a))), Matrix4x4.Transpose(a), 0f);
                Near(a + b - b, a, 1e-5f);
                Near(-a, Matrix4x4.zero - a, 0f);

                var v = new Vector4((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble(), 1f);
                // Numerics multiplies a row vector by the transposed matrix, which equals our
                // matrix times a column vector.
                N.Vector4 nv = N.Vector4.Transform(new N.Vector4(v.x, v.y, v.z, v.w), ToN(a));
                Vector4 ours = a * v;
                Close(nv.X, ours.x);
                Close(nv.W, ours.w);
                Vector4 viaDouble = Matrix4x4.TransformVector4(a, v);
                Close(nv.Y, viaDouble.y);

                // Rounding errors in an inverse grow as the determinant nears zero, so such cases
                // are skipped and the rest get the looser 2e-3.
                if (N.Matrix4x4.Invert(ToN(a), out N.Matrix4x4 inv) && Math.Abs(a.Determinant()) > 0.05f)
                {
                    Near(FromN(inv), Matrix4x4.Invert(a), 2e-3f);
                    Near(Matrix4x4.identity, a * a.inverse, 2e-3f);
                }
            });
        }

        [Fact]
        public void Builders_AgainstSystemNumerics()
        {
            // The Create builders take radians, whereas Quaternion.Euler takes degrees.
            Near(FromN(N.Matrix4x4.CreateRotationX(0.7f)), Matrix4x4.CreateRotationX(0.7f));
            Near(FromN(N.Matrix4x4.CreateRotationY(0.7f)), Matrix4x4.CreateRotationY(0.7f));
            Near(FromN(N.Matrix4x4.CreateRotationZ(0.7f)), Matrix4x4.CreateRotationZ(0.7f));
            var axis = new Vector3(1f, 2f, -2f).normalized;
            Near(FromN(N.Matrix4x4.CreateFromAxisAngle(ToN(axis), 1.1f)), Matrix4x4.CreateFromAxisAngle(axis, 1.1f));
            Near(FromN(N.Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.4f, 1.2f)), Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.4f, 1.2f));
            Near(FromN(N.Matrix4x4.CreateOrthographic(4f, 3f, 0.5f, 50f)), Matrix4x4.CreateOrthographic(4f, 3f, 0.5f, 50f));
            // Scale and translation builders only place their arguments, so they must match
            // exactly.
            Near(FromN(N.Matrix4x4.CreateScale(2f, 3f, 4f)), Matrix4x4.CreateScale(new Vector3(2f, 3f, 4f)), 0f);
            Near(FromN(N.Matrix4x4.CreateTranslation(2f, 3f, 4f)), Matrix4x4.CreateTranslation(new Vector3(2f, 3f, 4f)), 0f);
            Near(Matrix4x4.Translate(new Vector3(1f, 2f, 3f)), Matrix4x4.CreateTranslation(new Vector3(1f, 2f, 3f)), 0f);
            Near(Matrix4x4.Scale(new Vector3(1f, 2f, 3f)), Matrix4x4.CreateScale(new Vector3(1f, 2f, 3f)), 0f);
        }

        /// <summary>
        /// The numbers are the camera position, the target and the up vector. In the first row the
        /// camera stands at z = −5 and looks at the origin, so the target must land at (0, 0, 5).
        /// The last row looks along −(1, 1, 1) with z as up.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f, -5f, 0f, 0f, 0f, 0f, 1f, 0f)]
        [InlineData(1f, 2f, 3f, 4f, -1f, 7f, 0f, 1f, 0f)]
        [InlineData(5f, 5f, 5f, 0f, 0f, 0f, 0f, 0f, 1f)]
        public void CreateLookAt_MapsTheCameraToTheOriginAndTheTargetOntoPlusZ(float px, float py, float pz, float tx, float ty, float tz, float ux, float uy, float uz)
        {
            var pos = new Vector3(px, py, pz);
            var target = new Vector3(tx, ty, tz);
            var up = new Vector3(ux, uy, uz);
            Matrix4x4 view = Matrix4x4.CreateLookAt(pos, target, up);
            AssertNear(Vector3.zero, view.MultiplyPoint3x4(pos));
            AssertNear(new Vector3(0f, 0f, (target - pos).magnitude), view.MultiplyPoint3x4(target));
            // The bottom row must be exactly 0, 0, 0, 1; only then does MultiplyPoint3x4, which
            // leaves that row out, give the full result.
            Assert.Equal(0f, view.m30);
            Assert.Equal(0f, view.m31);
            Assert.Equal(0f, view.m32);
            Assert.Equal(1f, view.m33);
            // The left-handed builder is the matching one: the plain CreateLookAt of
            // System.Numerics puts the target on −z.
            Near(FromN(N.Matrix4x4.CreateLookAtLeftHanded(ToN(pos), ToN(target), ToN(up))), view);
        }

        [Fact]
        public void TrsAndPoints()
        {
            // Points are scaled first and then moved: (1, 0, 0) becomes (2, 0, 0) and then (3, 2,
            // 3). Vectors and directions skip the move and stay at (2, 0, 0).
            Matrix4x4 trs = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.identity, new Vector3(2f, 2f, 2f));
            Assert.True(trs.MultiplyPoint3x4(new Vector3(1f, 0f, 0f)).Equals(new Vector3(3f, 2f, 3f)));
            Assert.True(trs.MultiplyPoint(new Vector3(1f, 0f, 0f)).Equals(new Vector3(3f, 2f, 3f)));
            Assert.True(trs.MultiplyVector(new Vector3(1f, 0f, 0f)).Equals(new Vector3(2f, 0f, 0f)));
            Assert.True(Matrix4x4.TransformPosition(trs, new Vector3(1f, 0f, 0f)).Equals(new Vector3(3f, 2f, 3f)));
            Assert.True(Matrix4x4.TransformDirection(trs, new Vector3(1f, 0f, 0f)).Equals(new Vector3(2f, 0f, 0f)));

            Matrix4x4 noW = Matrix4x4.identity;
            // With this corner at 0 the computed w is 0, and MultiplyPoint divides by it.
            noW.m33 = 0f;
            Assert.True(float.IsInfinity(noW.MultiplyPoint(new Vector3(1f, 0f, 0f)).x));
            noW.m30 = 5f;
            // The 3x4 form ignores the bottom row, so neither the zero corner nor the 5 changes
            // its result.
            Assert.True(noW.MultiplyPoint3x4(new Vector3(1f, 0f, 0f)).Equals(new Vector3(1f, 0f, 0f)));

            Quaternion q = Quaternion.Euler(10f, 70f, -30f);
            var s = new Vector3(1f, 2f, 3f);
            var t = new Vector3(-4f, 5f, 6f);
            // Row vectors meet the factors from left to right, so scale, rotation, translation
            // there is the order that TRS applies here.
            N.Matrix4x4 n = N.Matrix4x4.CreateScale(ToN(s)) * N.Matrix4x4.CreateFromQuaternion(ToN(q)) * N.Matrix4x4.CreateTranslation(ToN(t));
            Near(FromN(n), Matrix4x4.TRS(t, q, s));
        }

        [Fact]
        public void Decompose_GivesBackTrs()
        {
            Seeded.Cases(13, 100, (rnd, i) =>
            {
                Quaternion q = RandomRotation(rnd);
                // Each scale is between 0.5 and 3.5. With positive scales the parts can be
                // recovered uniquely, apart from the sign of the quaternion, hence SameRotation.
                var s = new Vector3(0.5f + (float)rnd.NextDouble() * 3, 0.5f + (float)rnd.NextDouble() * 3, 0.5f + (float)rnd.NextDouble() * 3);
                var t = new Vector3((float)rnd.NextDouble() * 10, -(float)rnd.NextDouble() * 10, 3f);
                Matrix4x4.TRS(t, q, s).Decompose(out Vector3 scale, out Quaternion rotation, out Vector3 translation);
                AssertNear(s, scale);
                SameRotation(q, rotation);
                Assert.True(translation.Equals(t));
            });
        }

        // Nothing is checked: a singular matrix inverts to infinities and NaN, and nothing throws.
        [Theory]
        [InlineData(0f, 0f, 0f)]
        [InlineData(1f, 1f, 0f)]
        [InlineData(2f, 0f, 3f)]
        public void Invert_SingularGivesNonFiniteValues(float sx, float sy, float sz)
        {
            // One zero factor is enough to make the determinant 0, as in 1 · 1 · 0.
            Matrix4x4 m = Matrix4x4.Scale(new Vector3(sx, sy, sz));
            Assert.Equal(0f, m.Determinant());
            Matrix4x4 inv = Matrix4x4.Invert(m);
            // Elements that would be 0 in an ordinary inverse must turn non-finite as well, since
            // zero times infinity is NaN.
            for (int i = 0; i < 16; i++)
                Assert.False(float.IsFinite(inv[i]), $"element {i} is {inv[i]}");
            // This relies on Equals counting NaN as equal to NaN, as float.Equals does.
            Assert.True(inv.Equals(m.inverse));
            Matrix4x4.Invert(ref m, out Matrix4x4 viaRef);
            Assert.True(inv.Equals(viaRef));
        }

        [Fact]
        public void Decompose_NegativeScaleStillRebuildsTheMatrix()
        {
            Seeded.Cases(23, 100, (rnd, i) =>
            {
                Quaternion q = RandomRotation(rnd);
                // Gives a size between 0.5 and 2.5 with a random sign, so it never comes near
                // zero, where the rotation would be lost.
                float Pick() => (float)(rnd.NextDouble() * 2 + 0.5) * (rnd.Next(2) == 0 ? -1f : 1f);
                var s = new Vector3(Pick(), Pick(), Pick());
                var t = new Vector3((float)rnd.NextDouble() * 10, 1f, -2f);
                Matrix4x4 m = Matrix4x4.TRS(t, q, s);
                m.Decompose(out Vector3 scale, out Quaternion rotation, out Vector3 translation);
                // Mirrored axes make the parts ambiguous: scale (−1, −1, 1) is the same as a half
                // turn about z. So the rebuilt matrix is compared, not q and s.
                Near(m, Matrix4x4.TRS(translation, rotation, scale), 1e-4f);
                // An odd number of mirrored axes shows as three negative scales, an even one as none.
                bool odd = (s.x < 0) ^ (s.y < 0) ^ (s.z < 0);
                // For example s = (−1, 2, 1) must come back with signs (−, −, −), and s = (−1, −2,
                // 1) with (+, +, +).
                Assert.Equal(odd, scale.x < 0f);
                Assert.Equal(odd, scale.y < 0f);
                Assert.Equal(odd, scale.z < 0f);
                // Only the signs may move into the rotation; the size on each axis must survive.
                AssertNear(new Vector3(Math.Abs(s.x), Math.Abs(s.y), Math.Abs(s.z)), new Vector3(Math.Abs(scale.x), Math.Abs(scale.y), Math.Abs(scale.z)));
            });
        }

        [Fact]
        public void EqualityAndIdentity()
        {
            Matrix4x4 a = Matrix4x4.identity;
            Matrix4x4 b = a;
            // A difference of 5e-6 is within the tolerance of ==, but Equals is exact, so the two
            // disagree here.
            b.m03 = 5e-6f;
            Assert.True(a == b);
            Assert.False(a.Equals(b));
            b.m03 = 1e-3f;
            Assert.True(a != b);
            Assert.True(Matrix4x4.identity.isIdentity);
            Assert.False(b.isIdentity);
            // Pins the shifts that combine the four vector hashes. Identity is symmetric, so the
            // expected value is the same for rows and for columns.
            Assert.Equal(new Vector4(1f, 0f, 0f, 0f).GetHashCode() ^ (new Vector4(0f, 1f, 0f, 0f).GetHashCode() << 2)
                ^ (new Vector4(0f, 0f, 1f, 0f).GetHashCode() >> 2) ^ (new Vector4(0f, 0f, 0f, 1f).GetHashCode() >> 1), a.GetHashCode());
        }

        [Fact]
        public void ToString_RowsInInvariantCulture()
        {
            CultureInfo saved = Thread.CurrentThread.CurrentCulture;
            try
            {
                // German formatting writes 1,5, so text that followed the thread's culture would
                // fail the comparisons.
                Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
                var m = Matrix4x4.Translate(new Vector3(1.5f, 2f, 3f));
                // Five decimals by default, tabs between columns, and a newline after each row,
                // the last one included.
                Assert.Equal("1.00000\t0.00000\t0.00000\t1.50000\n0.00000\t1.00000\t0.00000\t2.00000\n0.00000\t0.00000\t1.00000\t3.00000\n0.00000\t0.00000\t0.00000\t1.00000\n", m.ToString());
                Assert.Equal("1\t0\t0\t1.5\n0\t1\t0\t2\n0\t0\t1\t3\n0\t0\t0\t1\n", m.ToString("G"));
            }
            finally
            {
                // Runs even when an assertion throws; otherwise later tests on this thread would
                // inherit the German culture.
                Thread.CurrentThread.CurrentCulture = saved;
            }
        }
    }
}
