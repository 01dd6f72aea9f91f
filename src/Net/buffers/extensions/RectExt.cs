using EngineRect = Engine.Rect;
using EngineVector2 = Engine.Vector2;

namespace Net
{
    public static class RectExt
    {
        /// <summary>The point inside the rectangle as −1 … 1 per axis (clamped), centre (0, 0).</summary>
        public static EngineVector2 PointToAxis(this EngineRect rectangle, EngineVector2 point)
        {
            EngineVector2 n = EngineRect.PointToNormalized(rectangle, point);
            return new EngineVector2(2f * n.x - 1f, 2f * n.y - 1f);
        }
    }
}
