/*
 * Holds a rotation as four floats and provides building, combining, interpolating, inverting and
 * applying it to vectors. The engine-style members take and return degrees, while the Create
 * helpers and the angle constructors take radians. Many operations come in pairs, where the
 * by-value overload forwards its own copies to a ref/out overload that does the arithmetic, often
 * in double. Unit length is assumed by the rotation formulas but not enforced, so callers that
 * fill components by hand should normalise before rotating. In a product the right operand acts
 * first, and Euler, the yaw/pitch/roll helpers and the eulerAngles getter depend on that order.
 */
using System;
using System.Globalization;
using Net.Component;

namespace Net
{
    /// <summary>Rotation quaternion (x, y, z vector part, w scalar); Hamilton products, q·v rotates v.</summary>
    [Serializable]
    public partial struct Quaternion : IEquatable<Quaternion>
    {
        /// <summary>
        /// The components are open to any value. default(Quaternion) has all four at 0, which is
        /// not the identity, so a freshly allocated array holds no valid rotations until it is
        /// filled.
        /// </summary>
        public float x;
        public float y;
        public float z;
        public float w;

        public const float kEpsilon = 1e-6f;

        private static readonly Quaternion identityQuaternion = new Quaternion(0f, 0f, 0f, 1f);
        /// <summary>
        /// Not a rotation: Lerp returns it to signal that a blend could not be normalised.
        /// </summary>
        public static readonly Quaternion zero = new Quaternion(0f, 0f, 0f, 0f);

        public static Quaternion identity => identityQuaternion;

        public Quaternion(float x, float y, float z, float w)
        {
            this.x = x;
            this.y = y;
            this.z = z;
            this.w = w;
        }

        /// <summary>Rotation of <paramref name="angle"/> radians about an axis taken as given (not normalised).</summary>
        public Quaternion(float angle, Vector3 rkAxis)
        {
            // A rotation quaternion stores the sine and cosine of half the angle. An axis of
            // length 2 doubles x, y and z but leaves w alone, which breaks unit length, so pass a
            // unit axis.
            float half = angle * 0.5f;
            float s = (float)Math.Sin(half);
            x = rkAxis.x * s;
            y = rkAxis.y * s;
            z = rkAxis.z * s;
            w = (float)Math.Cos(half);
        }

        public Quaternion(Vector3 xaxis, Vector3 yaxis, Vector3 zaxis)
        {
            // The three axes become the matrix columns, that is, the places where +x, +y and +z
            // land. They should be perpendicular unit vectors with cross(xaxis, yaxis) equal to
            // zaxis, or the matrix is no rotation and the extraction gives a meaningless result.
            Matrix4x4 m = Matrix4x4.identity;
            m.m00 = xaxis.x; m.m10 = xaxis.y; m.m20 = xaxis.z;
            m.m01 = yaxis.x; m.m11 = yaxis.y; m.m21 = yaxis.z;
            m.m02 = zaxis.x; m.m12 = zaxis.y; m.m22 = zaxis.z;
            this = CreateFromRotationMatrix(m);
        }

        /// <summary>
        /// Radians, in the order y angle, x angle, z angle. Euler takes degrees in the order x, y,
        /// z, so arguments cannot be moved from one to the other unchanged.
        /// </summary>
        public Quaternion(float yaw, float pitch, float roll) => this = CreateFromYawPitchRoll(yaw, pitch, roll);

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
                    _ => throw new IndexOutOfRangeException("Invalid Quaternion index!"),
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
                    default: throw new IndexOutOfRangeException("Invalid Quaternion index!");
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

        // ---- engine-style members (degrees) ----

        public Vector3 eulerAngles
        {
            readonly get
            {
                // For the order y·x·z the matrix has m12 = -sin(x), m02 and m22 carry y, and m10
                // and m11 carry z, the last four scaled by cos(x). Atan2 cancels that common
                // factor, so y and z can be read without dividing.
                Matrix4x4 m = QuaternionToMatrix(this);
                Vector3 e;
                // At x = ±90° cos(x) is 0 and the y and z turns share one axis, so only their
                // combination survives. The edge branches put it all into y and set z to 0: at
                // +90° y becomes y - z, so (90, 30, 10) corresponds to (90, 20, 0); at -90° it
                // becomes y + z.
                if (m.m12 < 1f)
                {
                    if (m.m12 > -1f)
                        e = new Vector3(Mathf.Asin(-m.m12), Mathf.Atan2(m.m02, m.m22), Mathf.Atan2(m.m10, m.m11));
                    else
                        e = new Vector3(1.57079637f, Mathf.Atan2(m.m01, m.m00), 0f);
                }
                else
                {
                    e = new Vector3(-1.57079637f, Mathf.Atan2(-m.m01, m.m00), 0f);
                }
                // Shifts negative angles up one full turn, so -30° is reported as 330°. One step
                // is enough because Asin and Atan2 stay within ±π.
                for (int i = 0; i < 3; i++)
                {
                    if (e[i] < 0f) e[i] += 6.28318548f;
                    else if (e[i] > 6.28318548f) e[i] -= 6.28318548f;
                }
                return new Vector3(e.x * 180f / 3.14159274f, e.y * 180f / 3.14159274f, e.z * 180f / 3.14159274f);
            }
            // Replaces the whole value. Reading back may give other angles for the same rotation,
            // because the getter takes x from Asin: setting (100, 0, 0) reads as about (80, 180,
            // 180).
            set => this = Euler(value);
        }

        /// <summary>Degrees, applied z first, then x, then y: q = qy·qx·qz.</summary>
        public static Quaternion Euler(Vector3 eulerAngle)
        {
            // Each axis gets its own half-angle quaternion, and the product order fixes the
            // convention that eulerAngles undoes. Euler(0, 90, 0) has hy = 45° and gives (0,
            // 0.7071, 0, 0.7071).
            Vector3 r = Mathf.Deg2Rad(eulerAngle);
            float hx = r.x / 2f, hy = r.y / 2f, hz = r.z / 2f;
            var qx = new Quaternion((float)Math.Sin(hx), 0f, 0f, (float)Math.Cos(hx));
            var qy = new Quaternion(0f, (float)Math.Sin(hy), 0f, (float)Math.Cos(hy));
            var qz = new Quaternion(0f, 0f, (float)Math.Sin(hz), (float)Math.Cos(hz));
            return qy * qx * qz;
        }

        public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

        /// <summary>
        /// Order matters: (a * b) * v equals a * (b * v), so rhs turns the vector first.
        /// </summary>
        public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new Quaternion(
            lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
            lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
            lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
            lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

        public static Vector3 operator *(Quaternion rotation, Vector3 point)
        {
            // Expands the rotation matrix in place instead of multiplying q·v·q⁻¹, which is valid
            // for unit quaternions only. With (0, 0.7071, 0, 0.7071) and point (0, 0, 1), yy and
            // wy are both 1, so the result is (1, 0, 0): a 90° turn about y takes +z to +x.
            float X = rotation.x * 2f, Y = rotation.y * 2f, Z = rotation.z * 2f;
            float xx = rotation.x * X, yy = rotation.y * Y, zz = rotation.z * Z;
            float xy = rotation.x * Y, xz = rotation.x * Z, yz = rotation.y * Z;
            float wx = rotation.w * X, wy = rotation.w * Y, wz = rotation.w * Z;
            return new Vector3(
                (1f - (yy + zz)) * point.x + (xy - wz) * point.y + (xz + wy) * point.z,
                (xy + wz) * point.x + (1f - (xx + zz)) * point.y + (yz - wx) * point.z,
                (xz - wy) * point.x + (yz + wx) * point.y + (1f - (xx + yy)) * point.z);
        }

        public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

        public static float Angle(Quaternion a, Quaternion b)
        {
            // For unit inputs the dot product is the cosine of half the angle between them. Abs
            // makes q and -q, which are the same rotation, measure as 0°, and Min keeps rounding
            // from pushing Acos past 1.
            float d = Dot(a, b);
            if (d > 0.999999f) return 0f;
            return Mathf.Acos(Mathf.Min(Math.Abs(d), 1f)) * 2f * 57.2957802f;
        }

        public static Quaternion Normalize(Quaternion q)
        {
            float m = Mathf.Sqrt(Dot(q, q));
            // A length too small to divide by yields identity, unlike the ref/out overload, which
            // has no such check.
            if (m < Mathf.Epsilon) return identity;
            return new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
        }

        /// <summary>
        /// Changes this value in place, whereas normalized leaves it alone and returns a new one.
        /// </summary>
        public void Normalize() => this = Normalize(this);
        public readonly Quaternion normalized => Normalize(this);

        public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
        {
            Vector3 na = fromDirection.normalized, nb = toDirection.normalized;
            float d = Vector3.Dot(na, nb);
            Quaternion q;
            // Near-opposite directions have a cross product close to zero, which gives no usable
            // axis. Within about 2.6° of opposite the answer is therefore a half turn about some
            // axis perpendicular to the start direction.
            if (d < -0.999f)
            {
                Vector3 t = Vector3.Cross(new Vector3(0f, 0f, 1f), na);
                // When the start direction lies almost along z, its cross product with z vanishes
                // too, so x serves as the helper axis.
                if (t.sqrMagnitude < 0.01f) t = Vector3.Cross(new Vector3(1f, 0f, 0f), na);
                t.Normalize();
                q = new Quaternion(3.14159274f, t);
            }
            else
            {
                Vector3 c = Vector3.Cross(na, nb);
                // s equals 2·cos(θ/2), and the cross product has length sin(θ), so c / s has
                // length sin(θ/2) and s / 2 is w. From +x to +y, d = 0 and s = 1.4142, giving (0,
                // 0, 0.7071, 0.7071). The branch above keeps s from nearing zero.
                float s = MathF.Sqrt((1f + d) * 2f);
                q = new Quaternion(c.x / s, c.y / s, c.z / s, s * 0.5f);
            }
            q.Normalize();
            return q;
        }

        /// <summary>Rotation that turns +z onto <paramref name="forward"/>, with <paramref name="upwards"/> as the up hint.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
        {
            // Builds right, up and forward axes. The hint only settles the roll about forward, so
            // it need not be perpendicular to it, but it must not be parallel, since the cross
            // product would then give no right axis. u needs no normalising because f and r are
            // perpendicular unit vectors.
            Vector3 f = Vector3.Normalize(forward);
            Vector3 r = Vector3.Normalize(Vector3.Cross(upwards, f));
            Vector3 u = Vector3.Cross(f, r);
            // The axes are stored as rows here, the transpose of the layout in
            // CreateFromRotationMatrix, so the subtractions below run the opposite way round.
            // Swapping only one of them would invert part of the rotation.
            float a00 = r.x, a01 = r.y, a02 = r.z;
            float a10 = u.x, a11 = u.y, a12 = u.z;
            float a20 = f.x, a21 = f.y, a22 = f.z;
            float t = a00 + a11 + a22;
            Quaternion q;
            if (t > 0f)
            {
                float s = Mathf.Sqrt(t + 1f);
                float k = 0.5f / s;
                q = new Quaternion((a12 - a21) * k, (a20 - a02) * k, (a01 - a10) * k, s * 0.5f);
            }
            else if (a00 >= a11 && a00 >= a22)
            {
                float s = MathF.Sqrt(1f + a00 - a11 - a22);
                float k = 0.5f / s;
                q = new Quaternion(s * 0.5f, (a01 + a10) * k, (a02 + a20) * k, (a12 - a21) * k);
            }
            else if (a11 > a22)
            {
                // Looking along -z with +y up gives a diagonal of (-1, 1, -1) and lands here: s =
                // 2 and the result is (0, 1, 0, 0), a half turn about y.
                float s = MathF.Sqrt(1f + a11 - a00 - a22);
                float k = 0.5f / s;
                q = new Quaternion((a10 + a01) * k, s * 0.5f, (a21 + a12) * k, (a20 - a02) * k);
            }
            else
            {
                float s = MathF.Sqrt(1f + a22 - a00 - a11);
                float k = 0.5f / s;
                q = new Quaternion((a20 + a02) * k, (a21 + a12) * k, s * 0.5f, (a01 - a10) * k);
            }
            return q;
        }

        /// <summary>Rotation that turns +z toward the target, <paramref name="cameraUpVector"/> as up.</summary>
        public static Quaternion LookRotation(Vector3 cameraPosition, Vector3 cameraTarget, Vector3 cameraUpVector)
        {
            // The look-at matrix holds the inverse (world to camera) rotation; its transpose is the camera's own.
            Matrix4x4 view = Matrix4x4.CreateLookAt(cameraPosition, cameraTarget, cameraUpVector);
            return Matrix4Utils.GetRotation(Matrix4x4.Transpose(view));
        }

        public static Matrix4x4 QuaternionToMatrix(Quaternion q) => Matrix4x4.Rotate(q);

        // ---- ref/out helpers (radians; double precision where noted) ----

        public static Quaternion CreateFromRotationMatrix(Matrix4x4 matrix)
        {
            CreateFromRotationMatrix(ref matrix, out Quaternion result);
            return result;
        }

        public static void CreateFromRotationMatrix(ref Matrix4x4 matrix, out Quaternion result)
        {
            // The trace equals 4w² - 1 for a rotation matrix. A positive trace means w is large
            // enough to divide by; otherwise the largest diagonal entry picks the largest of x, y
            // and z. In each branch s is twice the chosen component, at least 1 for a true
            // rotation, so the division stays well conditioned.
            double t = (double)matrix.m00 + matrix.m11 + matrix.m22;
            if (t > 0.0)
            {
                double s = Math.Sqrt(t + 1.0);
                double k = 0.5 / s;
                result = new Quaternion(
                    (float)((matrix.m21 - matrix.m12) * k),
                    (float)((matrix.m02 - matrix.m20) * k),
                    (float)((matrix.m10 - matrix.m01) * k),
                    (float)(s * 0.5));
            }
            else if (matrix.m00 >= matrix.m11 && matrix.m00 >= matrix.m22)
            {
                double s = Math.Sqrt(1.0 + matrix.m00 - matrix.m11 - matrix.m22);
                double k = 0.5 / s;
                result = new Quaternion(
                    (float)(s * 0.5),
                    (float)((matrix.m10 + matrix.m01) * k),
                    (float)((matrix.m20 + matrix.m02) * k),
                    (float)((matrix.m21 - matrix.m12) * k));
            }
            else if (matrix.m11 > matrix.m22)
            {
                double s = Math.Sqrt(1.0 + matrix.m11 - matrix.m00 - matrix.m22);
                double k = 0.5 / s;
                result = new Quaternion(
                    (float)((matrix.m01 + matrix.m10) * k),
                    (float)(s * 0.5),
                    (float)((matrix.m12 + matrix.m21) * k),
                    (float)((matrix.m02 - matrix.m20) * k));
            }
            else
            {
                // For a half turn about z the diagonal is (-1, -1, 1), so the trace is -1 and this
                // branch runs: s = 2, z = 1 and the other components are 0.
                double s = Math.Sqrt(1.0 + matrix.m22 - matrix.m00 - matrix.m11);
                double k = 0.5 / s;
                result = new Quaternion(
                    (float)((matrix.m02 + matrix.m20) * k),
                    (float)((matrix.m12 + matrix.m21) * k),
                    (float)(s * 0.5),
                    (float)((matrix.m10 - matrix.m01) * k));
            }
        }

        /// <summary>
        /// Takes the axis first, the reverse of the constructor, and inherits its need for a unit
        /// axis.
        /// </summary>
        public static Quaternion CreateFromAxisAngle(Vector3 axis, float angle) => new Quaternion(angle, axis);
        public static void CreateFromAxisAngle(ref Vector3 axis, float angle, out Quaternion result) => result = new Quaternion(angle, axis);

        public static Quaternion CreateFromYawPitchRoll(float yaw, float pitch, float roll)
        {
            CreateFromYawPitchRoll(yaw, pitch, roll, out Quaternion result);
            return result;
        }

        public static void CreateFromYawPitchRoll(float yaw, float pitch, float roll, out Quaternion result)
        {
            // This is the product qy·qx·qz multiplied out, with yaw about y, pitch about x and
            // roll about z. It must keep the same order as Euler, or the two would disagree for
            // the same angles.
            double cy = Math.Cos(yaw * 0.5), sy = Math.Sin(yaw * 0.5);
            double cp = Math.Cos(pitch * 0.5), sp = Math.Sin(pitch * 0.5);
            double cr = Math.Cos(roll * 0.5), sr = Math.Sin(roll * 0.5);
            result = new Quaternion(
                (float)(cy * sp * cr + sy * cp * sr),
                (float)(sy * cp * cr - cy * sp * sr),
                (float)(cy * cp * sr - sy * sp * cr),
                (float)(cy * cp * cr + sy * sp * sr));
        }

        /// <summary>
        /// Products of floats are summed in double, so components such as 1e20, whose squares
        /// overflow a float, still give a finite sum.
        /// </summary>
        private static double DotDouble(in Quaternion a, in Quaternion b) =>
            (double)a.x * b.x + (double)a.y * b.y + (double)a.z * b.z + (double)a.w * b.w;

        public static Quaternion Slerp(Quaternion quaternion1, Quaternion quaternion2, float amount)
        {
            Slerp(ref quaternion1, ref quaternion2, amount, out Quaternion result);
            return result;
        }

        public static void Slerp(ref Quaternion quaternion1, ref Quaternion quaternion2, float amount, out Quaternion result)
        {
            float d = (float)DotDouble(quaternion1, quaternion2);
            // q and -q are the same rotation, so a negative dot product means the stored signs
            // would lead the long way round. Negating the second weight takes the shorter arc.
            bool flip = d < 0f;
            float ad = Math.Abs(d);
            float s1, s2;
            // Nearly equal inputs make sin(theta) approach 0, so plain linear weights replace the
            // division. This also keeps values that round above 1 away from Acos. amount is not
            // clamped, so values outside 0 to 1 extrapolate.
            if (ad > 0.999999f)
            {
                s1 = 1f - amount;
                s2 = flip ? -amount : amount;
            }
            else
            {
                // Halfway from identity to 90° about y, theta is 0.7854 and both weights are
                // 0.5412, which gives y = 0.3827 and w = 0.9239: exactly a 45° turn.
                float theta = (float)Math.Acos(ad);
                float k = (float)(1.0 / Math.Sin(theta));
                s1 = (float)Math.Sin((1f - amount) * theta) * k;
                s2 = (float)Math.Sin(amount * theta) * k;
                if (flip) s2 = -s2;
            }
            result = new Quaternion(
                (float)((double)s1 * quaternion1.x + (double)s2 * quaternion2.x),
                (float)((double)s1 * quaternion1.y + (double)s2 * quaternion2.y),
                (float)((double)s1 * quaternion1.z + (double)s2 * quaternion2.z),
                (float)((double)s1 * quaternion1.w + (double)s2 * quaternion2.w));
        }

        public static Quaternion Lerp(Quaternion quaternion1, Quaternion quaternion2, float amount)
        {
            Lerp(ref quaternion1, ref quaternion2, amount, out Quaternion result);
            // An infinite component can pass the finite check in the ref/out overload, since the
            // reciprocal length becomes 0 and infinity times 0 is NaN. This overload turns such
            // results into zero.
            if (float.IsNaN(result.x) || float.IsNaN(result.y) || float.IsNaN(result.z) || float.IsNaN(result.w))
                return zero;
            return result;
        }

        public static void Lerp(ref Quaternion quaternion1, ref Quaternion quaternion2, float amount, out Quaternion result)
        {
            float a = 1f - amount;
            // Flips the second input when needed to blend along the shorter arc, as Slerp does.
            // The straight-line blend falls short of unit length, hence the rescale below, and its
            // turning speed is not constant over amount.
            float b = DotDouble(quaternion1, quaternion2) >= 0.0 ? amount : -amount;
            var q = new Quaternion(
                a * quaternion1.x + b * quaternion2.x,
                a * quaternion1.y + b * quaternion2.y,
                a * quaternion1.z + b * quaternion2.z,
                a * quaternion1.w + b * quaternion2.w);
            float k = (float)(1.0 / Math.Sqrt(DotDouble(q, q)));
            // A blend of zero length, or one too short for its reciprocal to fit a float, makes k
            // infinite, and NaN input makes it NaN.
            if (!float.IsFinite(k))
            {
                result = zero;
                return;
            }
            result = new Quaternion(q.x * k, q.y * k, q.z * k, q.w * k);
        }

        public static Quaternion Inverse(Quaternion rotation)
        {
            Inverse(ref rotation, out Quaternion result);
            return result;
        }

        public static void Inverse(ref Quaternion quaternion, out Quaternion result)
        {
            // Dividing the conjugate by the squared length makes this right for non-unit values
            // too: (0, 0, 0, 2) gives n = 0.25 and w = 0.5. A zero quaternion has no inverse and
            // produces NaN.
            float n = (float)(1.0 / DotDouble(quaternion, quaternion));
            result = new Quaternion(-quaternion.x * n, -quaternion.y * n, -quaternion.z * n, quaternion.w * n);
        }

        /// <summary>
        /// Reverses the rotation without a division, which equals Inverse only at unit length.
        /// </summary>
        public void Conjugate()
        {
            x = -x;
            y = -y;
            z = -z;
        }

        public static Quaternion Conjugate(Quaternion value) => new Quaternion(-value.x, -value.y, -value.z, value.w);
        public static void Conjugate(ref Quaternion value, out Quaternion result) => result = new Quaternion(-value.x, -value.y, -value.z, value.w);

        /// <summary>
        /// The result describes the same rotation with opposite signs, yet == between the two is
        /// false.
        /// </summary>
        public static Quaternion Negate(Quaternion quaternion) => -quaternion;
        public static void Negate(ref Quaternion quaternion, out Quaternion result) => result = -quaternion;
        public static Quaternion operator -(Quaternion q) => new Quaternion(-q.x, -q.y, -q.z, -q.w);

        public static Quaternion Sub(Quaternion quaternion1, Quaternion quaternion2) => quaternion1 - quaternion2;
        public static void Sub(ref Quaternion quaternion1, ref Quaternion quaternion2, out Quaternion result) => result = quaternion1 - quaternion2;

        /// <summary>
        /// Subtracts component by component, so the result is a plain difference and not the
        /// rotation between a and b.
        /// </summary>
        public static Quaternion operator -(Quaternion a, Quaternion b) => new Quaternion(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

        public static Quaternion Multiply(Quaternion quaternion1, Quaternion quaternion2)
        {
            Multiply(ref quaternion1, ref quaternion2, out Quaternion result);
            return result;
        }

        public static void Multiply(ref Quaternion quaternion1, ref Quaternion quaternion2, out Quaternion result)
        {
            // Same operand order as the * operator, with products kept in double. Both inputs are
            // copied before result is written, so result may be the same variable as either of
            // them.
            double x1 = quaternion1.x, y1 = quaternion1.y, z1 = quaternion1.z, w1 = quaternion1.w;
            double x2 = quaternion2.x, y2 = quaternion2.y, z2 = quaternion2.z, w2 = quaternion2.w;
            result = new Quaternion(
                (float)(w1 * x2 + x1 * w2 + y1 * z2 - z1 * y2),
                (float)(w1 * y2 + y1 * w2 + z1 * x2 - x1 * z2),
                (float)(w1 * z2 + z1 * w2 + x1 * y2 - y1 * x2),
                (float)(w1 * w2 - x1 * x2 - y1 * y2 - z1 * z2));
        }

        public static Vector3 Rotate(Quaternion rotation, Vector3 vector3)
        {
            Rotate(ref rotation, ref vector3, out Vector3 result);
            return result;
        }

        public static void Rotate(ref Quaternion rotation, ref Vector3 vector3, out Vector3 result)
        {
            // The matrix expansion from the vector * operator, carried in double and rounded once
            // per component; it needs a unit quaternion as well.
            double X = rotation.x * 2.0, Y = rotation.y * 2.0, Z = rotation.z * 2.0;
            double xx = rotation.x * X, yy = rotation.y * Y, zz = rotation.z * Z;
            double xy = rotation.x * Y, xz = rotation.x * Z, yz = rotation.y * Z;
            double wx = rotation.w * X, wy = rotation.w * Y, wz = rotation.w * Z;
            double px = vector3.x, py = vector3.y, pz = vector3.z;
            result = new Vector3(
                (float)((1.0 - (yy + zz)) * px + (xy - wz) * py + (xz + wy) * pz),
                (float)((xy + wz) * px + (1.0 - (xx + zz)) * py + (yz - wx) * pz),
                (float)((xz - wy) * px + (yz + wx) * py + (1.0 - (xx + yy)) * pz));
        }

        public static void Dot(ref Quaternion quaternion1, ref Quaternion quaternion2, out float result) =>
            result = (float)DotDouble(quaternion1, quaternion2);

        /// <summary>Unguarded: a zero quaternion gives NaN.</summary>
        public static void Normalize(ref Quaternion quaternion, out Quaternion result)
        {
            double k = 1.0 / Math.Sqrt(DotDouble(quaternion, quaternion));
            result = new Quaternion((float)(quaternion.x * k), (float)(quaternion.y * k), (float)(quaternion.z * k), (float)(quaternion.w * k));
        }

        public readonly float LengthSquared() => (float)DotDouble(this, this);
        /// <summary>
        /// Takes the root before narrowing to float, so a component of 1e20 gives a length near
        /// 1e20 where LengthSquared gives infinity.
        /// </summary>
        public readonly float Length() => (float)Math.Sqrt(DotDouble(this, this));

        // ---- comparison and text ----

        public static bool operator ==(Quaternion lhs, Quaternion rhs) =>
            lhs.x == rhs.x && lhs.y == rhs.y && lhs.z == rhs.z && lhs.w == rhs.w;

        public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

        /// <summary>
        /// One decimal is for reading only: 0.7071 prints as 0.7. The invariant culture keeps the
        /// decimal point from becoming a comma that would blur with the separators.
        /// </summary>
        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", x, y, z, w);

        public readonly string ToString(string format) =>
            string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2}, {3})",
                x.ToString(format, CultureInfo.InvariantCulture),
                y.ToString(format, CultureInfo.InvariantCulture),
                z.ToString(format, CultureInfo.InvariantCulture),
                w.ToString(format, CultureInfo.InvariantCulture));

        /// <summary>
        /// The differing shifts make the hash depend on which component holds a value. It changes
        /// when a component does, so do not modify a value while it serves as a dictionary key.
        /// </summary>
        public override readonly int GetHashCode() =>
            x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

        /// <summary>
        /// Null and other types give false, including a boxed engine quaternion, because pattern
        /// matching ignores the implicit conversion.
        /// </summary>
        public override readonly bool Equals(object? other) => other is Quaternion q && Equals(q);
        /// <summary>
        /// float.Equals treats NaN as equal to NaN, unlike the == operator, so a value with NaN
        /// components can still be found in a hash-based collection.
        /// </summary>
        public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    }
}
