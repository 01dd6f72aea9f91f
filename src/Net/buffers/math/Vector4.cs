/*
 * Provides four-component float arithmetic in two styles: value-returning statics and operators
 * whose dot products are summed in float, and ref/out helpers that mostly sum products in double
 * and round at the end. Most of the named arithmetic helpers forward to the operators, while
 * lengths and distances come down to Dot or DotDouble. Equality also has two forms: == accepts a
 * small distance, whereas Equals and the hash work on exact components. The fields are public and
 * mutable, and methods such as Set, Scale and the parameterless Normalize change the value in
 * place.
 */
using System;
using System.Globalization;

namespace Net
{
    /// <summary>Four-component float vector, engine-free.</summary>
    [Serializable]
    public partial struct Vector4 : IEquatable<Vector4>
    {
        public float x;
        public float y;
        public float z;
        public float w;

        /// <summary>
        /// Cutoff for both static Normalize overloads, but the value version tests it against the
        /// length and the ref version against the squared length.
        /// </summary>
        public const float kEpsilon = 1e-5f;

        private static readonly Vector4 zeroVector = new Vector4(0f, 0f, 0f, 0f);
        private static readonly Vector4 oneVector = new Vector4(1f, 1f, 1f, 1f);
        private static readonly Vector4 positiveInfinityVector = new Vector4(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        private static readonly Vector4 negativeInfinityVector = new Vector4(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

        /// <summary>
        /// Returns a copy of the struct, so changing the result leaves the shared static value as
        /// it was.
        /// </summary>
        public static Vector4 zero => zeroVector;
        public static Vector4 one => oneVector;
        public static Vector4 positiveInfinity => positiveInfinityVector;
        public static Vector4 negativeInfinity => negativeInfinityVector;

        public Vector4(float x, float y, float z, float w)
        {
            this.x = x;
            this.y = y;
            this.z = z;
            this.w = w;
        }

        /// <summary>
        /// Leaves w at 0, which matches the implicit conversion from Vector3.
        /// </summary>
        public Vector4(float x, float y, float z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
            w = 0f;
        }

        public Vector4(float x, float y)
        {
            this.x = x;
            this.y = y;
            z = 0f;
            w = 0f;
        }

        /// <summary>
        /// Maps 0 to 3 onto x, y, z and w; a negative or larger index throws in both accessors. The
        /// component loop in Clamp depends on this mapping.
        /// </summary>
        public float this[int index]
        {
            readonly get
            {
                return index switch
                {
                    0 => x,
                    1 => y,
                    2 => z,
                    3 => w,
                    _ => throw new IndexOutOfRangeException("Invalid Vector4 index!"),
                };
            }
            set
            {
                switch (index)
                {
                    case 0: x = value; break;
                    case 1: y = value; break;
                    case 2: z = value; break;
                    case 3: w = value; break;
                    default: throw new IndexOutOfRangeException("Invalid Vector4 index!");
                }
            }
        }

        public void Set(float newX, float newY, float newZ, float newW)
        {
            x = newX;
            y = newY;
            z = newZ;
            w = newW;
        }

        public void Scale(Vector4 scale)
        {
            x *= scale.x;
            y *= scale.y;
            z *= scale.z;
            w *= scale.w;
        }

        /// <summary>
        /// Overwrites this vector through the static overload, so a vector of length 0.00001 or
        /// less becomes zero.
        /// </summary>
        public void Normalize() => this = Normalize(this);

        public readonly Vector4 normalized => Normalize(this);
        /// <summary>
        /// The squares are summed in float, so a component of 3e19 already overflows the sum to
        /// infinity. Length() sums in double and still returns about 3e19.
        /// </summary>
        public readonly float magnitude => Mathf.Sqrt(Dot(this, this));
        public readonly float sqrMagnitude => Dot(this, this);
        public readonly float SqrMagnitude() => Dot(this, this);

        // ---- engine-style statics ----

        public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>
        /// t is not limited: from 2 to 10, t = 0.25 gives 4 and t = 1.5 gives 14. At t = 1 rounding
        /// can leave the result slightly off b.
        /// </summary>
        public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) => new Vector4(
            a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

        public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
        {
            Vector4 v = target - current;
            float m = v.magnitude;
            // Returning the target itself avoids overshoot and rounding drift on the last step.
            // The zero test matters when maxDistanceDelta is negative, since the first test then
            // fails and the division below would be 0 / 0.
            if (m <= maxDistanceDelta || m == 0f) return target;
            // Steps along the unit direction: from 0 towards 10 on x with a limit of 3, the result
            // is 3. A negative limit moves away from the target.
            return current + v / m * maxDistanceDelta;
        }

        public static Vector4 Scale(Vector4 a, Vector4 b) => new Vector4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
        public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

        public static Vector4 Normalize(Vector4 a)
        {
            float m = Magnitude(a);
            // Too short a vector has no dependable direction, so it yields zero instead of a
            // division by almost nothing. A NaN length fails the comparison too and also yields
            // zero.
            if (m > kEpsilon) return a / m;
            return zero;
        }

        /// <summary>
        /// b need not be of unit length, because dividing by Dot(b, b) cancels its scale: (3, 4, 0,
        /// 0) onto (2, 0, 0, 0) gives 2 * 6 / 4 = 3 in x. A zero b gives NaN components.
        /// </summary>
        public static Vector4 Project(Vector4 a, Vector4 b) => b * Dot(a, b) / Dot(b, b);
        public static float Distance(Vector4 a, Vector4 b) => Magnitude(a - b);
        public static float Magnitude(Vector4 a) => Mathf.Sqrt(Dot(a, a));
        public static float SqrMagnitude(Vector4 a) => Dot(a, a);

        public static Vector4 Min(Vector4 lhs, Vector4 rhs) => new Vector4(
            Mathf.Min(lhs.x, rhs.x), Mathf.Min(lhs.y, rhs.y), Mathf.Min(lhs.z, rhs.z), Mathf.Min(lhs.w, rhs.w));

        public static Vector4 Max(Vector4 lhs, Vector4 rhs) => new Vector4(
            Mathf.Max(lhs.x, rhs.x), Mathf.Max(lhs.y, rhs.y), Mathf.Max(lhs.z, rhs.z), Mathf.Max(lhs.w, rhs.w));

        // ---- ref/out helpers; sums of products in double ----

        private static double DotDouble(in Vector4 a, in Vector4 b) =>
            (double)a.x * b.x + (double)a.y * b.y + (double)a.z * b.z + (double)a.w * b.w;

        /// <summary>
        /// DotDouble widens the first factor of every product, so the multiplication itself runs in
        /// double and large floats do not overflow before the root is taken.
        /// </summary>
        public readonly float Length() => (float)Math.Sqrt(DotDouble(this, this));
        /// <summary>
        /// The cast back to float can still overflow to infinity, here without a root to bring the
        /// value down first.
        /// </summary>
        public readonly float LengthSquared() => (float)DotDouble(this, this);

        /// <summary>
        /// The subtraction is done in float and only the squares are summed in double, so digits
        /// lost in the difference are not recovered.
        /// </summary>
        public static void Distance(ref Vector4 value1, ref Vector4 value2, out float result)
        {
            Vector4 d = value1 - value2;
            result = (float)Math.Sqrt(DotDouble(d, d));
        }

        public static float DistanceSquared(Vector4 value1, Vector4 value2)
        {
            Vector4 d = value1 - value2;
            return (float)DotDouble(d, d);
        }

        public static void DistanceSquared(ref Vector4 value1, ref Vector4 value2, out float result) =>
            result = DistanceSquared(value1, value2);

        public static void Dot(ref Vector4 value1, ref Vector4 value2, out float result) =>
            result = (float)DotDouble(value1, value2);

        public static void Normalize(ref Vector4 value, out Vector4 result)
        {
            float s = (float)DotDouble(value, value);
            // s is a squared length, so the cutoff lies at a length of about 0.00316. A vector of
            // length 0.002 has s = 0.000004 and takes this branch.
            if (s < kEpsilon)
            {
                // A short vector comes back unchanged, not as zero as in the value overload, so
                // callers cannot count on a unit or zero result.
                result = value;
                return;
            }
            // One reciprocal root serves all four components, replacing four divisions with
            // multiplications.
            float k = (float)(1.0 / Math.Sqrt(s));
            result = value * k;
        }

        /// <summary>
        /// Both dot products are taken before the result is written, so result may be the same
        /// variable as either input. A zero onNormal gives NaN components.
        /// </summary>
        public static void Project(ref Vector4 vector, ref Vector4 onNormal, out Vector4 result)
        {
            float a = (float)DotDouble(vector, onNormal);
            float b = (float)DotDouble(onNormal, onNormal);
            result = onNormal * a / b;
        }

        /// <summary>
        /// When a comparison involves NaN it is false and value2's component is taken. The new
        /// vector is complete before it is stored, so result may alias an input.
        /// </summary>
        public static void Min(ref Vector4 value1, ref Vector4 value2, out Vector4 result) => result = new Vector4(
            value1.x < value2.x ? value1.x : value2.x,
            value1.y < value2.y ? value1.y : value2.y,
            value1.z < value2.z ? value1.z : value2.z,
            value1.w < value2.w ? value1.w : value2.w);

        public static void Max(ref Vector4 value1, ref Vector4 value2, out Vector4 result) => result = new Vector4(
            value1.x > value2.x ? value1.x : value2.x,
            value1.y > value2.y ? value1.y : value2.y,
            value1.z > value2.z ? value1.z : value2.z,
            value1.w > value2.w ? value1.w : value2.w);

        public static Vector4 Clamp(Vector4 value1, Vector4 min, Vector4 max)
        {
            Clamp(ref value1, ref min, ref max, out Vector4 result);
            return result;
        }

        // Built in a local first: the result may be the same variable as value1.
        public static void Clamp(ref Vector4 value1, ref Vector4 min, ref Vector4 max, out Vector4 result)
        {
            Vector4 clamped = default;
            for (int i = 0; i < 4; i++)
            {
                // The upper bound is applied first and the lower bound last, so min wins if the
                // bounds cross: value 5 with min 8 and max 3 becomes 3, then 8. A NaN component
                // fails both tests and stays NaN.
                float v = value1[i] > max[i] ? max[i] : value1[i];
                clamped[i] = v < min[i] ? min[i] : v;
            }
            result = clamped;
        }

        /// <summary>
        /// Does not clamp amount, unlike the value-returning Lerp: an amount of 1.5 goes past
        /// value2.
        /// </summary>
        public static void Lerp(ref Vector4 value1, ref Vector4 value2, float amount, out Vector4 result) =>
            result = LerpUnclamped(value1, value2, amount);

        /// <summary>
        /// A linear blend whose weight comes from Vector2.SmoothStepWeight; the blend itself sets
        /// no limit on that weight.
        /// </summary>
        public static Vector4 SmoothStep(Vector4 value1, Vector4 value2, float amount) =>
            LerpUnclamped(value1, value2, Vector2.SmoothStepWeight(amount));

        public static void SmoothStep(ref Vector4 value1, ref Vector4 value2, float amount, out Vector4 result) =>
            result = LerpUnclamped(value1, value2, Vector2.SmoothStepWeight(amount));

        public static Vector4 Hermite(Vector4 value1, Vector4 tangent1, Vector4 value2, Vector4 tangent2, float amount)
        {
            Hermite(ref value1, ref tangent1, ref value2, ref tangent2, amount, out Vector4 result);
            return result;
        }

        public static void Hermite(ref Vector4 value1, ref Vector4 tangent1, ref Vector4 value2, ref Vector4 tangent2, float amount, out Vector4 result)
        {
            // The weights pair with value1, value2, tangent1 and tangent2 in that order, which
            // differs from the parameter order. Swapping h2 and h3 would still compile but bend
            // the curve wrongly.
            Vector3.HermiteWeights(amount, out double h1, out double h2, out double h3, out double h4);
            result = new Vector4(
                (float)(value1.x * h1 + value2.x * h2 + tangent1.x * h3 + tangent2.x * h4),
                (float)(value1.y * h1 + value2.y * h2 + tangent1.y * h3 + tangent2.y * h4),
                (float)(value1.z * h1 + value2.z * h2 + tangent1.z * h3 + tangent2.z * h4),
                (float)(value1.w * h1 + value2.w * h2 + tangent1.w * h3 + tangent2.w * h4));
        }

        public static Vector4 Negate(Vector4 value) => -value;
        public static void Negate(ref Vector4 value, out Vector4 result) => result = -value;
        public static Vector4 Add(Vector4 value1, Vector4 value2) => value1 + value2;
        public static void Add(ref Vector4 value1, ref Vector4 value2, out Vector4 result) => result = value1 + value2;
        public static Vector4 Sub(Vector4 value1, Vector4 value2) => value1 - value2;
        public static void Sub(ref Vector4 value1, ref Vector4 value2, out Vector4 result) => result = value1 - value2;
        /// <summary>
        /// Component-wise product, not a dot product.
        /// </summary>
        public static Vector4 Multiply(Vector4 value1, Vector4 value2) => value1 * value2;
        public static void Multiply(ref Vector4 value1, ref Vector4 value2, out Vector4 result) => result = value1 * value2;
        public static Vector4 Multiply(Vector4 value1, float scaleFactor) => value1 * scaleFactor;
        public static void Multiply(ref Vector4 value1, float scaleFactor, out Vector4 result) => result = value1 * scaleFactor;
        public static Vector4 Divide(Vector4 value1, Vector4 value2) => value1 / value2;
        public static void Divide(ref Vector4 value1, ref Vector4 value2, out Vector4 result) => result = value1 / value2;
        /// <summary>
        /// Multiplies by the reciprocal, so the last digit can differ from the / operator, which
        /// divides each component.
        /// </summary>
        public static Vector4 Divide(Vector4 value1, float divider) => value1 * (1f / divider);
        public static void Divide(ref Vector4 value1, float divider, out Vector4 result) => result = value1 * (1f / divider);

        // ---- operators ----

        public static Vector4 operator +(Vector4 a, Vector4 b) => new Vector4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
        public static Vector4 operator -(Vector4 a, Vector4 b) => new Vector4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
        public static Vector4 operator *(Vector4 a, Vector4 b) => new Vector4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
        public static Vector4 operator /(Vector4 a, Vector4 b) => new Vector4(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w);
        public static Vector4 operator -(Vector4 a) => new Vector4(-a.x, -a.y, -a.z, -a.w);
        public static Vector4 operator *(Vector4 a, float d) => new Vector4(a.x * d, a.y * d, a.z * d, a.w * d);
        public static Vector4 operator *(float d, Vector4 a) => new Vector4(a.x * d, a.y * d, a.z * d, a.w * d);
        public static Vector4 operator /(Vector4 a, float d) => new Vector4(a.x / d, a.y / d, a.z / d, a.w / d);

        public static bool operator ==(Vector4 lhs, Vector4 rhs)
        {
            Vector4 d = lhs - rhs;
            // Tolerant test on squared distance: x values of 1 and 1.000005 differ by about
            // 2.5e-11 squared and are equal here, though not under Equals. Infinite components
            // subtract to NaN, so positiveInfinity == positiveInfinity is false.
            return Dot(d, d) < 9.99999944e-11f;
        }

        /// <summary>
        /// Defined as the negation, so a NaN difference makes two vectors unequal.
        /// </summary>
        public static bool operator !=(Vector4 lhs, Vector4 rhs) => !(lhs == rhs);

        public static implicit operator Vector4(Vector3 v) => new Vector4(v.x, v.y, v.z, 0f);
        /// <summary>
        /// Drops w without dividing by it, and being implicit it can happen unnoticed in an
        /// assignment or argument.
        /// </summary>
        public static implicit operator Vector3(Vector4 v) => new Vector3(v.x, v.y, v.z);
        public static implicit operator Vector4(Vector2 v) => new Vector4(v.x, v.y, 0f, 0f);
        public static implicit operator Vector2(Vector4 v) => new Vector2(v.x, v.y);

        // ---- text and hashing ----

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", x, y, z, w);

        /// <summary>
        /// Applies the format to each component with the invariant culture, so the decimal sign
        /// stays a dot and cannot be confused with the separating commas.
        /// </summary>
        public readonly string ToString(string format) =>
            string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})",
                x.ToString(format, CultureInfo.InvariantCulture),
                y.ToString(format, CultureInfo.InvariantCulture),
                z.ToString(format, CultureInfo.InvariantCulture),
                w.ToString(format, CultureInfo.InvariantCulture));

        /// <summary>
        /// The differing shifts make component order count, so swapped values usually hash
        /// differently. The hash follows the mutable fields: changing a vector used as a dictionary
        /// key makes its entry unreachable.
        /// </summary>
        public override readonly int GetHashCode() =>
            x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

        /// <summary>
        /// Matches a boxed Vector4 only; null or a boxed Vector3 gives false, as pattern matching
        /// ignores the implicit conversions.
        /// </summary>
        public override readonly bool Equals(object? other) => other is Vector4 v && Equals(v);
        /// <summary>
        /// Uses float.Equals, under which NaN equals NaN, so a vector holding NaN can still be
        /// found as a key.
        /// </summary>
        public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    }
}
