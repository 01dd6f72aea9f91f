/*
 * Bridges Net's vector and the engine's: implicit conversions copy x and y both ways, and mixed
 * operators work component by component, so * is not a dot product. Comparison with an engine
 * vector on the left tolerates small differences instead of testing exact equality.
 */
using EngineVector2 = Engine.Vector2;

namespace Net
{
    public partial struct Vector2
    {
        public static implicit operator Vector2(EngineVector2 v) => new Vector2(v.x, v.y);
        public static implicit operator EngineVector2(Vector2 v) => new EngineVector2(v.x, v.y);

        // Mixed arithmetic keeps the type of the left operand.
        public static Vector2 operator +(Vector2 a, EngineVector2 b) => new Vector2(a.x + b.x, a.y + b.y);
        public static EngineVector2 operator +(EngineVector2 a, Vector2 b) => new EngineVector2(a.x + b.x, a.y + b.y);
        public static Vector2 operator -(Vector2 a, EngineVector2 b) => new Vector2(a.x - b.x, a.y - b.y);
        public static EngineVector2 operator -(EngineVector2 a, Vector2 b) => new EngineVector2(a.x - b.x, a.y - b.y);
        public static Vector2 operator *(Vector2 a, EngineVector2 b) => new Vector2(a.x * b.x, a.y * b.y);
        public static EngineVector2 operator *(EngineVector2 a, Vector2 b) => new EngineVector2(a.x * b.x, a.y * b.y);
        public static Vector2 operator /(Vector2 a, EngineVector2 b) => new Vector2(a.x / b.x, a.y / b.y);
        public static EngineVector2 operator /(EngineVector2 a, Vector2 b) => new EngineVector2(a.x / b.x, a.y / b.y);

        // Engine vector on the left only; the tight tolerance decides whether a transform is sent.
        public static bool operator ==(EngineVector2 lhs, Vector2 rhs)
        {
            // Compares squared distance, avoiding a root; the limit corresponds to a distance of
            // about 0.00001. An x difference of 0.000009 gives 8.1e-11 and counts as equal,
            // 0.00002 gives 4e-10 and doesn't.
            float dx = lhs.x - rhs.x;
            float dy = lhs.y - rhs.y;
            return dx * dx + dy * dy < 9.99999944e-11f;
        }

        public static bool operator !=(EngineVector2 lhs, Vector2 rhs) => !(lhs == rhs);
    }
}
