/*
 * Implements a 4×4 transform: element access, products, builders, inversion and decomposition.
 * Most by-value builders and operations copy their arguments and call a ref/out twin that does the
 * work. Vectors are columns, so in A * B the right-hand matrix acts first. Some paths compute in
 * float and others in double, so two routes to the same matrix can differ in the last bits.
 * Singular or degenerate input is not rejected; it shows up as infinities or NaN, while bad
 * element indexes throw.
 */
using System;
using System.Globalization;

namespace Net
{
    /// <summary>
    /// 4×4 float matrix for column vectors (M·p), stored column by column; column 3 holds the translation.
    /// Field names are row then column.
    /// </summary>
    [Serializable]
    public partial struct Matrix4x4 : IEquatable<Matrix4x4>
    {
        /// <summary>
        /// The declaration order matches the linear index, row + column * 4: m21 is the seventh
        /// field and index 6. Reordering the fields would change the memory layout but not the
        /// indexer, and the two would no longer agree.
        /// </summary>
        public float m00;
        public float m10;
        public float m20;
        public float m30;
        public float m01;
        public float m11;
        public float m21;
        public float m31;
        public float m02;
        public float m12;
        public float m22;
        public float m32;
        public float m03;
        public float m13;
        public float m23;
        public float m33;

        /// <summary>
        /// Kept once and handed out by value, so builders can start from a copy and overwrite
        /// elements without harming the shared one.
        /// </summary>
        private static readonly Matrix4x4 zeroMatrix = new Matrix4x4(
            new Vector4(0f, 0f, 0f, 0f), new Vector4(0f, 0f, 0f, 0f), new Vector4(0f, 0f, 0f, 0f), new Vector4(0f, 0f, 0f, 0f));

        private static readonly Matrix4x4 identityMatrix = new Matrix4x4(
            new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, 1f, 0f, 0f), new Vector4(0f, 0f, 1f, 0f), new Vector4(0f, 0f, 0f, 1f));

        public static Matrix4x4 zero => zeroMatrix;
        public static Matrix4x4 identity => identityMatrix;

        public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
        {
            m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
            m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
            m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
            m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
        }

        /// <summary>Elements given row by row.</summary>
        public Matrix4x4(float m00, float m01, float m02, float m03,
                         float m10, float m11, float m12, float m13,
                         float m20, float m21, float m22, float m23,
                         float m30, float m31, float m32, float m33)
        {
            // Arguments read as the matrix is written on paper, so a translation goes in the
            // fourth, eighth and twelfth. The vector constructor above takes columns instead.
            this.m00 = m00; this.m01 = m01; this.m02 = m02; this.m03 = m03;
            this.m10 = m10; this.m11 = m11; this.m12 = m12; this.m13 = m13;
            this.m20 = m20; this.m21 = m21; this.m22 = m22; this.m23 = m23;
            this.m30 = m30; this.m31 = m31; this.m32 = m32; this.m33 = m33;
        }

        public float this[int row, int column]
        {
            // Element (1, 3) is index 13, the y translation. The range check applies to the
            // combined index, so callers must keep row and column within 0..3 themselves.
            readonly get => this[row + column * 4];
            set => this[row + column * 4] = value;
        }

        public float this[int index]
        {
            readonly get
            {
                return index switch
                {
                    0 => m00, 1 => m10, 2 => m20, 3 => m30,
                    4 => m01, 5 => m11, 6 => m21, 7 => m31,
                    8 => m02, 9 => m12, 10 => m22, 11 => m32,
                    12 => m03, 13 => m13, 14 => m23, 15 => m33,
                    _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
                };
            }
            set
            {
                switch (index)
                {
                    case 0: m00 = value; break;
                    case 1: m10 = value; break;
                    case 2: m20 = value; break;
                    case 3: m30 = value; break;
                    case 4: m01 = value; break;
                    case 5: m11 = value; break;
                    case 6: m21 = value; break;
                    case 7: m31 = value; break;
                    case 8: m02 = value; break;
                    case 9: m12 = value; break;
                    case 10: m22 = value; break;
                    case 11: m32 = value; break;
                    case 12: m03 = value; break;
                    case 13: m13 = value; break;
                    case 14: m23 = value; break;
                    case 15: m33 = value; break;
                    default: throw new IndexOutOfRangeException("Invalid matrix index!");
                }
            }
        }

        public readonly Vector4 GetColumn(int index)
        {
            // The cast turns negative values into very large ones, so a single comparison rejects
            // both ends: -1 becomes 4294967295.
            if ((uint)index > 3) throw new IndexOutOfRangeException("Invalid column index!");
            return new Vector4(this[0, index], this[1, index], this[2, index], this[3, index]);
        }

        public readonly Vector4 GetRow(int index)
        {
            if ((uint)index > 3) throw new IndexOutOfRangeException("Invalid row index!");
            return new Vector4(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);
        }

        public void SetColumn(int index, Vector4 column)
        {
            // A column occupies four neighbouring indexes, so column 3 fills 12 to 15.
            this[index * 4 + 0] = column.x;
            this[index * 4 + 1] = column.y;
            this[index * 4 + 2] = column.z;
            this[index * 4 + 3] = column.w;
        }

        public void SetRow(int index, Vector4 row)
        {
            // Elements of one row lie four indexes apart, so row 1 fills 1, 5, 9 and 13.
            this[index + 0] = row.x;
            this[index + 4] = row.y;
            this[index + 8] = row.z;
            this[index + 12] = row.w;
        }

        /// <summary>
        /// The x axis as the matrix maps it: the top three elements of column 0. The setter leaves
        /// m30 alone and does not normalise, so any scale is part of the vector.
        /// </summary>
        public Vector3 right
        {
            readonly get => new Vector3(m00, m10, m20);
            set { m00 = value.x; m10 = value.y; m20 = value.z; }
        }

        /// <summary>
        /// Shares column 0 with right. Negating in both directions makes a value read back as it
        /// was set, and also sets right to the opposite.
        /// </summary>
        public Vector3 left
        {
            readonly get => new Vector3(-m00, -m10, -m20);
            set { m00 = -value.x; m10 = -value.y; m20 = -value.z; }
        }

        /// <summary>
        /// The mapped y axis, column 1 without m31, on the same terms as right.
        /// </summary>
        public Vector3 up
        {
            readonly get => new Vector3(m01, m11, m21);
            set { m01 = value.x; m11 = value.y; m21 = value.z; }
        }

        public Vector3 down
        {
            readonly get => new Vector3(-m01, -m11, -m21);
            set { m01 = -value.x; m11 = -value.y; m21 = -value.z; }
        }

        /// <summary>
        /// The mapped z axis, column 2 without m32; +z counts as forward.
        /// </summary>
        public Vector3 forward
        {
            readonly get => new Vector3(m02, m12, m22);
            set { m02 = value.x; m12 = value.y; m22 = value.z; }
        }

        public Vector3 back
        {
            readonly get => new Vector3(-m02, -m12, -m22);
            set { m02 = -value.x; m12 = -value.y; m22 = -value.z; }
        }

        public readonly bool isIdentity => this.Equals(identityMatrix);

        // ---- products ----

        public static Matrix4x4 operator *(Matrix4x4 lhs, Matrix4x4 rhs)
        {
            // Element (r, c) is row r of lhs times column c of rhs. Translate(t) * Scale(s)
            // therefore scales a point first and then moves it; swapping the operands would scale
            // the offset too.
            Matrix4x4 r;
            r.m00 = lhs.m00 * rhs.m00 + lhs.m01 * rhs.m10 + lhs.m02 * rhs.m20 + lhs.m03 * rhs.m30;
            r.m01 = lhs.m00 * rhs.m01 + lhs.m01 * rhs.m11 + lhs.m02 * rhs.m21 + lhs.m03 * rhs.m31;
            r.m02 = lhs.m00 * rhs.m02 + lhs.m01 * rhs.m12 + lhs.m02 * rhs.m22 + lhs.m03 * rhs.m32;
            r.m03 = lhs.m00 * rhs.m03 + lhs.m01 * rhs.m13 + lhs.m02 * rhs.m23 + lhs.m03 * rhs.m33;
            r.m10 = lhs.m10 * rhs.m00 + lhs.m11 * rhs.m10 + lhs.m12 * rhs.m20 + lhs.m13 * rhs.m30;
            r.m11 = lhs.m10 * rhs.m01 + lhs.m11 * rhs.m11 + lhs.m12 * rhs.m21 + lhs.m13 * rhs.m31;
            r.m12 = lhs.m10 * rhs.m02 + lhs.m11 * rhs.m12 + lhs.m12 * rhs.m22 + lhs.m13 * rhs.m32;
            r.m13 = lhs.m10 * rhs.m03 + lhs.m11 * rhs.m13 + lhs.m12 * rhs.m23 + lhs.m13 * rhs.m33;
            r.m20 = lhs.m20 * rhs.m00 + lhs.m21 * rhs.m10 + lhs.m22 * rhs.m20 + lhs.m23 * rhs.m30;
            r.m21 = lhs.m20 * rhs.m01 + lhs.m21 * rhs.m11 + lhs.m22 * rhs.m21 + lhs.m23 * rhs.m31;
            r.m22 = lhs.m20 * rhs.m02 + lhs.m21 * rhs.m12 + lhs.m22 * rhs.m22 + lhs.m23 * rhs.m32;
            r.m23 = lhs.m20 * rhs.m03 + lhs.m21 * rhs.m13 + lhs.m22 * rhs.m23 + lhs.m23 * rhs.m33;
            r.m30 = lhs.m30 * rhs.m00 + lhs.m31 * rhs.m10 + lhs.m32 * rhs.m20 + lhs.m33 * rhs.m30;
            r.m31 = lhs.m30 * rhs.m01 + lhs.m31 * rhs.m11 + lhs.m32 * rhs.m21 + lhs.m33 * rhs.m31;
            r.m32 = lhs.m30 * rhs.m02 + lhs.m31 * rhs.m12 + lhs.m32 * rhs.m22 + lhs.m33 * rhs.m32;
            r.m33 = lhs.m30 * rhs.m03 + lhs.m31 * rhs.m13 + lhs.m32 * rhs.m23 + lhs.m33 * rhs.m33;
            return r;
        }

        /// <summary>
        /// The vector's w decides whether translation applies: 1 adds column 3 in full, 0 leaves it
        /// out.
        /// </summary>
        public static Vector4 operator *(Matrix4x4 lhs, Vector4 vector) => new Vector4(
            lhs.m00 * vector.x + lhs.m01 * vector.y + lhs.m02 * vector.z + lhs.m03 * vector.w,
            lhs.m10 * vector.x + lhs.m11 * vector.y + lhs.m12 * vector.z + lhs.m13 * vector.w,
            lhs.m20 * vector.x + lhs.m21 * vector.y + lhs.m22 * vector.z + lhs.m23 * vector.w,
            lhs.m30 * vector.x + lhs.m31 * vector.y + lhs.m32 * vector.z + lhs.m33 * vector.w);

        public static Matrix4x4 Multiply(Matrix4x4 matrix1, Matrix4x4 matrix2)
        {
            Multiply(ref matrix1, ref matrix2, out Matrix4x4 result);
            return result;
        }

        // Built in a local first: callers may pass one variable as both an operand and the result.
        public static void Multiply(ref Matrix4x4 matrix1, ref Matrix4x4 matrix2, out Matrix4x4 result)
        {
            Matrix4x4 product = default;
            for (int r = 0; r < 4; r++)
            {
                for (int c = 0; c < 4; c++)
                {
                    // Sums in double and rounds once per element, unlike operator *, which stays
                    // in float. Replacing one by the other can alter the last bits of a result.
                    double s = 0.0;
                    for (int k = 0; k < 4; k++)
                        s += (double)matrix1[r, k] * matrix2[k, c];
                    product[r, c] = (float)s;
                }
            }
            result = product;
        }

        public static Matrix4x4 Add(Matrix4x4 matrix1, Matrix4x4 matrix2) => matrix1 + matrix2;
        public static void Add(ref Matrix4x4 matrix1, ref Matrix4x4 matrix2, out Matrix4x4 result) => result = matrix1 + matrix2;
        public static Matrix4x4 Sub(Matrix4x4 matrix1, Matrix4x4 matrix2) => matrix1 - matrix2;
        public static void Sub(ref Matrix4x4 matrix1, ref Matrix4x4 matrix2, out Matrix4x4 result) => result = matrix1 - matrix2;

        public static Matrix4x4 operator +(Matrix4x4 a, Matrix4x4 b)
        {
            // The indexer can only be used on a fully assigned struct, hence the default before
            // the loop.
            Matrix4x4 r = default;
            for (int i = 0; i < 16; i++) r[i] = a[i] + b[i];
            return r;
        }

        public static Matrix4x4 operator -(Matrix4x4 a, Matrix4x4 b)
        {
            Matrix4x4 r = default;
            for (int i = 0; i < 16; i++) r[i] = a[i] - b[i];
            return r;
        }

        public static Matrix4x4 operator -(Matrix4x4 a)
        {
            Matrix4x4 r = default;
            for (int i = 0; i < 16; i++) r[i] = -a[i];
            return r;
        }

        public readonly Vector3 MultiplyPoint(Vector3 point)
        {
            // Full projective transform: computes w from the bottom row and divides by it. For
            // matrices with bottom row (0, 0, 0, 1) w is 1 and MultiplyPoint3x4 gives the same
            // without the division. A point that maps to w = 0 yields infinities or NaN.
            float x = m00 * point.x + m01 * point.y + m02 * point.z + m03;
            float y = m10 * point.x + m11 * point.y + m12 * point.z + m13;
            float z = m20 * point.x + m21 * point.y + m22 * point.z + m23;
            float w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
            w = 1f / w;
            return new Vector3(x * w, y * w, z * w);
        }

        /// <summary>
        /// Ignores the bottom row, so it suits affine matrices only; a projection needs
        /// MultiplyPoint.
        /// </summary>
        public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new Vector3(
            m00 * point.x + m01 * point.y + m02 * point.z + m03,
            m10 * point.x + m11 * point.y + m12 * point.z + m13,
            m20 * point.x + m21 * point.y + m22 * point.z + m23);

        /// <summary>
        /// Leaves column 3 out, because a direction has no position to move. Scale still applies,
        /// so a unit vector may not stay one.
        /// </summary>
        public readonly Vector3 MultiplyVector(Vector3 vector) => new Vector3(
            m00 * vector.x + m01 * vector.y + m02 * vector.z,
            m10 * vector.x + m11 * vector.y + m12 * vector.z,
            m20 * vector.x + m21 * vector.y + m22 * vector.z);

        public static Vector4 TransformVector4(Matrix4x4 matrix, Vector4 vector)
        {
            TransformVector4(ref matrix, ref vector, out Vector4 result);
            return result;
        }

        public static void TransformVector4(ref Matrix4x4 matrix, ref Vector4 vector, out Vector4 result)
        {
            // Filled in a local so that the caller may pass the same variable as vector and
            // result; writing directly would feed finished components into later rows.
            Vector4 v = default;
            for (int r = 0; r < 4; r++)
                v[r] = (float)((double)matrix[r, 0] * vector.x + (double)matrix[r, 1] * vector.y + (double)matrix[r, 2] * vector.z + (double)matrix[r, 3] * vector.w);
            result = v;
        }

        public static Vector3 TransformPosition(Matrix4x4 matrix, Vector3 position)
        {
            TransformPosition(ref matrix, ref position, out Vector3 result);
            return result;
        }

        public static void TransformPosition(ref Matrix4x4 matrix, ref Vector3 position, out Vector3 result)
        {
            // Applies the upper 3×3 part first and then adds column 3. Position is not read after
            // this call, so it may be the same variable as result.
            TransformDirection(ref matrix, ref position, out result);
            result = new Vector3(result.x + matrix.m03, result.y + matrix.m13, result.z + matrix.m23);
        }

        public static Vector3 TransformDirection(Matrix4x4 matrix, Vector3 direction)
        {
            TransformDirection(ref matrix, ref direction, out Vector3 result);
            return result;
        }

        public static void TransformDirection(ref Matrix4x4 matrix, ref Vector3 direction, out Vector3 result)
        {
            // Copies the components before result is written, which allows both to be one
            // variable, and widens them so the sums run in double.
            double x = direction.x, y = direction.y, z = direction.z;
            result = new Vector3(
                (float)(matrix.m00 * x + matrix.m01 * y + matrix.m02 * z),
                (float)(matrix.m10 * x + matrix.m11 * y + matrix.m12 * z),
                (float)(matrix.m20 * x + matrix.m21 * y + matrix.m22 * z));
        }

        // ---- builders ----

        public static Matrix4x4 Scale(Vector3 vector)
        {
            // Starts from zero, so m33 has to be set to 1 below; without it points would map to w
            // = 0.
            Matrix4x4 m = zeroMatrix;
            m.m00 = vector.x;
            m.m11 = vector.y;
            m.m22 = vector.z;
            m.m33 = 1f;
            return m;
        }

        public static Matrix4x4 CreateScale(Vector3 scales) => Scale(scales);
        public static void CreateScale(ref Vector3 scales, out Matrix4x4 result) => result = Scale(scales);

        public static Matrix4x4 Translate(Vector3 vector)
        {
            // Identity leaves directions unchanged, and only column 3 carries the offset.
            Matrix4x4 m = identityMatrix;
            m.m03 = vector.x;
            m.m13 = vector.y;
            m.m23 = vector.z;
            return m;
        }

        public static Matrix4x4 CreateTranslation(Vector3 position) => Translate(position);
        public static void CreateTranslation(ref Vector3 position, out Matrix4x4 result) => result = Translate(position);

        public static Matrix4x4 Rotate(Quaternion q)
        {
            // Expects a unit quaternion. Doubling the components first puts the factor 2 of the
            // formula into each product. For 90 degrees about z, (0, 0, 0.7071, 0.7071), zz and wz
            // are both about 1, so m00 is 0 and m10 is 1: the x axis turns onto y.
            float x = q.x * 2f, y = q.y * 2f, z = q.z * 2f;
            float xx = q.x * x, yy = q.y * y, zz = q.z * z;
            float xy = q.x * y, xz = q.x * z, yz = q.y * z;
            float wx = q.w * x, wy = q.w * y, wz = q.w * z;
            Matrix4x4 m;
            m.m00 = 1f - (yy + zz); m.m10 = xy + wz; m.m20 = xz - wy; m.m30 = 0f;
            m.m01 = xy - wz; m.m11 = 1f - (xx + zz); m.m21 = yz + wx; m.m31 = 0f;
            m.m02 = xz + wy; m.m12 = yz - wx; m.m22 = 1f - (xx + yy); m.m32 = 0f;
            m.m03 = 0f; m.m13 = 0f; m.m23 = 0f; m.m33 = 1f;
            return m;
        }

        public static Matrix4x4 CreateFromQuaternion(Quaternion quaternion)
        {
            CreateFromQuaternion(ref quaternion, out Matrix4x4 result);
            return result;
        }

        public static void CreateFromQuaternion(ref Quaternion quaternion, out Matrix4x4 result)
        {
            // Same formula as Rotate, computed in double and rounded at the end. It does not
            // normalise either, so a quaternion of another length gives a matrix that is not a
            // pure rotation.
            double qx = quaternion.x, qy = quaternion.y, qz = quaternion.z, qw = quaternion.w;
            double xx = qx * qx, yy = qy * qy, zz = qz * qz;
            double xy = qx * qy, xz = qx * qz, yz = qy * qz;
            double wx = qw * qx, wy = qw * qy, wz = qw * qz;
            result = identityMatrix;
            result.m00 = (float)(1.0 - 2.0 * (yy + zz));
            result.m10 = (float)(2.0 * (xy + wz));
            result.m20 = (float)(2.0 * (xz - wy));
            result.m01 = (float)(2.0 * (xy - wz));
            result.m11 = (float)(1.0 - 2.0 * (xx + zz));
            result.m21 = (float)(2.0 * (yz + wx));
            result.m02 = (float)(2.0 * (xz + wy));
            result.m12 = (float)(2.0 * (yz - wx));
            result.m22 = (float)(1.0 - 2.0 * (xx + yy));
        }

        /// <summary>
        /// Read from right to left: scale, then rotate, then move. With pos (5, 0, 0), no rotation
        /// and scale 2, the point (1, 0, 0) becomes (7, 0, 0).
        /// </summary>
        public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s) =>
            Translate(pos) * CreateFromQuaternion(q) * Scale(s);

        public static Matrix4x4 CreateRotationX(float radians)
        {
            CreateRotationX(radians, out Matrix4x4 result);
            return result;
        }

        public static void CreateRotationX(float radians, out Matrix4x4 result)
        {
            // Angles are in radians. A positive quarter turn takes +y onto +z, since column 1
            // becomes (0, c, s).
            float c = (float)Math.Cos(radians), s = (float)Math.Sin(radians);
            result = identityMatrix;
            result.m11 = c; result.m21 = s;
            result.m12 = -s; result.m22 = c;
        }

        public static Matrix4x4 CreateRotationY(float radians)
        {
            CreateRotationY(radians, out Matrix4x4 result);
            return result;
        }

        public static void CreateRotationY(float radians, out Matrix4x4 result)
        {
            // The sine signs are mirrored compared with the X and Z versions, which keeps the
            // cyclic order of the axes: a positive quarter turn takes +z onto +x.
            float c = (float)Math.Cos(radians), s = (float)Math.Sin(radians);
            result = identityMatrix;
            result.m00 = c; result.m02 = s;
            result.m20 = -s; result.m22 = c;
        }

        public static Matrix4x4 CreateRotationZ(float radians)
        {
            CreateRotationZ(radians, out Matrix4x4 result);
            return result;
        }

        public static void CreateRotationZ(float radians, out Matrix4x4 result)
        {
            // A positive quarter turn takes +x onto +y.
            float c = (float)Math.Cos(radians), s = (float)Math.Sin(radians);
            result = identityMatrix;
            result.m00 = c; result.m10 = s;
            result.m01 = -s; result.m11 = c;
        }

        public static Matrix4x4 CreateFromAxisAngle(Vector3 axis, float angle)
        {
            CreateFromAxisAngle(ref axis, angle, out Matrix4x4 result);
            return result;
        }

        public static void CreateFromAxisAngle(ref Vector3 axis, float angle, out Matrix4x4 result)
        {
            // Expects an axis of unit length, as nothing here normalises it, and an angle in
            // radians. With axis (0, 0, 1) the terms reduce to m00 = c, m10 = s and m01 = -s, the
            // same as CreateRotationZ.
            float x = axis.x, y = axis.y, z = axis.z;
            float c = (float)Math.Cos(angle), s = (float)Math.Sin(angle);
            float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z;
            result = zeroMatrix;
            result.m00 = xx + c * (1f - xx);
            result.m10 = xy - c * xy + s * z;
            result.m20 = xz - c * xz - s * y;
            result.m01 = xy - c * xy - s * z;
            result.m11 = yy + c * (1f - yy);
            result.m21 = yz - c * yz + s * x;
            result.m02 = xz - c * xz + s * y;
            result.m12 = yz - c * yz - s * x;
            result.m22 = zz + c * (1f - zz);
            result.m33 = 1f;
        }

        /// <summary>
        /// Goes through a quaternion, so the order in which the three turns combine is decided by
        /// Quaternion.CreateFromYawPitchRoll.
        /// </summary>
        public static Matrix4x4 CreateFromYawPitchRoll(float yaw, float pitch, float roll) =>
            CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll));

        public static void CreateFromYawPitchRoll(float yaw, float pitch, float roll, out Matrix4x4 result) =>
            result = CreateFromYawPitchRoll(yaw, pitch, roll);

        public static Matrix4x4 CreateOrthographic(float width, float height, float zNearPlane, float zFarPlane)
        {
            CreateOrthographic(width, height, zNearPlane, zFarPlane, out Matrix4x4 result);
            return result;
        }

        public static void CreateOrthographic(float width, float height, float zNearPlane, float zFarPlane, out Matrix4x4 result)
        {
            // Negative when the far plane is the larger. Depth then runs from 0 at z = -zNearPlane
            // to 1 at z = -zFarPlane: with planes 1 and 11 the range is -10, so z = -11 gives 1.1
            // - 0.1 = 1. The planes must differ and width and height must be non-zero, or the
            // divisions give infinities or NaN.
            double range = (double)zNearPlane - zFarPlane;
            result = zeroMatrix;
            // Maps x from -width/2..width/2 onto -1..1; the next line does the same for y and
            // height.
            result.m00 = 2f / width;
            result.m11 = 2f / height;
            result.m22 = (float)(1.0 / range);
            result.m23 = (float)(zNearPlane / range);
            result.m33 = 1f;
        }

        /// <summary>
        /// World-to-camera matrix of a camera at <paramref name="cameraPosition"/> looking along +z toward the target:
        /// its rows are the camera's axes and column 3 the translation, so the camera maps to the origin and the target onto +z.
        /// </summary>
        public static Matrix4x4 CreateLookAt(Vector3 cameraPosition, Vector3 cameraTarget, Vector3 cameraUpVector)
        {
            // Target and camera must be at different points, and the up vector must not be
            // parallel to the view line; otherwise a zero vector is left to normalise.
            Vector3 z = Vector3.Normalize(cameraTarget - cameraPosition);
            Vector3 x = Vector3.Normalize(Vector3.Cross(cameraUpVector, z));
            // Needs no normalising, because z and x are already unit length and perpendicular.
            // This is the true up axis, so the up argument only has to be roughly right.
            Vector3 y = Vector3.Cross(z, x);
            Matrix4x4 m = identityMatrix;
            // The dot products express the camera position in its own axes, and negating them
            // brings it to the origin. A camera at (0, 0, -10) looking at the origin gets m23 =
            // 10, so the target lands at z = 10.
            m.m00 = x.x; m.m01 = x.y; m.m02 = x.z; m.m03 = -Vector3.Dot(x, cameraPosition);
            m.m10 = y.x; m.m11 = y.y; m.m12 = y.z; m.m13 = -Vector3.Dot(y, cameraPosition);
            m.m20 = z.x; m.m21 = z.y; m.m22 = z.z; m.m23 = -Vector3.Dot(z, cameraPosition);
            return m;
        }

        public static Matrix4x4 Transpose(Matrix4x4 matrix)
        {
            Transpose(ref matrix, out Matrix4x4 result);
            return result;
        }

        public static void Transpose(ref Matrix4x4 matrix, out Matrix4x4 result)
        {
            // Built in a local so that matrix and result may be one variable; otherwise
            // overwritten elements would be read again as sources.
            Matrix4x4 t = default;
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    t[r, c] = matrix[c, r];
            result = t;
        }

        public readonly float Determinant()
        {
            // Letters a to p name the elements row by row, and a name such as kp_lo stands for k *
            // p - l * o.
            float a = m00, b = m01, c = m02, d = m03;
            float e = m10, f = m11, g = m12, h = m13;
            float i = m20, j = m21, k = m22, l = m23;
            float m = m30, n = m31, o = m32, p = m33;
            // The six 2×2 determinants of the bottom two rows, each shared by two of the four
            // cofactors in the expansion along the top row. For Scale(2, 3, 4) only a * f * k * p
            // remains, giving 24.
            float kp_lo = k * p - l * o;
            float jp_ln = j * p - l * n;
            float jo_kn = j * o - k * n;
            float ip_lm = i * p - l * m;
            float io_km = i * o - k * m;
            float in_jm = i * n - j * m;
            return a * (f * kp_lo - g * jp_ln + h * jo_kn)
                 - b * (e * kp_lo - g * ip_lm + h * io_km)
                 + c * (e * jp_ln - f * ip_lm + h * in_jm)
                 - d * (e * jo_kn - f * io_km + g * in_jm);
        }

        /// <summary>
        /// Computed anew on each read, so keep the result in a local when it is needed repeatedly.
        /// </summary>
        public readonly Matrix4x4 inverse => Invert(this);

        public static Matrix4x4 Invert(Matrix4x4 matrix)
        {
            Invert(ref matrix, out Matrix4x4 result);
            return result;
        }

        /// <summary>Adjugate over the determinant; a singular matrix gives infinities or NaN.</summary>
        public static void Invert(ref Matrix4x4 matrix, out Matrix4x4 result)
        {
            // Reads the whole matrix before anything is written, so matrix and result may be the
            // same variable. Double precision limits the cancellation in the differences below.
            double a = matrix.m00, b = matrix.m01, c = matrix.m02, d = matrix.m03;
            double e = matrix.m10, f = matrix.m11, g = matrix.m12, h = matrix.m13;
            double i = matrix.m20, j = matrix.m21, k = matrix.m22, l = matrix.m23;
            double m = matrix.m30, n = matrix.m31, o = matrix.m32, p = matrix.m33;

            // 2×2 determinants of the bottom two rows, used for columns 0 and 1 of the result.
            double kp_lo = k * p - l * o;
            double jp_ln = j * p - l * n;
            double jo_kn = j * o - k * n;
            double ip_lm = i * p - l * m;
            double io_km = i * o - k * m;
            double in_jm = i * n - j * m;

            // Signed cofactors of the top row. They serve twice: for the determinant and, divided
            // by it, as column 0 of the inverse.
            double a11 = f * kp_lo - g * jp_ln + h * jo_kn;
            double a12 = -(e * kp_lo - g * ip_lm + h * io_km);
            double a13 = e * jp_ln - f * ip_lm + h * in_jm;
            double a14 = -(e * jo_kn - f * io_km + g * in_jm);

            double det = a * a11 + b * a12 + c * a13 + d * a14;
            double invDet = 1.0 / det;

            // 2×2 determinants of rows 1 and 3, used for column 2 of the result.
            double gp_ho = g * p - h * o;
            double fp_hn = f * p - h * n;
            double fo_gn = f * o - g * n;
            double ep_hm = e * p - h * m;
            double eo_gm = e * o - g * m;
            double en_fm = e * n - f * m;

            // 2×2 determinants of rows 1 and 2, used for column 3 of the result.
            double gl_hk = g * l - h * k;
            double fl_hj = f * l - h * j;
            double fk_gj = f * k - g * j;
            double el_hi = e * l - h * i;
            double ek_gi = e * k - g * i;
            double ej_fi = e * j - f * i;

            result = default;
            // Cofactors of a row go into a column, which is the transposition the adjugate needs.
            // For Scale(2, 2, 2), a11 is 4 and det is 8, so m00 becomes 0.5.
            result.m00 = (float)(a11 * invDet);
            result.m10 = (float)(a12 * invDet);
            result.m20 = (float)(a13 * invDet);
            result.m30 = (float)(a14 * invDet);

            // Signs alternate like a chessboard, starting with plus at m00; each must stay with
            // its element when these lines are edited.
            result.m01 = (float)(-(b * kp_lo - c * jp_ln + d * jo_kn) * invDet);
            result.m11 = (float)(+(a * kp_lo - c * ip_lm + d * io_km) * invDet);
            result.m21 = (float)(-(a * jp_ln - b * ip_lm + d * in_jm) * invDet);
            result.m31 = (float)(+(a * jo_kn - b * io_km + c * in_jm) * invDet);

            result.m02 = (float)(+(b * gp_ho - c * fp_hn + d * fo_gn) * invDet);
            result.m12 = (float)(-(a * gp_ho - c * ep_hm + d * eo_gm) * invDet);
            result.m22 = (float)(+(a * fp_hn - b * ep_hm + d * en_fm) * invDet);
            result.m32 = (float)(-(a * fo_gn - b * eo_gm + c * en_fm) * invDet);

            result.m03 = (float)(-(b * gl_hk - c * fl_hj + d * fk_gj) * invDet);
            result.m13 = (float)(+(a * gl_hk - c * el_hi + d * ek_gi) * invDet);
            result.m23 = (float)(-(a * fl_hj - b * el_hi + d * ej_fi) * invDet);
            result.m33 = (float)(+(a * fk_gj - b * ek_gi + c * ej_fi) * invDet);
        }

        /// <summary>
        /// Splits an affine matrix into the parts that TRS takes, by making its three axis columns
        /// perpendicular one after another. The bottom row is ignored, and shear has no output, so
        /// a sheared matrix cannot be rebuilt from the parts. Each axis column must have a length
        /// other than zero and none may lie in the span of the others, because their lengths are
        /// divisors.
        /// </summary>
        public readonly void Decompose(out Vector3 scale, out Quaternion rotation, out Vector3 translation)
        {
            Vector3 c0 = new Vector3(m00, m10, m20);
            Vector3 c1 = new Vector3(m01, m11, m21);
            Vector3 c2 = new Vector3(m02, m12, m22);

            Vector3 q0 = c0 / c0.magnitude;
            // Removes the part of c1 that lies along q0, leaving only what is perpendicular; the z
            // axis below loses its parts along both earlier axes. The order matters, as q0 keeps
            // the direction of c0 exactly.
            Vector3 q1 = c1 - Vector3.Dot(c1, q0) * q0;
            q1 /= q1.magnitude;
            Vector3 q2 = c2 - Vector3.Dot(c2, q0) * q0 - Vector3.Dot(c2, q1) * q1;
            q2 /= q2.magnitude;

            Matrix4x4 q = identityMatrix;
            q.right = q0;
            q.up = q1;
            q.forward = q2;
            // The axes are unit length and perpendicular, so this is about 1 for a rotation and
            // about -1 for a mirrored set, which no quaternion can express.
            float det = q.m00 * (q.m11 * q.m22 - q.m12 * q.m21)
                      - q.m01 * (q.m10 * q.m22 - q.m12 * q.m20)
                      + q.m02 * (q.m10 * q.m21 - q.m11 * q.m20);
            if (det < 0f)
            {
                // Flipping three axes changes the sign of the determinant and moves the mirroring
                // into the scale. Scale(-1, 1, 1) therefore comes back as scale (-1, -1, -1) with
                // a half turn about x, which multiplies out to the same matrix.
                q.right = -q.right;
                q.up = -q.up;
                q.forward = -q.forward;
            }

            // Projects each original column onto its final axis, after the flip, so mirrored input
            // yields negative scales. Measuring column lengths instead would lose that sign.
            scale = new Vector3(DotDouble(q.right, c0), DotDouble(q.up, c1), DotDouble(q.forward, c2));
            rotation = Quaternion.CreateFromRotationMatrix(q);
            translation = new Vector3(m03, m13, m23);
        }

        private static float DotDouble(Vector3 a, Vector3 b) =>
            (float)((double)a.x * b.x + (double)a.y * b.y + (double)a.z * b.z);

        // ---- comparison and text ----

        public static bool operator ==(Matrix4x4 lhs, Matrix4x4 rhs) =>
            lhs.GetColumn(0) == rhs.GetColumn(0) && lhs.GetColumn(1) == rhs.GetColumn(1) &&
            lhs.GetColumn(2) == rhs.GetColumn(2) && lhs.GetColumn(3) == rhs.GetColumn(3);

        public static bool operator !=(Matrix4x4 lhs, Matrix4x4 rhs) => !(lhs == rhs);

        /// <summary>
        /// Built from the same four columns that Equals compares, so a change to one must be
        /// carried over to the other. The shifts make the order of the columns count.
        /// </summary>
        public override readonly int GetHashCode() =>
            GetColumn(0).GetHashCode() ^ (GetColumn(1).GetHashCode() << 2) ^ (GetColumn(2).GetHashCode() >> 2) ^ (GetColumn(3).GetHashCode() >> 1);

        public override readonly bool Equals(object? other) => other is Matrix4x4 m && Equals(m);

        public readonly bool Equals(Matrix4x4 other) =>
            GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1)) &&
            GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

        /// <summary>
        /// Prints one matrix row per line, so the arguments run across the columns and not in
        /// storage order. The invariant culture keeps the decimal point the same on every machine.
        /// </summary>
        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "{0:F5}\t{1:F5}\t{2:F5}\t{3:F5}\n{4:F5}\t{5:F5}\t{6:F5}\t{7:F5}\n{8:F5}\t{9:F5}\t{10:F5}\t{11:F5}\n{12:F5}\t{13:F5}\t{14:F5}\t{15:F5}\n",
            m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);

        public readonly string ToString(string format)
        {
            var parts = new object[16];
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    parts[r * 4 + c] = this[r, c].ToString(format, CultureInfo.InvariantCulture);
            return string.Format(CultureInfo.InvariantCulture,
                "{0}\t{1}\t{2}\t{3}\n{4}\t{5}\t{6}\t{7}\n{8}\t{9}\t{10}\t{11}\n{12}\t{13}\t{14}\t{15}\n", parts);
        }
    }
}
