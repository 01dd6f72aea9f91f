/*
 * Provides the two-component float vector with its arithmetic and helpers for length, blending,
 * stepping and angles. Set, Normalize and the indexer's setter change the vector in place, while
 * the static helpers return new values. Equality comes in two kinds: == accepts a small distance,
 * Equals and GetHashCode are exact. The implicit conversions to and from Vector3 are defined here,
 * and the == of Vector3 and Vector4 shares EqualityEpsilon.
 */
using System;
using System.Globalization;
using Num = System.Numerics;

namespace Engine
{
    /// <summary>A 2-vector of floats.</summary>
    [Serializable]
    public struct Vector2 : IEquatable<Vector2>, IFormattable
    {
        public float x;
        public float y;

        // Squared distance below which two vectors compare equal with ==; float noise from
        // transform maths must not make a vector differ from itself.
        internal const float EqualityEpsilon = 9.99999944E-11f;

        public Vector2(float x, float y) { this.x = x; this.y = y; }

        public static Vector2 zero => new(0f, 0f);
        public static Vector2 one => new(1f, 1f);
        public static Vector2 up => new(0f, 1f);
        public static Vector2 down => new(0f, -1f);
        public static Vector2 left => new(-1f, 0f);
        public static Vector2 right => new(1f, 0f);

        public float this[int index]
        {
            readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Invalid Vector2 index.") };
            set
            {
                switch (index)
                {
                    case 0: x = value; break;
                    case 1: y = value; break;
                    default: throw new IndexOutOfRangeException("Invalid Vector2 index.");
                }
            }
        }

        /// <summary>
        /// Comparing this with a squared limit avoids the square root in magnitude.
        /// </summary>
        public readonly float sqrMagnitude => x * x + y * y;
        public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
        /// <summary>
        /// Normalizes a local copy, so reading the property leaves the vector unchanged.
        /// </summary>
        public readonly Vector2 normalized { get { var v = this; v.Normalize(); return v; } }

        public void Set(float newX, float newY) { x = newX; y = newY; }

        public void Normalize()
        {
            float m = magnitude;
            // A length of 1e-5 or less gives zero, because dividing by it would turn noise into a
            // direction. A NaN length fails the comparison as well and also gives zero.
            this = m > 1e-5f ? this / m : zero;
        }

        public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
        public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
        public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
        /// <summary>
        /// Works per component, so the result may be neither input: (1, 5) and (3, 2) give (1, 2).
        /// </summary>
        public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
        public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));
        /// <summary>
        /// t is not limited here: going from 0 to 5 with t = 2 gives 10.
        /// </summary>
        public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            var d = target - current;
            float dist = d.magnitude;
            // Returning target lands on it exactly and prevents overshoot. The zero test matters
            // for a negative step, where d / dist would otherwise be 0 / 0.
            if (dist <= maxDistanceDelta || dist == 0f) return target;
            // From (0, 0) towards (10, 0) a step of 3 gives (3, 0); a negative step moves away.
            return current + d / dist * maxDistanceDelta;
        }

        public static float Angle(Vector2 from, Vector2 to)
        {
            // One square root yields the product of both lengths. If either is nearly zero there
            // is no direction to compare, and the angle is 0.
            float d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
            if (d < 1e-15f) return 0f;
            // Rounding can push the cosine past 1, where Acos gives NaN, hence the clamp. The
            // result is 0 to 180 and does not tell which way to turn.
            return MathF.Acos(Math.Clamp(Dot(from, to) / d, -1f, 1f)) * (180f / MathF.PI);
        }

        public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
        {
            float sq = v.sqrMagnitude;
            // Comparing squares saves the root for short vectors, and a zero vector returns here
            // before the division. maxLength should not be negative.
            if (sq <= maxLength * maxLength) return v;
            // (3, 4) limited to 2 becomes (0.6, 0.8) * 2 = (1.2, 1.6).
            return v / MathF.Sqrt(sq) * maxLength;
        }

        public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
        public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
        public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
        /// <summary>
        /// Multiplies component by component; the scalar product is Dot.
        /// </summary>
        public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
        public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
        public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
        public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
        public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
        /// <summary>
        /// The limit applies to the squared distance, so points closer than about 1e-5 match. This
        /// does not chain: a == b and b == c do not ensure a == c.
        /// </summary>
        public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < EqualityEpsilon;
        public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

        /// <summary>
        /// Drops z without a cast, so going to Vector2 and back loses it.
        /// </summary>
        public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
        public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

        public readonly Num.Vector2 ToNumerics() => new(x, y);
        public static Vector2 FromNumerics(Num.Vector2 v) => new(v.X, v.Y);

        public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
        public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
        public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2);

        public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
        public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
        public readonly string ToString(string? format, IFormatProvider? provider)
        {
            provider ??= CultureInfo.InvariantCulture;
            return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ")";
        }
    }
}
