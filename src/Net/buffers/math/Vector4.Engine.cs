/*
 * Lets the network Vector4 and the engine's own be mixed in one expression. The implicit
 * conversions copy the four components in order, and the mixed operators take both types as they
 * are, so operand order fixes the result type. The comparison pair treats vectors closer than
 * about 0.00001 as equal.
 */
using EngineVector4 = Engine.Vector4;

namespace Net
{
    public partial struct Vector4
    {
        public static implicit operator Vector4(EngineVector4 v) => new Vector4(v.x, v.y, v.z, v.w);
        public static implicit operator EngineVector4(Vector4 v) => new EngineVector4(v.x, v.y, v.z, v.w);

        // Mixed arithmetic keeps the type of the left operand.
        public static Vector4 operator +(Vector4 a, EngineVector4 b) => new Vector4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
        public static EngineVector4 operator +(EngineVector4 a, Vector4 b) => new EngineVector4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
        public static Vector4 operator -(Vector4 a, EngineVector4 b) => new Vector4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
        public static EngineVector4 operator -(EngineVector4 a, Vector4 b) => new EngineVector4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
        public static Vector4 operator *(Vector4 a, EngineVector4 b) => new Vector4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
        public static EngineVector4 operator *(EngineVector4 a, Vector4 b) => new EngineVector4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
        /// <summary>
        /// A zero component in b gives infinity or NaN in that component; nothing is thrown.
        /// </summary>
        public static Vector4 operator /(Vector4 a, EngineVector4 b) => new Vector4(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w);
        public static EngineVector4 operator /(EngineVector4 a, Vector4 b) => new EngineVector4(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w);

        // Engine vector on the left only; the tight tolerance decides whether a transform is sent.
        public static bool operator ==(EngineVector4 lhs, Vector4 rhs)
        {
            float dx = lhs.x - rhs.x;
            float dy = lhs.y - rhs.y;
            float dz = lhs.z - rhs.z;
            float dw = lhs.w - rhs.w;
            // Compares squared distance with about 1e-10, which saves a square root. A gap of
            // 0.000005 in x gives 2.5e-11 and counts as equal; 0.0001 gives 1e-8 and does not.
            return dx * dx + dy * dy + dz * dz + dw * dw < 9.99999944e-11f;
        }

        public static bool operator !=(EngineVector4 lhs, Vector4 rhs) => !(lhs == rhs);
    }
}
