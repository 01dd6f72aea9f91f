/*
 * Stores a rotation as four floats and builds, combines, blends and applies such rotations. Euler,
 * AngleAxis, LookRotation and FromToRotation make values, the two * operators chain them or turn a
 * vector, and eulerAngles and ToAngleAxis read them back as degrees. The fields are writable and
 * nothing enforces unit length, so Angle, eulerAngles and the vector product expect unit input,
 * and Normalize restores it. A zero axis, direction or length falls back to identity.
 */
using System;
using System.Globalization;
using Num = System.Numerics;

namespace Engine
{
    /// <summary>A rotation. Euler angles are degrees, applied z first, then x, then y.</summary>
    [Serializable]
    public struct Quaternion : IEquatable<Quaternion>, IFormattable
    {
        /// <summary>
        /// For a unit rotation, x, y and z are the axis times the sine of half the angle, and w is
        /// the cosine of that half. A default value has all four at zero, which is not identity.
        /// </summary>
        public float x;
        public float y;
        public float z;
        public float w;

        private const float Deg2Rad = MathF.PI / 180f;
        private const float Rad2Deg = 180f / MathF.PI;

        public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

        public static Quaternion identity => new(0f, 0f, 0f, 1f);

        public float this[int index]
        {
            // The order x, y, z, w must stay the same in the getter and the setter.
            readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Invalid Quaternion index.") };
            set
            {
                switch (index)
                {
                    case 0: x = value; break;
                    case 1: y = value; break;
                    case 2: z = value; break;
                    case 3: w = value; break;
                    default: throw new IndexOutOfRangeException("Invalid Quaternion index.");
                }
            }
        }

        public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

        public static Quaternion Euler(float x, float y, float z)
        {
            // A quaternion holds half the turn, hence the 0.5. For y = 90 the half is 45 degrees
            // and qy is about (0, 0.7071, 0, 0.7071), while zero x and z make qx and qz identity.
            float hx = x * Deg2Rad * 0.5f, hy = y * Deg2Rad * 0.5f, hz = z * Deg2Rad * 0.5f;
            var qx = new Quaternion((float)Math.Sin(hx), 0f, 0f, (float)Math.Cos(hx));
            var qy = new Quaternion(0f, (float)Math.Sin(hy), 0f, (float)Math.Cos(hy));
            var qz = new Quaternion(0f, 0f, (float)Math.Sin(hz), (float)Math.Cos(hz));
            // Applied to a column vector: z first, then x, then y.
            return qy * qx * qz;
        }

        public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

        /// <summary>Degrees in [0, 360) per axis, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
        public Vector3 eulerAngles
        {
            readonly get
            {
                // Entries of the rotation matrix, valid for unit length. With the multiplication
                // order used in Euler, m12 is minus the sine of the x angle.
                float m00 = 1f - 2f * (y * y + z * z);
                float m01 = 2f * (x * y - w * z);
                float m02 = 2f * (x * z + w * y);
                float m10 = 2f * (x * y + w * z);
                float m11 = 1f - 2f * (x * x + z * z);
                float m12 = 2f * (y * z - w * x);
                float m22 = 1f - 2f * (x * x + y * y);
                Vector3 e;
                // Within float noise of straight up or down, y and z turn about the same axis: z is taken as 0
                // and the whole turn goes to y, so the angles still rebuild the rotation.
                const float GimbalEdge = 1f - 1e-6f;
                // Rounding can push m12 slightly past 1, where Asin gives NaN, so it is clamped
                // first.
                float pitch = MathF.Asin(Math.Clamp(-m12, -1f, 1f));
                // m12 near 1 means a pitch near -90, and near -1 a pitch near +90. Between the
                // edges the cosine of the pitch is large enough for Atan2 to tell y from z.
                if (m12 < GimbalEdge)
                {
                    if (m12 > -GimbalEdge)
                        e = new Vector3(pitch, MathF.Atan2(m02, m22), MathF.Atan2(m10, m11));
                    else
                        e = new Vector3(pitch, MathF.Atan2(m01, m00), 0f);
                }
                else
                {
                    // At pitch -90 the matrix holds only the sum y + z, with m00 as its cosine and
                    // -m01 as its sine. At +90 it holds y - z, so the branch above uses m01
                    // without the minus.
                    e = new Vector3(pitch, MathF.Atan2(-m01, m00), 0f);
                }
                for (int i = 0; i < 3; i++)
                {
                    float c = e[i];
                    // Asin and Atan2 stay within half a turn of zero, so one added turn is enough:
                    // -30 degrees comes out as 330.
                    if (c < 0f) c += 2f * MathF.PI;
                    else if (c > 2f * MathF.PI) c -= 2f * MathF.PI;
                    e[i] = c * Rad2Deg;
                }
                return e;
            }
            // Replaces all four components, so changing one angle means reading the vector,
            // editing it and assigning it back.
            set => this = Euler(value);
        }

        public static Quaternion AngleAxis(float angle, Vector3 axis)
        {
            var n = axis.normalized;
            // normalized returns exactly zero for an axis of length 1e-5 or less, so an exact
            // comparison is enough.
            if (n.sqrMagnitude == 0f) return identity;
            float h = angle * Deg2Rad * 0.5f;
            float s = MathF.Sin(h);
            return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
        }

        public readonly void ToAngleAxis(out float angle, out Vector3 axis)
        {
            // Acos and the square root below need unit length; the copy leaves this value
            // unchanged.
            var q = Normalize(this);
            // The angle runs from 0 to 360. A negative w gives more than 180, with no flip to the
            // shorter turn.
            angle = 2f * MathF.Acos(Math.Clamp(q.w, -1f, 1f)) * Rad2Deg;
            // The sine of half the angle, from its cosine w. With almost no turn the axis is
            // undefined, so right is returned instead of dividing by nearly zero.
            float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
            axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
        }

        /// <summary>
        /// For unit inputs this is the cosine of half the angle between them, negative when one is
        /// stored with the opposite sign.
        /// </summary>
        public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

        public static Quaternion Inverse(Quaternion q)
        {
            // Dividing by the squared length inverts non-unit values as well: (0, 0, 0, 2) gives w
            // = 2 / 4 = 0.5. float.Epsilon is the smallest positive float, so the guard catches
            // only zero.
            float sq = Dot(q, q);
            if (sq < float.Epsilon) return identity;
            return new Quaternion(-q.x / sq, -q.y / sq, -q.z / sq, q.w / sq);
        }

        public static Quaternion Normalize(Quaternion q)
        {
            float m = MathF.Sqrt(Dot(q, q));
            return m < float.Epsilon ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
        }

        public void Normalize() => this = Normalize(this);
        public readonly Quaternion normalized => Normalize(this);

        public static float Angle(Quaternion a, Quaternion b)
        {
            // q and -q are the same rotation, so the sign is dropped and the result is at most
            // 180.
            float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
            // Acos is steep near 1 and would turn rounding noise into an angle, so differences
            // below about 0.16 degrees read as 0.
            return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Rad2Deg;
        }

        public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

        public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            // Negating b keeps its rotation but makes the blend take the shorter way round.
            if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            // Blending components changes the length, so the result is normalized. The turn speed
            // varies over t, unlike in Slerp.
            return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        }

        public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) =>
            FromNumerics(Num.Quaternion.Slerp(Normalize(a).ToNumerics(), Normalize(b).ToNumerics(), t));

        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
        {
            float angle = Angle(from, to);
            // Besides ending the motion exactly on the target, this keeps the division below away
            // from zero.
            if (angle == 0f) return to;
            // The step becomes a fraction of the whole: 30 degrees out of 90 gives t = 1/3. Only
            // the upper end is capped, so a negative step turns away from the target.
            return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
        }

        /// <summary>The rotation that turns +z to <paramref name="forward"/> with its up as near <paramref name="upwards"/> as possible.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
        {
            var f = forward.normalized;
            if (f.sqrMagnitude == 0f) return identity;
            // This order gives the right axis: +y crossed with +z is +x.
            var r = Vector3.Cross(upwards, f);
            if (r.sqrMagnitude < 1e-12f)
            {
                // Looking along the up axis: pick any right axis perpendicular to it.
                r = Vector3.Cross(MathF.Abs(f.x) < 0.9f ? Vector3.right : Vector3.forward, f);
                // The second cross leaves the part of the picked axis that is perpendicular to f.
                // For f = +y, right crossed with f is +z, and f crossed with +z is +x.
                r = Vector3.Cross(f, r);
            }
            r = r.normalized;
            // Up is rebuilt from f and r, so it is perpendicular to both even when upwards leans
            // towards f.
            var u = Vector3.Cross(f, r);
            return FromBasis(r, u, f);
        }

        public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            var a = from.normalized;
            var b = to.normalized;
            float d = Vector3.Dot(a, b);
            if (d >= 1f - 1e-6f) return identity;
            if (d <= -1f + 1e-6f)
            {
                // Opposite directions share no single turning axis, so any axis perpendicular to a
                // will do. Crossing with right gives almost nothing when a lies along x, hence the
                // second try with up.
                var axis = Vector3.Cross(Vector3.right, a);
                if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
                return AngleAxis(180f, axis);
            }
            var c = Vector3.Cross(a, b);
            // Normalizing (cross, 1 + dot) halves the angle without trigonometry. For +x to +y, d
            // is 0 and (0, 0, 1, 1) becomes (0, 0, 0.7071, 0.7071), a 90 degree turn about z. A
            // zero input vector gives identity.
            return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
        }

        // Columns r, u, f of an orthonormal rotation matrix.
        private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
        {
            float m00 = r.x, m01 = u.x, m02 = f.x;
            float m10 = r.y, m11 = u.y, m12 = f.y;
            float m20 = r.z, m21 = u.z, m22 = f.z;
            float t = m00 + m11 + m22;
            Quaternion q;
            // Each branch solves one component first and divides by four times it, chosen so that
            // the divisor stays well above zero. A positive trace means w is above 0.5; identity
            // has t = 3, s = 4, w = 1.
            if (t > 0f)
            {
                float s = MathF.Sqrt(t + 1f) * 2f;
                q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
            }
            else if (m00 > m11 && m00 > m22)
            {
                // A half turn about x has m00 = 1 and m11 = m22 = -1, so s = 4 and x = 1.
                float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
                q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
            }
            else if (m11 > m22)
            {
                float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
                q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
            }
            else
            {
                float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
                q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
            }
            return Normalize(q);
        }

        /// <summary>
        /// a * b applies b first and then a; swapping the operands generally gives another
        /// rotation.
        /// </summary>
        public static Quaternion operator *(Quaternion a, Quaternion b) => new(
            a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
            a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
            a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
            a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

        /// <summary>
        /// Applies the rotation matrix of q written out in place. Nothing here divides by the
        /// length of q, so it must be unit length.
        /// </summary>
        public static Vector3 operator *(Quaternion q, Vector3 v)
        {
            float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
            float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
            float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
            float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
            return new Vector3(
                (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
                (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
                (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
        }

        // Same orientation within float noise (the dot test, so q and -q compare unequal).
        public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - 1e-6f;
        public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

        public readonly Num.Quaternion ToNumerics() => new(x, y, z, w);
        public static Quaternion FromNumerics(Num.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

        /// <summary>
        /// Exact per component, unlike ==, which lets it agree with GetHashCode.
        /// </summary>
        public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
        public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
        public override readonly int GetHashCode() =>
            x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

        public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
        public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
        public readonly string ToString(string? format, IFormatProvider? provider)
        {
            provider ??= CultureInfo.InvariantCulture;
            return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ", " +
                   z.ToString(format, provider) + ", " + w.ToString(format, provider) + ")";
        }
    }
}
