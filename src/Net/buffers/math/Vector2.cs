/*
 * Provides two-component float math in two styles: value-based methods and operators, and ref/out
 * variants that write their result to a caller's variable. Several pairs share a name but not
 * their behavior: thresholds, clamping and precision differ, so check before swapping one for the
 * other. Normalize underlies normalized, which ClampMagnitude uses, and SmoothDamp builds on
 * ClampMagnitude and Dot. The == operator is tolerant while Equals and GetHashCode are exact.
 * SmoothDamp needs the caller to carry its velocity from call to call.
 */
using System;
using System.Globalization;

namespace Net
{
    /// <summary>Two-component float vector, engine-free.</summary>
    [Serializable]
    public partial struct Vector2 : IEquatable<Vector2>
    {
        public float x;
        public float y;

        /// <summary>
        /// Compared with a length in the instance Normalize but with a squared length in the static
        /// one, where it equals a length of about 0.0032.
        /// </summary>
        public const float kEpsilon = 1e-5f;
        public const float kEpsilonNormalSqrt = 1e-15f;

        /// <summary>
        /// Built once and handed out by value through the properties below, so changing a returned
        /// copy can't alter the shared constant.
        /// </summary>
        private static readonly Vector2 zeroVector = new Vector2(0f, 0f);
        private static readonly Vector2 oneVector = new Vector2(1f, 1f);
        private static readonly Vector2 upVector = new Vector2(0f, 1f);
        private static readonly Vector2 downVector = new Vector2(0f, -1f);
        private static readonly Vector2 leftVector = new Vector2(-1f, 0f);
        private static readonly Vector2 rightVector = new Vector2(1f, 0f);
        private static readonly Vector2 positiveInfinityVector = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        private static readonly Vector2 negativeInfinityVector = new Vector2(float.NegativeInfinity, float.NegativeInfinity);

        public static Vector2 zero => zeroVector;
        public static Vector2 one => oneVector;
        public static Vector2 up => upVector;
        public static Vector2 down => downVector;
        public static Vector2 left => leftVector;
        public static Vector2 right => rightVector;
        public static Vector2 positiveInfinity => positiveInfinityVector;
        public static Vector2 negativeInfinity => negativeInfinityVector;

        public Vector2(float x, float y)
        {
            this.x = x;
            this.y = y;
        }

        public float this[int index]
        {
            readonly get
            {
                return index switch
                {
                    0 => x,
                    1 => y,
                    _ => throw new IndexOutOfRangeException("Invalid Vector2 index!"),
                };
            }
            set
            {
                switch (index)
                {
                    case 0: x = value; break;
                    case 1: y = value; break;
                    default: throw new IndexOutOfRangeException("Invalid Vector2 index!");
                }
            }
        }

        public void Set(float newX, float newY)
        {
            x = newX;
            y = newY;
        }

        public void Scale(Vector2 scale)
        {
            x *= scale.x;
            y *= scale.y;
        }

        public void Normalize()
        {
            float m = magnitude;
            // Dividing by a near-zero length would blow up rounding noise, so such vectors become
            // zero; (3, 4) has length 5 and becomes (0.6, 0.8).
            if (m > kEpsilon) this /= m;
            else this = zero;
        }

        public readonly Vector2 normalized
        {
            get
            {
                Vector2 v = this;
                v.Normalize();
                return v;
            }
        }

        public readonly float magnitude => Mathf.Sqrt(x * x + y * y);
        public readonly float sqrMagnitude => x * x + y * y;
        public readonly float SqrMagnitude() => x * x + y * y;

        // ---- engine-style statics ----

        public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
        {
            // Clamping keeps the result between a and b: t of 1.5 returns b. LerpUnclamped and the
            // ref overload skip this and extrapolate.
            t = Mathf.Clamp01(t);
            return new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
        }

        public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) =>
            new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
        {
            float vx = target.x - current.x, vy = target.y - current.y;
            float m = Mathf.Sqrt(vx * vx + vy * vy);
            // Returning target exactly avoids overshoot, and the zero test prevents 0 / 0 when the
            // points coincide and the step is negative. Otherwise a step of 2 from (0, 0) towards
            // (3, 4) ends at (1.2, 1.6).
            if (m <= maxDistanceDelta || m == 0f) return target;
            return new Vector2(current.x + vx / m * maxDistanceDelta, current.y + vy / m * maxDistanceDelta);
        }

        public static Vector2 Scale(Vector2 a, Vector2 b) => new Vector2(a.x * b.x, a.y * b.y);
        public static float Dot(Vector2 lhs, Vector2 rhs) => lhs.x * rhs.x + lhs.y * rhs.y;

        public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
        {
            // Gives a true mirror image only if inNormal has length 1, which isn't checked.
            // Direction (1, -1) on normal (0, 1) has dot -1, so f is 2 and the result is (1, 1).
            float f = -2f * Dot(inNormal, inDirection);
            return new Vector2(f * inNormal.x + inDirection.x, f * inNormal.y + inDirection.y);
        }

        public static Vector2 Perpendicular(Vector2 inDirection) => new Vector2(-inDirection.y, inDirection.x);

        public static float Angle(Vector2 from, Vector2 to)
        {
            // One root of the product replaces two separate lengths; a zero vector makes it 0 and
            // returns 0 degrees before the division.
            float d = Mathf.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
            if (d < kEpsilonNormalSqrt) return 0f;
            // Rounding can push the quotient just past 1 or -1, where the arc cosine is undefined.
            float dot = Mathf.Clamp(Dot(from, to) / d, -1f, 1f);
            return Mathf.Acos(dot) * 57.2957802f;
        }

        /// <summary>
        /// The sign is that of the 2D cross product: (1, 0) to (0, 1) gives 90, the reverse gives
        /// -90.
        /// </summary>
        public static float SignedAngle(Vector2 from, Vector2 to) =>
            Angle(from, to) * Mathf.Sign(from.x * to.y - from.y * to.x);

        public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

        public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
        {
            // Comparing squares spares the root for vectors already short enough. An infinite
            // maxLength never triggers the cut, which the SmoothDamp overload without maxSpeed
            // relies on.
            if (vector.sqrMagnitude > maxLength * maxLength) return vector.normalized * maxLength;
            return vector;
        }

        public static float SqrMagnitude(Vector2 a) => a.x * a.x + a.y * a.y;
        public static Vector2 Min(Vector2 lhs, Vector2 rhs) => new Vector2(Mathf.Min(lhs.x, rhs.x), Mathf.Min(lhs.y, rhs.y));
        public static Vector2 Max(Vector2 lhs, Vector2 rhs) => new Vector2(Mathf.Max(lhs.x, rhs.x), Mathf.Max(lhs.y, rhs.y));

        /// <summary>
        /// Moves current towards target like a damped spring without overshooting. currentVelocity
        /// is both read and updated, so pass the same variable on successive calls.
        /// </summary>
        public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            // The lower bound keeps omega finite for a zero or negative smoothTime.
            smoothTime = Mathf.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            // Approximates e to the power -x, the decay over this step, and is 1 when deltaTime is
            // 0.
            float f = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            Vector2 change = current - target;
            // Keeps the real target, since target is moved below to lie within maxChange of
            // current.
            Vector2 goal = target;
            float maxChange = maxSpeed * smoothTime;
            change = ClampMagnitude(change, maxChange);
            target = current - change;
            // Must use the old velocity, so it comes before the update.
            Vector2 temp = (currentVelocity + omega * change) * deltaTime;
            currentVelocity = (currentVelocity - omega * temp) * f;
            Vector2 output = target + (change + temp) * f;
            // A positive dot means output has passed goal as seen from current, so it snaps to
            // goal; output - goal is then zero, which stops the motion.
            if (Dot(goal - current, output - goal) > 0f)
            {
                output = goal;
                currentVelocity = (output - goal) / deltaTime;
            }
            return output;
        }

        public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed) =>
            SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, FrameTime.DeltaTime);

        public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime) =>
            SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, FrameTime.DeltaTime);

        // ---- ref/out helpers; sums of products in double ----

        public readonly float Length() => (float)Math.Sqrt((double)x * x + (double)y * y);
        /// <summary>
        /// Squares beyond float's range survive the double sum, but the cast back can still give
        /// infinity: x of 1e20 squares to 1e40 and overflows here, while Length returns 1e20.
        /// </summary>
        public readonly float LengthSquared() => (float)((double)x * x + (double)y * y);

        public static void Distance(ref Vector2 value1, ref Vector2 value2, out float result)
        {
            double dx = value1.x - value2.x, dy = value1.y - value2.y;
            result = (float)Math.Sqrt(dx * dx + dy * dy);
        }

        public static float DistanceSquared(Vector2 value1, Vector2 value2)
        {
            double dx = value1.x - value2.x, dy = value1.y - value2.y;
            return (float)(dx * dx + dy * dy);
        }

        public static void DistanceSquared(ref Vector2 value1, ref Vector2 value2, out float result) =>
            result = DistanceSquared(value1, value2);

        public static void Dot(ref Vector2 value1, ref Vector2 value2, out float result) =>
            result = (float)((double)value1.x * value2.x + (double)value1.y * value2.y);

        public static Vector2 Normalize(Vector2 value)
        {
            Normalize(ref value, out Vector2 result);
            return result;
        }

        /// <summary>
        /// Unlike the instance Normalize, a vector below the threshold is returned as it is, not as
        /// zero. (0.003, 0) has squared length 0.000009, under kEpsilon, so it stays (0.003, 0).
        /// </summary>
        public static void Normalize(ref Vector2 value, out Vector2 result)
        {
            float s = (float)((double)value.x * value.x + (double)value.y * value.y);
            if (s < kEpsilon)
            {
                result = value;
                return;
            }
            float k = (float)(1.0 / Math.Sqrt(s));
            result = new Vector2(value.x * k, value.y * k);
        }

        public static void Reflect(ref Vector2 vector, ref Vector2 normal, out Vector2 result)
        {
            Dot(ref vector, ref normal, out float dot);
            result = new Vector2(vector.x - 2f * dot * normal.x, vector.y - 2f * dot * normal.y);
        }

        public static void Angle(ref Vector2 from, ref Vector2 to, out float result)
        {
            // The arguments are ref, so the caller's own vectors are left normalized after the
            // call. A zero vector stays zero, gives dot 0 and so 90 degrees, where the value
            // overload returns 0.
            from.Normalize();
            to.Normalize();
            Dot(ref from, ref to, out float dot);
            result = Mathf.Acos(Mathf.Clamp(dot, -1f, 1f)) * 57.2957802f;
        }

        public static void Min(ref Vector2 value1, ref Vector2 value2, out Vector2 result) =>
            result = new Vector2(value1.x < value2.x ? value1.x : value2.x, value1.y < value2.y ? value1.y : value2.y);

        public static void Max(ref Vector2 value1, ref Vector2 value2, out Vector2 result) =>
            result = new Vector2(value1.x > value2.x ? value1.x : value2.x, value1.y > value2.y ? value1.y : value2.y);

        public static Vector2 Clamp(Vector2 value1, Vector2 min, Vector2 max)
        {
            Clamp(ref value1, ref min, ref max, out Vector2 result);
            return result;
        }

        public static void Clamp(ref Vector2 value1, ref Vector2 min, ref Vector2 max, out Vector2 result)
        {
            // The upper bound is applied first, so min wins if the bounds are crossed: 5 with min
            // 8 and max 3 becomes 3, then 8.
            float x = value1.x > max.x ? max.x : value1.x;
            x = x < min.x ? min.x : x;
            float y = value1.y > max.y ? max.y : value1.y;
            y = y < min.y ? min.y : y;
            result = new Vector2(x, y);
        }

        /// <summary>
        /// amount isn't clamped, so 1.5 goes half the distance past value2.
        /// </summary>
        public static void Lerp(ref Vector2 value1, ref Vector2 value2, float amount, out Vector2 result) =>
            result = new Vector2(value1.x + (value2.x - value1.x) * amount, value1.y + (value2.y - value1.y) * amount);

        public static Vector2 SmoothStep(Vector2 value1, Vector2 value2, float amount)
        {
            SmoothStep(ref value1, ref value2, amount, out Vector2 result);
            return result;
        }

        public static void SmoothStep(ref Vector2 value1, ref Vector2 value2, float amount, out Vector2 result)
        {
            float t = SmoothStepWeight(amount);
            result = new Vector2(value1.x + (value2.x - value1.x) * t, value1.y + (value2.y - value1.y) * t);
        }

        /// <summary>
        /// Clamps amount to 0..1 and eases it with a curve that is flat at both ends: 0.25 gives
        /// 0.0625 * 2.5 = 0.15625.
        /// </summary>
        internal static float SmoothStepWeight(float amount)
        {
            double a = amount > 1f ? 1.0 : amount < 0f ? 0.0 : amount;
            return (float)(a * a * (3.0 - 2.0 * a));
        }

        public static Vector2 Negate(Vector2 value) => new Vector2(-value.x, -value.y);
        public static void Negate(ref Vector2 value, out Vector2 result) => result = new Vector2(-value.x, -value.y);
        public static Vector2 Add(Vector2 value1, Vector2 value2) => new Vector2(value1.x + value2.x, value1.y + value2.y);
        public static void Add(ref Vector2 value1, ref Vector2 value2, out Vector2 result) => result = new Vector2(value1.x + value2.x, value1.y + value2.y);
        public static Vector2 Sub(Vector2 value1, Vector2 value2) => new Vector2(value1.x - value2.x, value1.y - value2.y);
        public static void Sub(ref Vector2 value1, ref Vector2 value2, out Vector2 result) => result = new Vector2(value1.x - value2.x, value1.y - value2.y);
        public static Vector2 Multiply(Vector2 value1, Vector2 value2) => new Vector2(value1.x * value2.x, value1.y * value2.y);
        public static void Multiply(ref Vector2 value1, ref Vector2 value2, out Vector2 result) => result = new Vector2(value1.x * value2.x, value1.y * value2.y);
        public static Vector2 Multiply(Vector2 value1, float scaleFactor) => new Vector2(value1.x * scaleFactor, value1.y * scaleFactor);
        public static void Multiply(ref Vector2 value1, float scaleFactor, out Vector2 result) => result = new Vector2(value1.x * scaleFactor, value1.y * scaleFactor);
        public static Vector2 Divide(Vector2 value1, Vector2 value2) => new Vector2(value1.x / value2.x, value1.y / value2.y);
        public static void Divide(ref Vector2 value1, ref Vector2 value2, out Vector2 result) => result = new Vector2(value1.x / value2.x, value1.y / value2.y);

        public static Vector2 Divide(Vector2 value1, float divider)
        {
            float k = 1f / divider;
            return new Vector2(value1.x * k, value1.y * k);
        }

        public static void Divide(ref Vector2 value1, float divider, out Vector2 result) => result = Divide(value1, divider);

        // ---- operators ----

        public static Vector2 operator +(Vector2 a, Vector2 b) => new Vector2(a.x + b.x, a.y + b.y);
        public static Vector2 operator -(Vector2 a, Vector2 b) => new Vector2(a.x - b.x, a.y - b.y);
        public static Vector2 operator *(Vector2 a, Vector2 b) => new Vector2(a.x * b.x, a.y * b.y);
        public static Vector2 operator /(Vector2 a, Vector2 b) => new Vector2(a.x / b.x, a.y / b.y);
        public static Vector2 operator -(Vector2 a) => new Vector2(-a.x, -a.y);
        public static Vector2 operator *(Vector2 a, float d) => new Vector2(a.x * d, a.y * d);
        public static Vector2 operator *(float d, Vector2 a) => new Vector2(a.x * d, a.y * d);
        public static Vector2 operator /(Vector2 a, float d) => new Vector2(a.x / d, a.y / d);

        public static bool operator ==(Vector2 lhs, Vector2 rhs)
        {
            // Equal means closer than about 0.00001, so equality doesn't chain: a == b and b == c
            // don't imply a == c. An infinite component compares unequal even to itself, because
            // the difference is NaN.
            float dx = lhs.x - rhs.x, dy = lhs.y - rhs.y;
            return dx * dx + dy * dy < 9.99999944e-11f;
        }

        public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

        /// <summary>
        /// Drops z, so converting a Vector3 to Vector2 and back loses it: the way back fills in 0.
        /// </summary>
        public static implicit operator Vector2(Vector3 v) => new Vector2(v.x, v.y);
        public static implicit operator Vector3(Vector2 v) => new Vector3(v.x, v.y, 0f);

        // ---- text and hashing ----

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1})", x, y);

        public readonly string ToString(string format) =>
            string.Format(CultureInfo.InvariantCulture, "({0}, {1})",
                x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture));

        /// <summary>
        /// Without the shift, vectors with x equal to y would all hash to 0.
        /// </summary>
        public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2);
        public override readonly bool Equals(object? other) => other is Vector2 v && Equals(v);
        /// <summary>
        /// Exact, so collections can tell apart vectors that == calls equal; replacing it with ==
        /// would break the match with GetHashCode.
        /// </summary>
        public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    }
}
