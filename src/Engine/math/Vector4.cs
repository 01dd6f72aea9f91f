/*
 * Provides the four-component float vector with its arithmetic, blending and conversions to and
 * from the smaller vectors. All four components are treated alike: w takes part in lengths, dot
 * products and comparisons, and nothing divides by it. Widening fills the missing components with
 * 0 and narrowing drops the extra ones, both implicitly. As with the other vectors, == has a
 * tolerance and Equals is exact.
 */
using System;
using System.Globalization;
using Num = System.Numerics;

namespace Engine
{
    /// <summary>A 4-vector of floats.</summary>
    [Serializable]
    public struct Vector4 : IEquatable<Vector4>, IFormattable
    {
        public float x;
        public float y;
        public float z;
        public float w;

        public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
        /// <summary>
        /// w becomes 0, as in the conversion from Vector3; pass it explicitly when another value is
        /// needed.
        /// </summary>
        public Vector4(float x, float y, float z) : this(x, y, z, 0f) { }

        public static Vector4 zero => new(0f, 0f, 0f, 0f);
        public static Vector4 one => new(1f, 1f, 1f, 1f);

        public float this[int index]
        {
            // Reads and writes share the order x, y, z, w, and an index outside 0 to 3 throws.
            readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException("Invalid Vector4 index.") };
            set
            {
                switch (index)
                {
                    case 0: x = value; break;
                    case 1: y = value; break;
                    case 2: z = value; break;
                    case 3: w = value; break;
                    default: throw new IndexOutOfRangeException("Invalid Vector4 index.");
                }
            }
        }

        /// <summary>
        /// Includes w: (1, 2, 2, 4) gives 1 + 4 + 4 + 16 = 25, so its magnitude is 5.
        /// </summary>
        public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;
        public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
        /// <summary>
        /// The division happens on a new value, and a length of 1e-5 or less gives zero instead of
        /// a direction made of noise.
        /// </summary>
        public readonly Vector4 normalized { get { float m = magnitude; return m > 1e-5f ? this / m : zero; } }

        public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }
        /// <summary>
        /// Stores the result of normalized in this vector, so both follow the same rule for short
        /// vectors.
        /// </summary>
        public void Normalize() => this = normalized;

        public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
        public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;
        /// <summary>
        /// Multiplies matching components; the * operators here take only a vector and a number.
        /// </summary>
        public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
        /// <summary>
        /// Limits t to 0 to 1 before blending, so t = 1.5 gives the same result as t = 1.
        /// </summary>
        public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));
        /// <summary>
        /// Each component moves by its own difference: from 2 to 6 with t = 0.25 gives 3.
        /// </summary>
        public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
            new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

        public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
        public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
        public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
        public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
        public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
        /// <summary>
        /// A zero d gives infinity or NaN in the components and does not throw.
        /// </summary>
        public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);
        /// <summary>
        /// Tests the squared distance over all four components, so a difference in w alone is
        /// enough to make two vectors unequal.
        /// </summary>
        public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < Vector2.EqualityEpsilon;
        public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

        /// <summary>
        /// With w = 0, a vector widened this way adds nothing through w in Dot or in the length.
        /// </summary>
        public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
        /// <summary>
        /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), not (1, 2, 3). Code that
        /// needs the division must do it before converting.
        /// </summary>
        public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
        public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
        public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

        public readonly Num.Vector4 ToNumerics() => new(x, y, z, w);
        public static Vector4 FromNumerics(Num.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

        /// <summary>
        /// Exact on each component, and float.Equals counts NaN as equal to NaN, which == does not.
        /// </summary>
        public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
        public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
        public override readonly int GetHashCode() =>
            x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

        public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
        public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
        public readonly string ToString(string? format, IFormatProvider? provider)
        {
            // Covers callers that pass null; the shorter overloads already ask for the invariant
            // culture.
            provider ??= CultureInfo.InvariantCulture;
            return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ", " +
                   z.ToString(format, provider) + ", " + w.ToString(format, provider) + ")";
        }
    }
}
