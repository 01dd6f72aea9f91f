/*
 * Lets the Net quaternion and the engine's quaternion stand in for each other: implicit
 * conversions copy x, y, z and w unchanged, and mixed comparisons go through one dot product.
 */
using EngineQuaternion = Engine.Quaternion;

namespace Net
{
    public partial struct Quaternion
    {
        public static implicit operator Quaternion(EngineQuaternion q) => new Quaternion(q.x, q.y, q.z, q.w);
        public static implicit operator EngineQuaternion(Quaternion q) => new EngineQuaternion(q.x, q.y, q.z, q.w);

        // Across the two types "equal" means the same orientation up to rounding, not the same bits.
        public static bool operator ==(Quaternion lhs, EngineQuaternion rhs) => DotMixed(lhs, rhs) > 0.999999f;
        public static bool operator !=(Quaternion lhs, EngineQuaternion rhs) => !(lhs == rhs);
        /// <summary>
        /// DotMixed takes the Net value first, so the operands swap here; the sum is symmetric and
        /// both orders agree.
        /// </summary>
        public static bool operator ==(EngineQuaternion lhs, Quaternion rhs) => DotMixed(rhs, lhs) > 0.999999f;
        public static bool operator !=(EngineQuaternion lhs, Quaternion rhs) => !(lhs == rhs);

        private static float DotMixed(Quaternion a, EngineQuaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    }
}
