/*
 * Provides the three-component float vector used for positions, directions and scales, including
 * the cross product and projections. Normalize yields exactly zero for very short vectors, and the
 * rotation builders in Quaternion test for that result. Normalize and Scale each have a static
 * form that returns a new vector and an instance form that overwrites this one. As in Vector2, ==
 * tolerates a small distance while Equals is exact.
 */
using System;
using System.Globalization;
using Num = System.Numerics;

namespace Engine
{
    /// <summary>A 3-vector of floats; the engine's space is left-handed with +z forward and +y up.</summary>
    [Serializable]
    public struct Vector3 : IEquatable<Vector3>, IFormattable
    {
        public float x;
        public float y;
        public float z;

        public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
        /// <summary>
        /// Leaves the vector in the z = 0 plane.
        /// </summary>
        public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

        public static Vector3 zero => new(0f, 0f, 0f);
        public static Vector3 one => new(1f, 1f, 1f);
        public static Vector3 up => new(0f, 1f, 0f);
        public static Vector3 down => new(0f, -1f, 0f);
        public static Vector3 left => new(-1f, 0f, 0f);
        public static Vector3 right => new(1f, 0f, 0f);
        public static Vector3 forward => new(0f, 0f, 1f);
        public static Vector3 back => new(0f, 0f, -1f);

        public float this[int index]
        {
            // Quaternion.eulerAngles loops over these indices, so 0, 1 and 2 must stay x, y and z
            // in the getter and the setter.
            readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Invalid Vector3 index.") };
            set
            {
                switch (index)
                {
                    case 0: x = value; break;
                    case 1: y = value; break;
                    case 2: z = value; break;
                    default: throw new IndexOutOfRangeException("Invalid Vector3 index.");
                }
            }
        }

        public readonly float sqrMagnitude => x * x + y * y + z * z;
        public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
        public readonly Vector3 normalized => Normalize(this);

        public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }
        public void Normalize() => this = Normalize(this);

        public static Vector3 Normalize(Vector3 v)
        {
            float m = v.magnitude;
            // A length of 1e-5 or less, or NaN, gives exactly zero. Quaternion.AngleAxis and
            // LookRotation compare the squared length with 0 and depend on this.
            return m > 1e-5f ? v / m : zero;
        }

        /// <summary>
        /// For unit vectors this is the cosine of the angle between them: 1 for the same direction,
        /// 0 at right angles, -1 for opposite ones.
        /// </summary>
        public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
        /// <summary>
        /// The result is perpendicular to both inputs, and swapping them flips its sign: right
        /// crossed with up is forward, up crossed with right is back. Parallel or zero inputs give
        /// zero.
        /// </summary>
        public static Vector3 Cross(Vector3 a, Vector3 b) =>
            new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
        public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
        public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
        /// <summary>
        /// Changes this vector in place, so calling it on a copy leaves the source as it was.
        /// </summary>
        public void Scale(Vector3 s) { x *= s.x; y *= s.y; z *= s.z; }
        public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
        public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
        /// <summary>
        /// Clamping t keeps the result between a and b; LerpUnclamped extrapolates beyond them.
        /// </summary>
        public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));
        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
            new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            var d = target - current;
            float dist = d.magnitude;
            // Once the target is within reach it is returned itself, so repeated calls settle
            // exactly on it instead of circling around it.
            if (dist <= maxDistanceDelta || dist == 0f) return target;
            // d / dist is the unit direction: from (0, 0, 0) to (0, 0, 10) a step of 4 gives (0,
            // 0, 4).
            return current + d / dist * maxDistanceDelta;
        }

        public static float Angle(Vector3 from, Vector3 to)
        {
            float d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
            // A product of lengths this small means that at least one vector is close to zero, so
            // 0 is returned instead of dividing.
            if (d < 1e-15f) return 0f;
            // The inputs need not be unit length, since d removes their lengths. The clamp keeps
            // rounding from giving Acos a value outside -1 to 1, which would produce NaN.
            return MathF.Acos(Math.Clamp(Dot(from, to) / d, -1f, 1f)) * (180f / MathF.PI);
        }

        public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
        {
            float sq = v.sqrMagnitude;
            // Vectors within the limit come back unchanged, including zero, so the division below
            // has a non-zero length.
            if (sq <= maxLength * maxLength) return v;
            return v / MathF.Sqrt(sq) * maxLength;
        }

        public static Vector3 Project(Vector3 v, Vector3 onNormal)
        {
            float sq = Dot(onNormal, onNormal);
            // Dividing by the squared length lets onNormal have any non-zero length: projecting
            // (3, 4, 0) on (2, 0, 0) gives 6 / 4 = 1.5, times the normal, so (3, 0, 0). A zero
            // normal gives zero.
            return sq < float.Epsilon ? zero : onNormal * (Dot(v, onNormal) / sq);
        }

        /// <summary>
        /// Removes the part along the normal: (3, 4, 0) with normal (2, 0, 0) leaves (0, 4, 0). A
        /// zero normal returns v unchanged.
        /// </summary>
        public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

        public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
        public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
        public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
        public static Vector3 operator *(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
        /// <summary>
        /// Float division does not throw: a zero component in b gives infinity or NaN there.
        /// </summary>
        public static Vector3 operator /(Vector3 a, Vector3 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);
        public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
        public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
        public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
        /// <summary>
        /// The tolerance is absolute, about 1e-5 in distance, whatever the size of the vectors. A
        /// NaN component makes this false even for a vector compared with itself.
        /// </summary>
        public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < Vector2.EqualityEpsilon;
        public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

        public readonly Num.Vector3 ToNumerics() => new(x, y, z);
        public static Vector3 FromNumerics(Num.Vector3 v) => new(v.X, v.Y, v.Z);

        /// <summary>
        /// Compares without tolerance, so two vectors can be equal by == and still be separate
        /// dictionary keys.
        /// </summary>
        public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
        public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
        /// <summary>
        /// Uses the fields that Equals compares, so vectors equal by Equals share a hash. The
        /// shifts make the order of the components count.
        /// </summary>
        public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2);

        public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
        public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
        public readonly string ToString(string? format, IFormatProvider? provider)
        {
            provider ??= CultureInfo.InvariantCulture;
            return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ", " + z.ToString(format, provider) + ")";
        }
    }
}
