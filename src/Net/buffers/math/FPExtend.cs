using System;
using EngineQuaternion = Engine.Quaternion;
using EngineTransform = Engine.Transform;
using EngineVector3 = Engine.Vector3;

namespace Net
{
    /// <summary>Fixed-precision quantisation: values are cut toward zero onto a grid of 1/num.</summary>
    public static class FPExtend
    {
        /// <summary>
        /// <paramref name="self"/> cut toward zero to a multiple of 1/<paramref name="num"/>. Truncation works in
        /// float, so products beyond the 32-bit range keep their value instead of wrapping; NaN and infinities pass through.
        /// </summary>
        public static float ToFloat(this float self, float num = 1000f) => MathF.Truncate(self * num) / num;

        public static EngineVector3 ToVector3(this EngineVector3 self, float num = 1000f) =>
            new EngineVector3(ToFloat(self.x, num), ToFloat(self.y, num), ToFloat(self.z, num));

        public static EngineVector3 ToVector3Int(this EngineVector3 self) =>
            new EngineVector3(MathF.Truncate(self.x), MathF.Truncate(self.y), MathF.Truncate(self.z));

        public static void FPTranslate(this EngineTransform self, EngineVector3 dir, float num = 100f) =>
            FPTranslate(self, dir.x, dir.y, dir.z, num);

        /// <summary>Moves along the transform's own axes and leaves the position on the grid.</summary>
        public static void FPTranslate(this EngineTransform self, float x, float y, float z, float num = 100f)
        {
            EngineVector3 d = self.TransformDirection(new EngineVector3(x, y, z));
            EngineVector3 p = self.position;
            self.position = new EngineVector3(p.x + ToFloat(d.x, num), p.y + ToFloat(d.y, num), p.z + ToFloat(d.z, num));
            self.position = ToVector3(self.position, num);
        }

        /// <summary>Turns by Euler degrees about the transform's own axes and leaves the quaternion on the grid.</summary>
        public static void FPRotate(this EngineTransform self, float x, float y, float z, float num = 100f)
        {
            self.Rotate(x, y, z);
            EngineQuaternion q = self.rotation;
            self.rotation = new EngineQuaternion(ToFloat(q.x, num), ToFloat(q.y, num), ToFloat(q.z, num), ToFloat(q.w, num));
        }
    }
}
