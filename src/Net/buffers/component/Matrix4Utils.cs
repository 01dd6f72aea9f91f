using Net;

namespace Net.Component
{
    /// <summary>Reads and writes position, rotation and scale in a <see cref="Matrix4x4"/>.</summary>
    public static class Matrix4Utils
    {
        /// <summary>A translation matrix; <paramref name="self"/> is not read.</summary>
        public static Matrix4x4 GetPosition(this Matrix4x4 self, Vector3 position) => GetPosition(position);

        public static Matrix4x4 GetPosition(Vector3 position)
        {
            Matrix4x4 m = Matrix4x4.identity;
            m.m03 = position.x;
            m.m13 = position.y;
            m.m23 = position.z;
            return m;
        }

        public static void SetPosition(ref Matrix4x4 matrix, Vector3 position)
        {
            matrix.m03 = position.x;
            matrix.m13 = position.y;
            matrix.m23 = position.z;
        }

        /// <summary>Rotation of the 3×3 block; not normalised, so a scaled block gives a scaled quaternion.</summary>
        public static Quaternion GetRotation(Matrix4x4 matrix4X4)
        {
            Matrix4x4 m = matrix4X4;
            float t = m.m00 + m.m11 + m.m22;
            if (t > 0f)
            {
                float s = Mathf.Sqrt(t + 1f);
                float k = 0.5f / s;
                return new Quaternion((m.m21 - m.m12) * k, (m.m02 - m.m20) * k, (m.m10 - m.m01) * k, s * 0.5f);
            }
            if (m.m00 >= m.m11 && m.m00 >= m.m22)
            {
                float s = Mathf.Sqrt(1f + m.m00 - m.m11 - m.m22);
                float k = 0.5f / s;
                return new Quaternion(s * 0.5f, (m.m01 + m.m10) * k, (m.m02 + m.m20) * k, (m.m21 - m.m12) * k);
            }
            if (m.m11 > m.m22)
            {
                float s = Mathf.Sqrt(1f + m.m11 - m.m00 - m.m22);
                float k = 0.5f / s;
                return new Quaternion((m.m01 + m.m10) * k, s * 0.5f, (m.m12 + m.m21) * k, (m.m02 - m.m20) * k);
            }
            else
            {
                float s = Mathf.Sqrt(1f + m.m22 - m.m00 - m.m11);
                float k = 0.5f / s;
                return new Quaternion((m.m02 + m.m20) * k, (m.m12 + m.m21) * k, s * 0.5f, (m.m10 - m.m01) * k);
            }
        }

        public static Vector3 GetPosition(Matrix4x4 matrix4X4)
        {
            float x = matrix4X4.m03, y = matrix4X4.m13, z = matrix4X4.m23;
            return new Vector3(float.IsNaN(x) ? 0f : x, float.IsNaN(y) ? 0f : y, float.IsNaN(z) ? 0f : z);
        }

        /// <summary>Lengths of the first three rows of the 3×3 block (rows, not columns: kept for stored callers).</summary>
        public static Vector3 GetScale(Matrix4x4 m) => new Vector3(
            Mathf.Sqrt(m.m00 * m.m00 + m.m01 * m.m01 + m.m02 * m.m02),
            Mathf.Sqrt(m.m10 * m.m10 + m.m11 * m.m11 + m.m12 * m.m12),
            Mathf.Sqrt(m.m20 * m.m20 + m.m21 * m.m21 + m.m22 * m.m22));

        /// <summary>Writes the rotation of q into the 3×3 block; row 3 and the translation stay.</summary>
        public static void Rotate(ref Matrix4x4 self, Quaternion q)
        {
            Matrix4x4 r = Matrix4x4.Rotate(q);
            self.m00 = r.m00; self.m10 = r.m10; self.m20 = r.m20;
            self.m01 = r.m01; self.m11 = r.m11; self.m21 = r.m21;
            self.m02 = r.m02; self.m12 = r.m12; self.m22 = r.m22;
            self.m33 = 1f;
        }
    }
}
