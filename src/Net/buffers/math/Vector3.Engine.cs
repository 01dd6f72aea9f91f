/*
 * Lets the networking vector and the engine vector stand in for each other. Implicit conversions
 * copy the three components in either direction, and the mixed operators work component by
 * component without converting first. The equality pair here is separate from the one between two
 * networking vectors and far stricter, so the static types of the operands decide which tolerance
 * applies.
 */
using EngineVector3 = Engine.Vector3;

namespace Net
{
    public partial struct Vector3
    {
        public static implicit operator Vector3(EngineVector3 v) => new Vector3(v.x, v.y, v.z);
        public static implicit operator EngineVector3(Vector3 v) => new EngineVector3(v.x, v.y, v.z);

        // Mixed arithmetic keeps the type of the left operand.
        public static Vector3 operator +(Vector3 a, EngineVector3 b) => new Vector3(a.x + b.x, a.y + b.y, a.z + b.z);
        public static EngineVector3 operator +(EngineVector3 a, Vector3 b) => new EngineVector3(a.x + b.x, a.y + b.y, a.z + b.z);
        public static Vector3 operator -(Vector3 a, EngineVector3 b) => new Vector3(a.x - b.x, a.y - b.y, a.z - b.z);
        public static EngineVector3 operator -(EngineVector3 a, Vector3 b) => new EngineVector3(a.x - b.x, a.y - b.y, a.z - b.z);
        public static Vector3 operator *(Vector3 a, EngineVector3 b) => new Vector3(a.x * b.x, a.y * b.y, a.z * b.z);
        public static EngineVector3 operator *(EngineVector3 a, Vector3 b) => new EngineVector3(a.x * b.x, a.y * b.y, a.z * b.z);
        public static Vector3 operator /(Vector3 a, EngineVector3 b) => new Vector3(a.x / b.x, a.y / b.y, a.z / b.z);
        public static EngineVector3 operator /(EngineVector3 a, Vector3 b) => new EngineVector3(a.x / b.x, a.y / b.y, a.z / b.z);

        // Engine vector on the left only; the tight tolerance decides whether a transform is sent.
        public static bool operator ==(EngineVector3 lhs, Vector3 rhs)
        {
            float dx = lhs.x - rhs.x;
            float dy = lhs.y - rhs.y;
            float dz = lhs.z - rhs.z;
            // This compares a squared distance, so the limit is a distance of about 0.00001. A NaN
            // component makes the test false, so such vectors count as different.
            return dx * dx + dy * dy + dz * dz < 9.99999944e-11f;
        }

        public static bool operator !=(EngineVector3 lhs, Vector3 rhs) => !(lhs == rhs);
    }
}
