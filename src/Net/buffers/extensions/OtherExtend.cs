/*
 * Multiplies engine vectors axis by axis: (1, 2, 3) and (2, 0, 4) give (2, 0, 12).
 */
using EngineVector3 = Engine.Vector3;

namespace Net
{
    public static class OtherExtend
    {
        /// <summary>Component-wise product.</summary>
        public static EngineVector3 Multiply(this EngineVector3 self, EngineVector3 value) =>
            new EngineVector3(self.x * value.x, self.y * value.y, self.z * value.z);
    }
}
