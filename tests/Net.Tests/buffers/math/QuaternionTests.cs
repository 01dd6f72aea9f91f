/*
 * Checks Quaternion: building it from angles, axes, directions and matrices, and its products,
 * interpolation, equality and text. System.Numerics is the reference for the algebra, and
 * quaternion products keep their order there, unlike matrix products. Near compares components and
 * so also fixes the sign, while SameRotation accepts q or −q where the sign is free. Seeded.Cases
 * runs the random checks from fixed seeds. Other tests pin the results for zero length, NaN,
 * opposite directions and parallel vectors.
 */
using System;
using System.Globalization;
using System.Threading;
using Net;
using Net.Component;
using Xunit;
using static Net.Tests.Buffers.MathTypes.MathAssert;
using static Net.Tests.Buffers.MathTypes.VectorTests;
using N = System.Numerics;

namespace Net.Tests.Buffers.MathTypes
{
    public class QuaternionTests
    {
        /// <summary>
        /// Euler takes degrees, but the yaw, pitch and roll builders and the constructor with three
        /// numbers take radians.
        /// </summary>
        private const float Deg = MathF.PI / 180f;

        /// <summary>
        /// The numbers are the Euler angles, a point and its expected image. The last row shows the
        /// order: x first takes +z to −y, which the turn about y leaves alone. The reverse order
        /// would end at (1, 0, 0).
        /// </summary>
        [Theory]
        [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
        [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
        [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
        [InlineData(0f, 180f, 0f, 1f, 0f, 0f, -1f, 0f, 0f)]
        [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
        public void Euler_RotatesColumnVectors(float ex, float ey, float ez, float px, float py, float pz, float rx, float ry, float rz)
        {
            Vector3 r = Quaternion.Euler(ex, ey, ez) * new Vector3(px, py, pz);
            AssertNear(new Vector3(rx, ry, rz), r);
        }

        [Fact]
        public void Euler_IsZThenXThenY_LikeNumericsYawPitchRoll()
        {
            Seeded.Cases(11, 200, (rnd, i) =>
            {
                // The range covers more than a full turn both ways. A turn of 360° flips the sign
                // of a quaternion, and Near would notice if only one side did so.
                float x = (float)(rnd.NextDouble() * 720 - 360), y = (float)(rnd.NextDouble() * 720 - 360), z = (float)(rnd.NextDouble() * 720 - 360);
                Quaternion q = Quaternion.Euler(x, y, z);
                // The arguments go in the order y, x, z, here and in both forms below.
                Near(FromN(N.Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg)), q, 2e-4f);
                Near(q, Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg), 2e-4f);
                Near(q, new Quaternion(y * Deg, x * Deg, z * Deg), 2e-4f);
                // The right-hand factor acts first, so this applies z, then x, then y.
                Quaternion composed = Quaternion.Euler(0f, y, 0f) * Quaternion.Euler(x, 0f, 0f) * Quaternion.Euler(0f, 0f, z);
                Near(composed, q, 2e-4f);
            });
        }

        [Fact]
        public void Products_AgainstSystemNumerics()
        {
            Seeded.Cases(3, 200, (rnd, i) =>
            {
                Quaternion a = RandomRotation(rnd), b = RandomRotation(rnd);
                var v = new Vector3((float)rnd.NextDouble() * 4 - 2, (float)rnd.NextDouble() * 4 - 2, (float)rnd.NextDouble() * 4 - 2);
                Near(FromN(ToN(a) * ToN(b)), a * b);
                Near(FromN(ToN(a) * ToN(b)), Quaternion.Multiply(a, b));
                AssertNear(FromN(N.Vector3.Transform(ToN(v), ToN(a))), a * v);
                AssertNear(FromN(N.Vector3.Transform(ToN(v), ToN(a))), Quaternion.Rotate(a, v));
                // Rotating by the product must equal rotating by b and then by a.
                AssertNear((a * b) * v, a * (b * v));
                Near(FromN(N.Quaternion.Inverse(ToN(a))), Quaternion.Inverse(a));
                Near(FromN(N.Quaternion.Conjugate(ToN(a))), Quaternion.Conjugate(a));
                // The sign must agree with the reference as well, so Slerp and Lerp have to flip
                // the second end in the same cases.
                Near(FromN(N.Quaternion.Slerp(ToN(a), ToN(b), 0.3f)), Quaternion.Slerp(a, b, 0.3f));
                Near(FromN(N.Quaternion.Lerp(ToN(a), ToN(b), 0.7f)), Quaternion.Lerp(a, b, 0.7f));
                Close(N.Quaternion.Dot(ToN(a), ToN(b)), Quaternion.Dot(a, b));
                // The axis is normalised first, because the axis-angle formula gives a unit
                // quaternion only for a unit axis.
                var axis = new Vector3(0.3f, -0.5f, 0.8f).normalized;
                Near(FromN(N.Quaternion.CreateFromAxisAngle(ToN(axis), 1.3f)), Quaternion.CreateFromAxisAngle(axis, 1.3f));
            });
        }

        [Fact]
        public void RotationMatrix_RoundTripsThroughAllBranches()
        {
            // A half turn has a matrix trace of 1 − 1 − 1 = −1 and identity has 3, so these cases
            // force the different ways of reading a quaternion from a matrix, which random
            // rotations may miss.
            Quaternion[] fixedCases =
            {
                Quaternion.Euler(180f, 0f, 0f), Quaternion.Euler(0f, 180f, 0f), Quaternion.Euler(0f, 0f, 180f),
                Quaternion.identity, new Quaternion(1f, 0f, 0f, 0f),
            };
            // The 205 cases are the five fixed ones followed by 200 random ones; extending the
            // array without raising the count leaves fewer random cases.
            Seeded.Cases(5, 205, (rnd, i) =>
            {
                Quaternion q = i < fixedCases.Length ? fixedCases[i] : RandomRotation(rnd);
                Matrix4x4 m = Matrix4x4.Rotate(q);
                Near(FromN(N.Matrix4x4.CreateFromQuaternion(ToN(q))), m);
                Near(m, Matrix4x4.CreateFromQuaternion(q));
                Near(m, Quaternion.QuaternionToMatrix(q));
                // A matrix is the same for q and −q, so the sign that comes back is free.
                SameRotation(q, Quaternion.CreateFromRotationMatrix(m));
                SameRotation(q, Matrix4Utils.GetRotation(m));
                SameRotation(FromN(N.Quaternion.CreateFromRotationMatrix(ToN(m))), Quaternion.CreateFromRotationMatrix(m));
            });
        }

        /// <summary>
        /// x stays within 90° of zero in each row, 350 being −10. Outside that range another triple
        /// describes the same rotation, and the angles need not read back as given.
        /// </summary>
        [Theory]
        [InlineData(30f, 60f, 10f)]
        [InlineData(350f, 0f, 0f)]
        [InlineData(10f, 200f, 300f)]
        [InlineData(0f, 0f, 0f)]
        public void EulerAngles_ReadBackInZeroTo360(float x, float y, float z)
        {
            Vector3 e = Quaternion.Euler(x, y, z).eulerAngles;
            AssertNear(new Vector3(x, y, z), e, 1e-4f);
        }

        [Fact]
        public void EulerAngles_NegativeWrapsAndSetterUsesEuler()
        {
            AssertNear(new Vector3(350f, 0f, 0f), Quaternion.Euler(-10f, 0f, 0f).eulerAngles, 1e-4f);
            Vector3 gimbal = Quaternion.Euler(90f, 30f, 0f).eulerAngles;
            // At 90° the turns about y and z share one axis, so only x is checked. The sine is
            // flat there: an error of 1e-6 in it already moves the angle by about 0.08°, hence the
            // wide tolerance.
            Assert.Equal(90f, gimbal.x, 0.1f);
            var q = Quaternion.identity;
            q.eulerAngles = new Vector3(0f, 90f, 0f);
            Near(Quaternion.Euler(0f, 90f, 0f), q);
        }

        [Fact]
        public void Equality_ExactAmongOurs()
        {
            var id = new Quaternion(0f, 0f, 0f, 1f);
            // Both stand for the same rotation, but == compares components.
            Assert.False(id == new Quaternion(0f, 0f, 0f, -1f));
            Assert.True(id != new Quaternion(0f, 0f, 1e-7f, 1f));
            Assert.True(id == Quaternion.identity);
            var nan = new Quaternion(float.NaN, 0f, 0f, 1f);
            var nan2 = nan;
            // With NaN the operators follow IEEE rules and report a difference, while Equals
            // reports equality.
            Assert.True(nan != nan2);
            Assert.True(nan.Equals(nan));
            // A Vector4 with the same four numbers is not equal; the type counts.
            Assert.False(id.Equals((object)new Vector4(0f, 0f, 0f, 1f)));
            Assert.Equal(0f.GetHashCode() ^ (0f.GetHashCode() << 2) ^ (0f.GetHashCode() >> 2) ^ (1f.GetHashCode() >> 1), id.GetHashCode());
        }

        [Fact]
        public void AngleAndNormalize()
        {
            Quaternion q = Quaternion.Euler(10f, 20f, 30f);
            Assert.Equal(0f, Quaternion.Angle(q, q));
            Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f)), 2);
            // Negating a quaternion keeps its rotation, so the angle must stay 90 and not become
            // 270.
            Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, -Quaternion.Euler(0f, 90f, 0f)), 2);

            // The by-value form turns a zero length into identity. The ref form below has no such
            // guard and yields NaN, so the two are not interchangeable for zero input.
            Assert.True(Quaternion.Normalize(new Quaternion(0f, 0f, 0f, 0f)).Equals(Quaternion.identity));
            var zero = Quaternion.zero;
            Quaternion.Normalize(ref zero, out Quaternion r);
            Assert.True(float.IsNaN(r.x) && float.IsNaN(r.w));
            Near(new Quaternion(0f, 0.6f, 0f, 0.8f), new Quaternion(0f, 3f, 0f, 4f).normalized);
            Assert.Equal(5f, new Quaternion(0f, 3f, 0f, 4f).Length(), 5);
            Assert.Equal(25f, new Quaternion(0f, 3f, 0f, 4f).LengthSquared(), 4);
        }

        [Fact]
        public void Lerp_ZeroLengthGivesZero()
        {
            var a = new Quaternion(0f, 0f, 0f, 1f);
            var b = new Quaternion(0f, 0f, 0f, -1f);
            // d < 0 flips b, a·0.5 − (−b)·0.5 cancels nothing; opposite halves cancel with d ≥ 0 instead.
            var c = new Quaternion(0f, 0f, 0f, 0f);
            // A zero length gives the zero quaternion here, not identity as in Normalize.
            Assert.True(Quaternion.Lerp(c, c, 0.5f).Equals(Quaternion.zero));
            // The ends have a dot of −1, so b is flipped onto a and the midpoint is identity.
            Near(Quaternion.identity, Quaternion.Lerp(a, b, 0.5f));
            var nan = new Quaternion(float.NaN, 0f, 0f, 1f);
            // A NaN input also ends as zero, whereas Normalize passes NaN on.
            Assert.True(Quaternion.Lerp(nan, a, 0.5f).Equals(Quaternion.zero));
        }

        [Fact]
        public void Slerp_IsUnclampedAndTakesTheShortWay()
        {
            Quaternion a = Quaternion.identity, b = Quaternion.Euler(0f, 90f, 0f);
            Near(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(a, b, 0.5f));
            // −b is the same quarter turn, but its dot with a is negative. Without the flip the
            // midpoint would be a turn of 135° the other way.
            SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(a, -b, 0.5f));
            Near(Quaternion.Euler(0f, 180f, 0f), Quaternion.Slerp(a, b, 2f), 1e-3f);
            // Between equal ends the angle is 0, so a plain division by its sine would give NaN.
            Near(a, Quaternion.Slerp(a, a, 0.5f));
        }

        /// <summary>
        /// Opposite vectors have a zero cross product and so define no axis. Any perpendicular one
        /// would do; the last three numbers pin which is chosen, and the w of 0 below marks a half
        /// turn.
        /// </summary>
        [Theory]
        [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 0f, 1f, 0f)]
        [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 0f, -1f, 0f)]
        public void FromToRotation_OppositeDirectionsHalfTurn(float ax, float ay, float az, float bx, float by, float bz, float axisX, float axisY, float axisZ)
        {
            Quaternion q = Quaternion.FromToRotation(new Vector3(ax, ay, az), new Vector3(bx, by, bz));
            Near(new Quaternion(axisX, axisY, axisZ, 0f), q, 1e-3f);
            AssertNear(new Vector3(bx, by, bz), q * new Vector3(ax, ay, az));
        }

        [Fact]
        public void FromToRotation_General()
        {
            Seeded.Cases(9, 100, (rnd, i) =>
            {
                // The inputs are not unit vectors, so the function must cope with their lengths;
                // the length check on q shows that the result is normalised all the same.
                Vector3 a = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f);
                Vector3 b = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f);
                Quaternion q = Quaternion.FromToRotation(a, b);
                Close(1f, q.Length());
                // Below a dot of −0.999 the result is the half turn that maps a onto −a, up to 2.6° short of b.
                Vector3 expected = Vector3.Dot(a.normalized, b.normalized) < -0.999f ? -a.normalized : b.normalized;
                AssertNear(expected, q * a.normalized, 2e-3f);
            });
        }

        /// <summary>
        /// The numbers are the direction and the up vector. Directions need not have unit length,
        /// and those along an axis lead to different traces.
        /// </summary>
        [Theory]
        [InlineData(0f, -0.6f, -0.8f, 0f, -1f, 0f)]   // trace −0.6, the x-largest branch
        [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
        [InlineData(0f, 0f, -1f, 0f, 1f, 0f)]
        [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
        [InlineData(-1f, 0f, 0f, 0f, 1f, 0f)]
        [InlineData(0f, 1f, 0.001f, 0f, 0f, 1f)]
        [InlineData(0.3f, -0.2f, 0.5f, 0f, 1f, 0f)]
        public void LookRotation_TurnsForwardOntoTheDirection(float fx, float fy, float fz, float ux, float uy, float uz)
        {
            var f = new Vector3(fx, fy, fz);
            Quaternion q = Quaternion.LookRotation(f, new Vector3(ux, uy, uz));
            // Only the forward axis is compared, so a wrong roll about it would go unnoticed here.
            AssertNear(f.normalized, q * Vector3.forward, 2e-3f);
            // The form with three vectors takes a start, an end and up; the end is start + f, so
            // the direction is f again.
            Quaternion q2 = Quaternion.LookRotation(new Vector3(1f, 2f, 3f), new Vector3(1f, 2f, 3f) + f, new Vector3(ux, uy, uz));
            AssertNear(f.normalized, q2 * Vector3.forward, 2e-3f);
        }

        [Fact]
        public void LookRotation_ParallelUpGivesTheDegenerateQuaternion()
        {
            // With up parallel to forward the cross product vanishes, and with it the right and up
            // axes. Only forward's 1 remains in the trace, and √(1 + 1) / 2 = 0.7071 is the w
            // expected below. The result is not of unit length.
            Quaternion q = Quaternion.LookRotation(Vector3.forward, Vector3.forward);
            Near(new Quaternion(0f, 0f, 0f, 0.707106769f), q, 1e-5f);
        }

        [Fact]
        public void AxesConstructor_MatchesTheRotationMatrix()
        {
            Quaternion q = Quaternion.Euler(20f, 40f, 60f);
            Matrix4x4 m = Matrix4x4.Rotate(q);
            // The constructor takes the images of x, y and z, which are the first three columns of
            // the rotation matrix.
            SameRotation(q, new Quaternion(m.right, m.up, m.forward));
        }

        // Across the engine's type and ours, "equal" is a dot product above 0.999999 (the float 0.999998987), strictly.
        [Theory]
        [InlineData(0.9999995f, true)]
        [InlineData(0.999999f, false)]
        [InlineData(0.999998f, false)]
        [InlineData(1.5f, true)]
        [InlineData(-1f, false)]
        [InlineData(float.NaN, false)]
        public void EngineEquality_DotThreshold(float w, bool equal)
        {
            var ours = new Quaternion(0f, 0f, 0f, w);
            // Against this identity the dot product is simply w. So 1.5 counts as equal because
            // there is no upper bound, and −1 does not although it is the same rotation.
            var engine = new global::Engine.Quaternion(0f, 0f, 0f, 1f);
            // The operators exist for both operand orders, and each must give the same answer,
            // with != as the exact opposite even for NaN.
            Assert.Equal(equal, ours == engine);
            Assert.Equal(equal, engine == ours);
            Assert.Equal(!equal, ours != engine);
            Assert.Equal(!equal, engine != ours);
        }

        [Fact]
        public void Normalize_NaNPassesThroughTheGuard()
        {
            Quaternion n = Quaternion.Normalize(new Quaternion(float.NaN, 0f, 0f, 1f));
            Assert.True(float.IsNaN(n.x) && float.IsNaN(n.w));
            // A length of 9e-6 counts as zero and gives identity, not the direction (0, 0, 1, 0).
            Assert.True(Quaternion.Normalize(new Quaternion(0f, 0f, 9e-6f, 0f)).Equals(Quaternion.identity));
        }

        // Neither Lerp nor Slerp clamps the amount; Lerp renormalises, Slerp does not.
        [Theory]
        [InlineData(2f)]
        [InlineData(-0.5f)]
        [InlineData(1.25f)]
        public void LerpAndSlerp_DoNotClampTheAmount(float amount)
        {
            Quaternion a = Quaternion.identity, b = Quaternion.Euler(0f, 90f, 0f);
            // The plain linear mix, written out by hand. The dot of a and b is about 0.707, so no
            // sign flip has to be copied.
            var raw = new Quaternion((1f - amount) * a.x + amount * b.x, (1f - amount) * a.y + amount * b.y,
                (1f - amount) * a.z + amount * b.z, (1f - amount) * a.w + amount * b.w);
            Near(raw.normalized, Quaternion.Lerp(a, b, amount), 1e-5f);
            Close(1f, Quaternion.Lerp(a, b, amount).Length());
            // An amount of −0.5 must run backwards to −45°, and 2 must run on to 180°.
            Near(Quaternion.Euler(0f, 90f * amount, 0f), Quaternion.Slerp(a, b, amount), 1e-4f);
            // A long quaternion stays long: Slerp does not renormalise.
            var longer = new Quaternion(0f, 0f, 0f, 1.2f);
            // The dot is 1.2 · 1.2 = 1.44, beyond the range of the arccosine, so an unchanged
            // result shows that no NaN got in.
            Assert.True(longer.Equals(Quaternion.Slerp(longer, longer, amount)));
        }

        [Fact]
        public void EulerAngles_GiveBackTheSameRotationInZeroTo360()
        {
            Seeded.Cases(19, 200, (rnd, i) =>
            {
                Quaternion q = RandomRotation(rnd);
                Vector3 e = q.eulerAngles;
                // 360 itself is allowed, because a tiny negative angle plus 360 rounds to exactly
                // 360 in float.
                for (int k = 0; k < 3; k++)
                    Assert.True(e[k] >= 0f && e[k] <= 360f, $"component {k} is {e[k]}");
                // Several triples can describe one rotation, so the rebuilt rotation is compared
                // and not the angles.
                SameRotation(q, Quaternion.Euler(e), 2e-4f);
            });
        }

        [Fact]
        public void IndexerSetAndText()
        {
            var q = new Quaternion();
            q.Set(1f, 2f, 3f, 4f);
            Assert.Equal(3f, q[2]);
            // Index 3 is w; the components follow the order x, y, z, w.
            q[3] = 5f;
            Assert.Equal(5f, q.w);
            Assert.Equal("Invalid Quaternion index!", Assert.Throws<IndexOutOfRangeException>(() => q[4]).Message);
            CultureInfo saved = Thread.CurrentThread.CurrentCulture;
            try
            {
                Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
                // One decimal by default, with points although the thread's culture would write
                // commas.
                Assert.Equal("(1.0, 2.0, 3.0, 5.0)", q.ToString());
                Assert.Equal("(1.00, 2.00, 3.00, 5.00)", q.ToString("F2"));
            }
            finally
            {
                // Restores the thread's culture even after a failed assertion, so that other tests
                // do not inherit it.
                Thread.CurrentThread.CurrentCulture = saved;
            }
            var c = q;
            // The instance form changes c in place, negating x, y and z and keeping w, while the
            // static form used earlier returns its result.
            c.Conjugate();
            Assert.True(c.Equals(new Quaternion(-1f, -2f, -3f, 5f)));
            Assert.True((q - q).Equals(Quaternion.zero));
            Assert.True(Quaternion.Negate(q).Equals(-q));
        }
    }
}
