/*
 * Supplies vector maths for networking code in two families. The value-returning statics,
 * operators and properties work mostly in float, while many of the ref/out helpers sum their
 * products in double. The families share names but differ in clamping and in how they treat very
 * short vectors, so swapping one overload for another can change results. The struct is mutable:
 * instance methods and ref parameters write to the caller's variable. Equality also comes in two
 * strengths, a tolerant == and an exact Equals that hashing follows.
 */
using System;
using System.Globalization;

namespace Net
{
    /// <summary>Three-component float vector, engine-free.</summary>
    [Serializable]
    public partial struct Vector3 : IEquatable<Vector3>
    {
        public float x;
        public float y;
        public float z;

        /// <summary>
        /// Serves as a length limit in the value-returning Normalize, but as a squared-length limit
        /// in Project and the ref/out Normalize, where it means a length of about 0.00316.
        /// </summary>
        public const float kEpsilon = 1e-5f;
        public const float kEpsilonNormalSqrt = 1e-15f;
        /// <summary>
        /// Branch point for orthoNormalVectorFast. A unit vector whose |z| is at or below this has
        /// x² + y² of about 0.5 or more, which keeps that divisor away from zero.
        /// </summary>
        private const float k1OverSqrt2 = 0.707106769f;
        private const float epsilon = 1e-5f;

        /// <summary>
        /// The properties below return these by value, so a caller that changes its copy leaves the
        /// shared constant intact.
        /// </summary>
        private static readonly Vector3 zeroVector = new Vector3(0f, 0f, 0f);
        private static readonly Vector3 oneVector = new Vector3(1f, 1f, 1f);
        private static readonly Vector3 upVector = new Vector3(0f, 1f, 0f);
        private static readonly Vector3 downVector = new Vector3(0f, -1f, 0f);
        private static readonly Vector3 leftVector = new Vector3(-1f, 0f, 0f);
        private static readonly Vector3 rightVector = new Vector3(1f, 0f, 0f);
        private static readonly Vector3 forwardVector = new Vector3(0f, 0f, 1f);
        private static readonly Vector3 backVector = new Vector3(0f, 0f, -1f);
        private static readonly Vector3 positiveInfinityVector = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        private static readonly Vector3 negativeInfinityVector = new Vector3(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

        public static Vector3 zero => zeroVector;
        public static Vector3 one => oneVector;
        public static Vector3 up => upVector;
        public static Vector3 down => downVector;
        public static Vector3 left => leftVector;
        public static Vector3 right => rightVector;
        public static Vector3 forward => forwardVector;
        public static Vector3 back => backVector;
        public static Vector3 positiveInfinity => positiveInfinityVector;
        public static Vector3 negativeInfinity => negativeInfinityVector;
        public static Vector3 fwd => new Vector3(0f, 0f, 1f);

        public Vector3(float x, float y, float z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
        }

        public Vector3(float x, float y)
        {
            this.x = x;
            this.y = y;
            z = 0f;
        }

        public Vector3(float value)
        {
            x = value;
            y = value;
            z = value;
        }

        public Vector3(Vector2 value, float z)
        {
            x = value.x;
            y = value.y;
            this.z = z;
        }

        public float this[int index]
        {
            // Marked readonly so that indexing through a readonly reference or field needs no
            // defensive copy.
            readonly get
            {
                return index switch
                {
                    0 => x,
                    1 => y,
                    2 => z,
                    _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
                };
            }
            set
            {
                switch (index)
                {
                    case 0: x = value; break;
                    case 1: y = value; break;
                    case 2: z = value; break;
                    // An index outside 0 to 2 throws before anything is written, so the vector
                    // keeps its old components.
                    default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
                }
            }
        }

        public void Set(float newX, float newY, float newZ)
        {
            x = newX;
            y = newY;
            z = newZ;
        }

        public void Scale(Vector3 scale)
        {
            x *= scale.x;
            y *= scale.y;
            z *= scale.z;
        }

        /// <summary>
        /// Overwrites this vector with the static result, so a vector of length 0.00001 or less
        /// becomes zero instead of keeping its direction.
        /// </summary>
        public void Normalize() => this = Normalize(this);

        public readonly Vector3 normalized => Normalize(this);
        /// <summary>
        /// The squares are floats, so a component around 1e20 can overflow to infinity here, while
        /// Length sums in double and still returns a finite value.
        /// </summary>
        public readonly float magnitude => Mathf.Sqrt(x * x + y * y + z * z);
        /// <summary>
        /// Avoids the square root, which is enough for comparing lengths as long as the other side
        /// is squared too.
        /// </summary>
        public readonly float sqrMagnitude => x * x + y * y + z * z;

        // ---- engine-style statics ----

        public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
        {
            // Limits t before blending so the result stays between a and b. LerpUnclamped and the
            // ref/out Lerp skip this and extrapolate, so t = 2 lands as far beyond b as b is from
            // a.
            t = Mathf.Clamp01(t);
            return new Vector3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
        }

        public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
            new Vector3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            float vx = target.x - current.x, vy = target.y - current.y, vz = target.z - current.z;
            float m = Mathf.Sqrt(vx * vx + vy * vy + vz * vz);
            // Returning the target when it is within reach prevents overshoot. The second test is
            // true only for m equal to 0, and it avoids 0/0 when maxDistanceDelta is negative. A
            // negative step otherwise moves away from the target.
            if (m <= maxDistanceDelta || m < float.Epsilon) return target;
            // Dividing by m gives a unit direction, which is then stretched to the step. From the
            // origin to (3, 4, 0) with a step of 1, m is 5 and the result is (0.6, 0.8, 0).
            return new Vector3(current.x + vx / m * maxDistanceDelta, current.y + vy / m * maxDistanceDelta, current.z + vz / m * maxDistanceDelta);
        }

        public static Vector3 Scale(Vector3 a, Vector3 b) => new Vector3(a.x * b.x, a.y * b.y, a.z * b.z);

        /// <summary>
        /// The order of the operands matters, since swapping them flips the sign. Cross(right, up)
        /// gives (0, 0, 1), which is forward. Parallel inputs give zero.
        /// </summary>
        public static Vector3 Cross(Vector3 lhs, Vector3 rhs) => new Vector3(
            lhs.y * rhs.z - lhs.z * rhs.y,
            lhs.z * rhs.x - lhs.x * rhs.z,
            lhs.x * rhs.y - lhs.y * rhs.x);

        public static float Dot(Vector3 lhs, Vector3 rhs) => lhs.x * rhs.x + lhs.y * rhs.y + lhs.z * rhs.z;

        /// <summary>
        /// Expects inNormal to have length 1, because nothing here divides by its length. For (1,
        /// -1, 0) against up, the dot product is -1, so (0, 2, 0) is added and the result is (1, 1,
        /// 0).
        /// </summary>
        public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
            -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

        public static Vector3 Normalize(Vector3 value)
        {
            float m = Magnitude(value);
            // Dividing by a tiny length would magnify rounding noise or give NaN for zero, so
            // short input yields the zero vector. Callers must therefore not assume that the
            // result has length 1.
            if (m > kEpsilon) return value / m;
            return zero;
        }

        public static Vector3 Project(Vector3 vector, Vector3 onNormal)
        {
            float n = Dot(onNormal, onNormal);
            // n is the squared length of onNormal. Dividing by it below means onNormal need not be
            // normalized, and this test keeps a near-zero value out of the divisor.
            if (n < kEpsilon) return zero;
            return onNormal * Dot(vector, onNormal) / n;
        }

        /// <summary>
        /// Subtracts the part of the vector along the normal. If the normal is too short, Project
        /// returns zero and the vector comes back unchanged.
        /// </summary>
        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);
        /// <summary>
        /// Same calculation as ProjectOnPlane with the arguments in the opposite order: the
        /// direction to remove comes first.
        /// </summary>
        public static Vector3 Exclude(Vector3 excludeThis, Vector3 fromThat) => ProjectOnPlane(fromThat, excludeThis);

        public static float Angle(Vector3 from, Vector3 to)
        {
            // One root of the multiplied squared lengths replaces two separate roots. For (1, 0,
            // 0) and (0, 2, 0), d is 2 and the dot product 0, which gives 90 degrees.
            float d = Mathf.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
            // A zero-length input gives 0 degrees here, whereas AngleBetween normalizes it to the
            // zero vector and ends up with a quarter turn.
            if (d < kEpsilonNormalSqrt) return 0f;
            // Rounding can push the cosine slightly past 1 or -1, where an arc cosine is NaN,
            // hence the clamp.
            float dot = Mathf.Clamp(Dot(from, to) / d, -1f, 1f);
            return Mathf.Acos(dot) * 57.2957802f;
        }

        /// <summary>
        /// The size comes from Angle and the sign from which side of the axis the cross product
        /// falls on. From right to up around forward, the cross product is (0, 0, 1), so the angle
        /// is +90; reversing from and to gives -90.
        /// </summary>
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
            Angle(from, to) * Mathf.Sign(Dot(axis, Cross(from, to)));

        /// <summary>Angle in radians between the two directions.</summary>
        public static float AngleBetween(Vector3 from, Vector3 to) =>
            Mathf.Acos(Mathf.Clamp(Dot(from.normalized, to.normalized), -1f, 1f));

        public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

        public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
        {
            // Both sides are squared, so the root is taken only when shortening is needed. An
            // infinite maxLength never triggers it, which SmoothDamp relies on for unlimited
            // speed.
            if (vector.sqrMagnitude > maxLength * maxLength) return vector.normalized * maxLength;
            return vector;
        }

        public static float Magnitude(Vector3 vector) => Mathf.Sqrt(vector.x * vector.x + vector.y * vector.y + vector.z * vector.z);
        public static float SqrMagnitude(Vector3 vector) => vector.x * vector.x + vector.y * vector.y + vector.z * vector.z;

        public static Vector3 Min(Vector3 lhs, Vector3 rhs) =>
            new Vector3(Mathf.Min(lhs.x, rhs.x), Mathf.Min(lhs.y, rhs.y), Mathf.Min(lhs.z, rhs.z));

        public static Vector3 Max(Vector3 lhs, Vector3 rhs) =>
            new Vector3(Mathf.Max(lhs.x, rhs.x), Mathf.Max(lhs.y, rhs.y), Mathf.Max(lhs.z, rhs.z));

        /// <summary>
        /// Moves current towards target like a damped spring. The caller must keep currentVelocity
        /// between calls and pass it back, because it carries the motion from one step to the next.
        /// </summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            // The lower bound keeps the division on the next line finite when smoothTime is zero
            // or negative.
            smoothTime = Mathf.Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            // Cheap approximation of exp(-x), the decay over this step. For x = 1 the divisor is
            // 2.715 and f is about 0.368, close to the exact value.
            float f = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            Vector3 change = current - target;
            // The real target is saved because target is replaced below by a nearer one when the
            // speed limit shortens the change. The overshoot test needs the real one.
            Vector3 goal = target;
            float maxChange = maxSpeed * smoothTime;
            change = ClampMagnitude(change, maxChange);
            target = current - change;
            Vector3 temp = (currentVelocity + omega * change) * deltaTime;
            // Must follow the calculation of temp, which uses the velocity from before this step.
            currentVelocity = (currentVelocity - omega * temp) * f;
            Vector3 output = target + (change + temp) * f;
            // A positive dot product means the output lies beyond the goal as seen from current.
            // The output then snaps to the goal, and the velocity, computed from a zero
            // difference, stops the motion.
            if (Dot(goal - current, output - goal) > 0f)
            {
                output = goal;
                currentVelocity = (output - goal) / deltaTime;
            }
            return output;
        }

        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed) =>
            SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, FrameTime.DeltaTime);

        /// <summary>
        /// Infinite maxSpeed makes the limit on the change infinite too, so ClampMagnitude leaves
        /// it alone.
        /// </summary>
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
            SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, FrameTime.DeltaTime);

        public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
        {
            float m = magnitudeStatic(normal);
            // The normal is settled first because the next line removes its share from the tangent
            // without dividing by a length, which only works for a unit vector. A normal too short
            // to have a usable direction becomes the x axis.
            normal = m > epsilon ? normal / m : new Vector3(1f, 0f, 0f);
            tangent -= Dot(normal, tangent) * normal;
            m = magnitudeStatic(tangent);
            // A tangent parallel to the normal has almost nothing left after the subtraction, so a
            // perpendicular is built from the normal alone.
            tangent = m < epsilon ? orthoNormalVectorFast(normal) : tangent / m;
        }

        public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
        {
            float m = magnitudeStatic(normal);
            normal = m > epsilon ? normal / m : new Vector3(1f, 0f, 0f);
            tangent -= Dot(normal, tangent) * normal;
            m = magnitudeStatic(tangent);
            tangent = m <= epsilon ? orthoNormalVectorFast(normal) : tangent / m;
            // Needs both earlier vectors finished, since it removes the share of each as a unit
            // vector. If little remains, the binormal lay in their plane and the cross product
            // takes its place.
            binormal -= Dot(normal, binormal) * normal + Dot(tangent, binormal) * tangent;
            m = magnitudeStatic(binormal);
            binormal = m > epsilon ? binormal / m : Cross(normal, tangent);
        }

        private static float magnitudeStatic(Vector3 v) => Mathf.Sqrt(v.x * v.x + v.y * v.y + v.z * v.z);

        /// <summary>
        /// Expects a unit vector. It drops one component, swaps the other two and negates one,
        /// which makes the dot product with n zero; k restores length 1. For (0, 0, 1) the result
        /// is (0, -1, 0).
        /// </summary>
        private static Vector3 orthoNormalVectorFast(Vector3 n)
        {
            // Picks the pair of components whose squares sum to roughly 0.5 or more, so neither
            // root below approaches zero.
            if (Math.Abs(n.z) > k1OverSqrt2)
            {
                float k = (float)(1.0 / Math.Sqrt(n.y * n.y + n.z * n.z));
                return new Vector3(0f, -n.z * k, n.y * k);
            }
            else
            {
                float k = (float)(1.0 / Math.Sqrt(n.x * n.x + n.y * n.y));
                return new Vector3(-n.y * k, n.x * k, 0f);
            }
        }

        // ---- ref/out helpers; sums of products in double ----

        public readonly float Length() => (float)Math.Sqrt((double)x * x + (double)y * y + (double)z * z);
        /// <summary>
        /// Widening before multiplying keeps the intermediate products from overflowing, though the
        /// final cast back to float can still give infinity.
        /// </summary>
        public readonly float LengthSquared() => (float)((double)x * x + (double)y * y + (double)z * z);

        public static void Distance(ref Vector3 value1, ref Vector3 value2, out float result)
        {
            // The subtractions are done in float and only then widened, so the double precision
            // helps the squares and their sum, not the differences.
            double dx = value1.x - value2.x, dy = value1.y - value2.y, dz = value1.z - value2.z;
            result = (float)Math.Sqrt(dx * dx + dy * dy + dz * dz);
        }

        public static float DistanceSquared(Vector3 value1, Vector3 value2)
        {
            double dx = value1.x - value2.x, dy = value1.y - value2.y, dz = value1.z - value2.z;
            return (float)(dx * dx + dy * dy + dz * dz);
        }

        public static void DistanceSquared(ref Vector3 value1, ref Vector3 value2, out float result) =>
            result = DistanceSquared(value1, value2);

        public static void Dot(ref Vector3 value1, ref Vector3 value2, out float result) =>
            result = (float)((double)value1.x * value2.x + (double)value1.y * value2.y + (double)value1.z * value2.z);

        public static void Normalize(ref Vector3 value, out Vector3 result)
        {
            float s = (float)((double)value.x * value.x + (double)value.y * value.y + (double)value.z * value.z);
            // s is a squared length, so vectors shorter than about 0.00316 are returned unchanged,
            // not as zero. A length of 0.001 gives s = 0.000001 and is passed through, while the
            // value-returning overload would scale it to length 1.
            if (s < kEpsilon)
            {
                result = value;
                return;
            }
            float k = (float)(1.0 / Math.Sqrt(s));
            result = new Vector3(value.x * k, value.y * k, value.z * k);
        }

        public static void Cross(ref Vector3 value1, ref Vector3 value2, out Vector3 result) =>
            result = Cross(value1, value2);

        public static void Reflect(ref Vector3 vector, ref Vector3 normal, out Vector3 result)
        {
            // As in the value-returning overload, the normal must have length 1 for the result to
            // be a true reflection.
            Dot(ref vector, ref normal, out float dot);
            float k = 2f * dot;
            result = new Vector3(vector.x - k * normal.x, vector.y - k * normal.y, vector.z - k * normal.z);
        }

        public static void Project(ref Vector3 vector, ref Vector3 onNormal, out Vector3 result)
        {
            Dot(ref vector, ref onNormal, out float a);
            Dot(ref onNormal, ref onNormal, out float b);
            // b is the squared length of onNormal and is not tested first, so a zero onNormal
            // gives NaN components where the value-returning overload gives zero.
            result = onNormal * a / b;
        }

        public static void Angle(ref Vector3 from, ref Vector3 to, out float result)
        {
            // Writes through the ref parameters, so the caller's two vectors come back normalized.
            // Pass copies if the original lengths are still needed.
            from.Normalize();
            to.Normalize();
            Dot(ref from, ref to, out float dot);
            result = Mathf.Acos(Mathf.Clamp(dot, -1f, 1f)) * 57.2957802f;
        }

        /// <summary>
        /// When either component of a pair is NaN the comparison is false and value2's component is
        /// taken, so the argument order matters for such input.
        /// </summary>
        public static void Min(ref Vector3 value1, ref Vector3 value2, out Vector3 result) => result = new Vector3(
            value1.x < value2.x ? value1.x : value2.x,
            value1.y < value2.y ? value1.y : value2.y,
            value1.z < value2.z ? value1.z : value2.z);

        public static void Max(ref Vector3 value1, ref Vector3 value2, out Vector3 result) => result = new Vector3(
            value1.x > value2.x ? value1.x : value2.x,
            value1.y > value2.y ? value1.y : value2.y,
            value1.z > value2.z ? value1.z : value2.z);

        public static Vector3 Clamp(Vector3 value1, Vector3 min, Vector3 max)
        {
            Clamp(ref value1, ref min, ref max, out Vector3 result);
            return result;
        }

        public static void Clamp(ref Vector3 value1, ref Vector3 min, ref Vector3 max, out Vector3 result)
        {
            // The upper bound is applied before the lower, so min wins if the bounds cross: a
            // value of 5 with min 4 and max 2 becomes 2, then 4. A NaN component passes both tests
            // unchanged.
            float x = value1.x > max.x ? max.x : value1.x;
            x = x < min.x ? min.x : x;
            float y = value1.y > max.y ? max.y : value1.y;
            y = y < min.y ? min.y : y;
            float z = value1.z > max.z ? max.z : value1.z;
            z = z < min.z ? min.z : z;
            result = new Vector3(x, y, z);
        }

        public static void Lerp(ref Vector3 value1, ref Vector3 value2, float amount, out Vector3 result) => result = new Vector3(
            value1.x + (value2.x - value1.x) * amount,
            value1.y + (value2.y - value1.y) * amount,
            value1.z + (value2.z - value1.z) * amount);

        public static Vector3 SmoothStep(Vector3 value1, Vector3 value2, float amount)
        {
            SmoothStep(ref value1, ref value2, amount, out Vector3 result);
            return result;
        }

        public static void SmoothStep(ref Vector3 value1, ref Vector3 value2, float amount, out Vector3 result)
        {
            float t = Vector2.SmoothStepWeight(amount);
            // This Lerp does not clamp, so the weight computed above is applied as it stands.
            Lerp(ref value1, ref value2, t, out result);
        }

        public static Vector3 Hermite(Vector3 value1, Vector3 tangent1, Vector3 value2, Vector3 tangent2, float amount)
        {
            Hermite(ref value1, ref tangent1, ref value2, ref tangent2, amount, out Vector3 result);
            return result;
        }

        public static void Hermite(ref Vector3 value1, ref Vector3 tangent1, ref Vector3 value2, ref Vector3 tangent2, float amount, out Vector3 result)
        {
            // The weights come back as value1, value2, tangent1, tangent2, which is not the
            // parameter order of this method. Keep the pairing below in step with HermiteWeights.
            HermiteWeights(amount, out double h1, out double h2, out double h3, out double h4);
            result = new Vector3(
                (float)(value1.x * h1 + value2.x * h2 + tangent1.x * h3 + tangent2.x * h4),
                (float)(value1.y * h1 + value2.y * h2 + tangent1.y * h3 + tangent2.y * h4),
                (float)(value1.z * h1 + value2.z * h2 + tangent1.z * h3 + tangent2.z * h4));
        }

        /// <summary>
        /// Weights for a cubic curve that meets both end values and tangents. At s = 0 only h1 is 1
        /// and at s = 1 only h2 is, the rest being 0. At s = 0.5 they are 0.5, 0.5, 0.125 and
        /// -0.125. Values of s outside 0 to 1 are not limited and extend the curve.
        /// </summary>
        internal static void HermiteWeights(float s, out double h1, out double h2, out double h3, out double h4)
        {
            float s2 = s * s;
            float s3 = s2 * s;
            h1 = 2.0 * s3 - 3.0 * s2 + 1.0;
            h2 = -2.0 * s3 + 3.0 * s2;
            h3 = (double)s3 - 2.0 * s2 + s;
            h4 = (double)s3 - s2;
        }

        public static Vector3 Negate(Vector3 value) => new Vector3(-value.x, -value.y, -value.z);
        public static void Negate(ref Vector3 value, out Vector3 result) => result = new Vector3(-value.x, -value.y, -value.z);
        public static Vector3 Add(Vector3 value1, Vector3 value2) => value1 + value2;
        public static void Add(ref Vector3 value1, ref Vector3 value2, out Vector3 result) => result = value1 + value2;
        public static Vector3 Sub(Vector3 value1, Vector3 value2) => value1 - value2;
        public static void Sub(ref Vector3 value1, ref Vector3 value2, out Vector3 result) => result = value1 - value2;
        /// <summary>
        /// Multiplies component by component through the operator; Dot and Cross provide the other
        /// products.
        /// </summary>
        public static Vector3 Multiply(Vector3 value1, Vector3 value2) => value1 * value2;
        public static void Multiply(ref Vector3 value1, ref Vector3 value2, out Vector3 result) => result = value1 * value2;
        public static Vector3 Multiply(Vector3 value1, float scaleFactor) => value1 * scaleFactor;
        public static void Multiply(ref Vector3 value1, float scaleFactor, out Vector3 result) => result = value1 * scaleFactor;
        public static Vector3 Divide(Vector3 value1, Vector3 value2) => value1 / value2;
        public static void Divide(ref Vector3 value1, ref Vector3 value2, out Vector3 result) => result = value1 / value2;

        /// <summary>
        /// Computes the reciprocal once and multiplies, so the last digits can differ from the /
        /// operator, which divides each component.
        /// </summary>
        public static Vector3 Divide(Vector3 value1, float divider) => value1 * (1f / divider);
        public static void Divide(ref Vector3 value1, float divider, out Vector3 result) => result = value1 * (1f / divider);

        // ---- operators ----

        public static Vector3 operator +(Vector3 a, Vector3 b) => new Vector3(a.x + b.x, a.y + b.y, a.z + b.z);
        public static Vector3 operator -(Vector3 a, Vector3 b) => new Vector3(a.x - b.x, a.y - b.y, a.z - b.z);
        public static Vector3 operator *(Vector3 a, Vector3 b) => new Vector3(a.x * b.x, a.y * b.y, a.z * b.z);
        /// <summary>
        /// Float division does not throw: a zero divisor gives infinity, or NaN when the numerator
        /// is also zero.
        /// </summary>
        public static Vector3 operator /(Vector3 a, Vector3 b) => new Vector3(a.x / b.x, a.y / b.y, a.z / b.z);
        public static Vector3 operator -(Vector3 a) => new Vector3(-a.x, -a.y, -a.z);
        public static Vector3 operator *(Vector3 a, float d) => new Vector3(a.x * d, a.y * d, a.z * d);
        public static Vector3 operator *(float d, Vector3 a) => new Vector3(a.x * d, a.y * d, a.z * d);
        public static Vector3 operator /(Vector3 a, float d) => new Vector3(a.x / d, a.y / d, a.z / d);

        // Loose on purpose: records treat a vector with squared length below 0.03 as absent.
        public static bool operator ==(Vector3 lhs, Vector3 rhs)
        {
            float dx = lhs.x - rhs.x, dy = lhs.y - rhs.y, dz = lhs.z - rhs.z;
            // The limit is on squared distance, roughly 0.173 units. Against zero, (0.1, 0.1, 0)
            // sums to 0.02 and is equal, while (0.2, 0, 0) gives 0.04 and is not. The relation is
            // not transitive, so a chain of equal neighbours can have unequal ends.
            return dz * dz + (dx * dx + dy * dy) < 0.03f;
        }

        public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

        // ---- text and hashing ----

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", x, y, z);

        /// <summary>
        /// Applies the caller's format to each component. The invariant culture keeps the decimal
        /// point from turning into a comma that would blur with the separators.
        /// </summary>
        public readonly string ToString(string format) =>
            string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})",
                x.ToString(format, CultureInfo.InvariantCulture),
                y.ToString(format, CultureInfo.InvariantCulture),
                z.ToString(format, CultureInfo.InvariantCulture));

        /// <summary>
        /// Hashes the exact components, in line with Equals. Two vectors that are equal under ==
        /// can hash differently, so hashed collections tell them apart. The shifts make the order
        /// of the components count.
        /// </summary>
        public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2);
        public override readonly bool Equals(object? other) => other is Vector3 v && Equals(v);
        /// <summary>
        /// Exact comparison with no tolerance. float.Equals treats NaN as equal to NaN, so a vector
        /// holding NaN equals itself here but not under ==.
        /// </summary>
        public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    }
}
