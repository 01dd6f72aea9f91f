/*
 * Provides stateless scalar maths: rounding, clamping, interpolation, angle handling, damping and
 * line intersection. The angle methods are layered: Repeat wraps into one turn, DeltaAngle turns
 * that into the shortest signed difference, and MoveTowardsAngle and SmoothDampAngle use it to
 * restate the target before calling their linear versions. Damping keeps its state in the caller's
 * velocity variable, which must be passed back on every step.
 */
using System;

namespace Net
{
    /// <summary>Scalar helpers in single precision; the transcendental ones go through double.</summary>
    public static class Mathf
    {
        public const float PI = 3.14159274f;
        public const float Infinity = float.PositiveInfinity;
        public const float NegativeInfinity = float.NegativeInfinity;
        public const float _Deg2Rad = 0.0174532924f;
        public const float _Rad2Deg = 57.2957802f;
        // Deliberately not float.Epsilon: tolerances across the library rely on 1e-5.
        public const float Epsilon = 1e-5f;
        public const float CosAngle20 = 0.939692616f;
        public const float CompareEpsilon = 1e-6f;

        public static float Sin(float f) => (float)Math.Sin(f);
        public static float Cos(float f) => (float)Math.Cos(f);
        public static float Tan(float f) => (float)Math.Tan(f);
        public static float Asin(float f) => (float)Math.Asin(f);
        public static float Acos(float f) => (float)Math.Acos(f);
        public static float Atan(float f) => (float)Math.Atan(f);
        public static float Atan2(float y, float x) => (float)Math.Atan2(y, x);
        public static float Sqrt(float f) => MathF.Sqrt(f);
        public static float Abs(float f) => Math.Abs(f);
        // Math.Abs throws on int.MinValue; here it stays int.MinValue.
        public static int Abs(int value) => unchecked(value < 0 ? -value : value);

        /// <summary>
        /// A comparison with NaN is false, so the second argument wins: Min(NaN, 1) is 1 but Min(1,
        /// NaN) is NaN. Max behaves alike.
        /// </summary>
        public static float Min(float a, float b) => a < b ? a : b;
        public static int Min(int a, int b) => a < b ? a : b;
        public static float Max(float a, float b) => a > b ? a : b;
        public static int Max(int a, int b) => a > b ? a : b;

        /// <summary>
        /// An empty array gives 0 instead of throwing, so callers that need to tell "no values"
        /// from a real 0 must check the length. Two plain arguments bind to the overload above and
        /// allocate no array.
        /// </summary>
        public static float Min(params float[] values)
        {
            int len = values.Length;
            if (len == 0) return 0f;
            float m = values[0];
            for (int i = 1; i < len; i++)
                if (values[i] < m) m = values[i];
            return m;
        }

        public static int Min(params int[] values)
        {
            int len = values.Length;
            if (len == 0) return 0;
            int m = values[0];
            for (int i = 1; i < len; i++)
                if (values[i] < m) m = values[i];
            return m;
        }

        public static float Max(params float[] values)
        {
            int len = values.Length;
            if (len == 0) return 0f;
            float m = values[0];
            for (int i = 1; i < len; i++)
                if (values[i] > m) m = values[i];
            return m;
        }

        public static int Max(params int[] values)
        {
            int len = values.Length;
            if (len == 0) return 0;
            int m = values[0];
            for (int i = 1; i < len; i++)
                if (values[i] > m) m = values[i];
            return m;
        }

        public static float Pow(float f, float p) => (float)Math.Pow(f, p);
        public static float Exp(float power) => (float)Math.Exp(power);
        public static float Log(float f, float p) => (float)Math.Log(f, p);
        public static float Log(float f) => (float)Math.Log(f);
        public static float Log10(float f) => (float)Math.Log10(f);
        public static float Ceil(float f) => MathF.Ceiling(f);
        public static float Floor(float f) => MathF.Floor(f);
        /// <summary>
        /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        /// </summary>
        public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);
        public static int CeilToInt(float f) => ToInt(MathF.Ceiling(f));
        public static int FloorToInt(float f) => ToInt(MathF.Floor(f));
        public static int RoundToInt(float f) => ToInt(MathF.Round(f, MidpointRounding.ToEven));

        // The x86 conversion: NaN and values outside int (infinities included) give int.MinValue.
        // Current runtimes saturate instead, so the older result is kept explicitly.
        private static int ToInt(float f)
        {
            // The upper bound is exclusive because 2147483648 does not fit an int, while
            // -2147483648 does.
            if (f >= -2147483648f && f < 2147483648f) return (int)f;
            return int.MinValue;
        }

        /// <summary>
        /// Zero counts as positive, so the result is never 0; NaN gives -1.
        /// </summary>
        public static float Sign(float f) => f >= 0f ? 1f : -1f;

        /// <summary>
        /// Expects min &lt;= max. NaN fails both comparisons and is returned unchanged.
        /// </summary>
        public static float Clamp(float value, float min, float max)
        {
            if (value < min) value = min;
            else if (value > max) value = max;
            return value;
        }

        public static int Clamp(int value, int min, int max)
        {
            if (value < min) value = min;
            else if (value > max) value = max;
            return value;
        }

        public static float Clamp01(float value)
        {
            if (value < 0f) return 0f;
            return value > 1f ? 1f : value;
        }

        public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
        public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

        public static float LerpAngle(float a, float b, float t)
        {
            // Takes the shorter way round: from 350 to 10 the raw difference -340 wraps to 20, so
            // the path runs 350 to 370. The result is not wrapped back into 0..360.
            float d = Repeat(b - a, 360f);
            if (d > 180f) d -= 360f;
            return a + d * Clamp01(t);
        }

        public static float MoveTowards(float current, float target, float maxDelta)
        {
            // Returning the target once it is within reach prevents overshoot and lets repeated
            // calls end on it exactly. A negative maxDelta moves away from the target.
            if (Math.Abs(target - current) <= maxDelta) return target;
            return current + Sign(target - current) * maxDelta;
        }

        public static float MoveTowardsAngle(float current, float target, float maxDelta)
        {
            float d = DeltaAngle(current, target);
            // Within reach the caller's own target comes back, not its restated form. From 350
            // towards 10, a step of 30 returns 10, while a step of 5 restates the target as 370
            // and returns 355.
            if (-maxDelta < d && d < maxDelta) return target;
            target = current + d;
            return MoveTowards(current, target, maxDelta);
        }

        public static float SmoothStep(float from, float to, float t)
        {
            t = Clamp01(t);
            // The curve 3t² - 2t³ has zero slope at both ends: t = 0.25 becomes 0.15625.
            t = -2f * t * t * t + 3f * t * t;
            return to * t + from * (1f - t);
        }

        /// <summary>
        /// Applies the curve to the magnitude and restores the sign, because a fractional power of
        /// a negative number is NaN. Magnitudes above absmax pass through unchanged: -0.5 with
        /// absmax 1 and gamma 2 gives -0.25, but 3 stays 3.
        /// </summary>
        public static float Gamma(float value, float absmax, float gamma)
        {
            bool negative = value < 0f;
            float v = Math.Abs(value);
            float r = v > absmax ? v : Pow(v / absmax, gamma) * absmax;
            return negative ? -r : r;
        }

        /// <summary>
        /// Advances a critically damped spring by one step. Expects deltaTime above zero, since the
        /// overshoot branch divides by it.
        /// </summary>
        public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            // Keeps omega finite when smoothTime is zero or negative.
            smoothTime = Max(0.0001f, smoothTime);
            float omega = 2f / smoothTime;
            float x = omega * deltaTime;
            float f = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
            float change = current - target;
            float goal = target;
            float maxChange = maxSpeed * smoothTime;
            // Limits the distance the spring sees, which caps the speed near maxSpeed. The target
            // is then moved to match, so goal keeps the real one for the overshoot test.
            change = Clamp(change, -maxChange, maxChange);
            target = current - change;
            float temp = (currentVelocity + omega * change) * deltaTime;
            currentVelocity = (currentVelocity - omega * temp) * f;
            float output = target + (change + temp) * f;
            // Both comparisons run before the ==. They agree when the output has passed the goal
            // from the side where it started, and the value is then pinned there with its velocity
            // cleared.
            if (goal - current > 0f == output > goal)
            {
                output = goal;
                currentVelocity = (output - goal) / deltaTime;
            }
            return output;
        }

        public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
        {
            target = current + DeltaAngle(current, target);
            return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
        }

        /// <summary>
        /// Uses floor and not %, so negative input wraps upwards: Repeat(-30, 360) is 330. The
        /// clamp catches rounding that would land just outside 0..length.
        /// </summary>
        public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

        public static float PingPong(float t, float length)
        {
            // Folds a period of twice the length: with length 3, t = 4 gives 3 - |4 - 3| = 2.
            t = Repeat(t, length * 2f);
            return length - Math.Abs(t - length);
        }

        public static float InverseLerp(float a, float b, float value)
        {
            // An empty range would divide by zero. A descending range works: a = 10, b = 0, value
            // = 2.5 gives 0.75.
            if (a == b) return 0f;
            return Clamp01((value - a) / (b - a));
        }

        public static float DeltaAngle(float current, float target)
        {
            float d = Repeat(target - current, 360f);
            // Brings the result into -180..180: from 10 to 350 is 340, hence -20.
            if (d > 180f) d -= 360f;
            return d;
        }

        internal static bool LineIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, ref Vector2 result)
        {
            float bx = p2.x - p1.x, by = p2.y - p1.y;
            float dx = p4.x - p3.x, dy = p4.y - p3.y;
            // Cross product of the two directions; zero means parallel or coincident lines, and
            // result is then left untouched. Lines (0,0)-(2,2) and (0,2)-(2,0) give den = -8 and t
            // = 0.5, so they meet at (1, 1).
            float den = bx * dy - by * dx;
            if (den == 0f) return false;
            float cx = p3.x - p1.x, cy = p3.y - p1.y;
            float t = (cx * dy - cy * dx) / den;
            result = new Vector2(p1.x + t * bx, p1.y + t * by);
            return true;
        }

        internal static bool LineSegmentIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, ref Vector2 result)
        {
            float bx = p2.x - p1.x, by = p2.y - p1.y;
            float dx = p4.x - p3.x, dy = p4.y - p3.y;
            float den = bx * dy - by * dx;
            if (den == 0f) return false;
            float cx = p3.x - p1.x, cy = p3.y - p1.y;
            float t = (cx * dy - cy * dx) / den;
            // t is the position along the first segment and u along the second. Both must lie in
            // 0..1, so touching at an end point counts.
            if (t < 0f || t > 1f) return false;
            float u = (cx * by - cy * bx) / den;
            if (u < 0f || u > 1f) return false;
            result = new Vector2(p1.x + t * bx, p1.y + t * by);
            return true;
        }

        internal static long RandomToLong(Random r)
        {
            Span<byte> bytes = stackalloc byte[8];
            r.NextBytes(bytes);
            // Clearing the top bit keeps the value non-negative, and the fixed byte order makes
            // the result independent of the machine's.
            return (long)(global::System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes) & 0x7FFFFFFFFFFFFFFFUL);
        }

        /// <summary>
        /// The product is rounded to float before the division in double; regrouping the terms can
        /// change the last bit.
        /// </summary>
        public static float Rad2Deg(float radians) => (float)((double)(radians * 180f) / Math.PI);
        public static float Deg2Rad(float degrees) => (float)(degrees * Math.PI / 180.0);
        public static Vector3 Rad2Deg(Vector3 radians) => new Vector3(Rad2Deg(radians.x), Rad2Deg(radians.y), Rad2Deg(radians.z));
        public static Vector3 Deg2Rad(Vector3 degrees) => new Vector3(Deg2Rad(degrees.x), Deg2Rad(degrees.y), Deg2Rad(degrees.z));

        public static bool CompareApproximate(float f0, float f1, float epsilon = CompareEpsilon) => Math.Abs(f0 - f1) < epsilon;
        public static bool CompareApproximate(double f0, double f1, float epsilon = CompareEpsilon) => Math.Abs(f0 - f1) < epsilon;
    }
}
