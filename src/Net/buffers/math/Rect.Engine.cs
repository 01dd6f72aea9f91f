/*
 * Lets Net's rectangle and the engine's be mixed in one expression: implicit conversions copy x,
 * y, width and height in both directions, and arithmetic works field by field, returning the type
 * of the left operand. Sizes are combined just like positions, so adding two rectangles does not
 * give their union.
 */
using EngineRect = Engine.Rect;

namespace Net
{
    public partial struct Rect
    {
        public static implicit operator Rect(EngineRect r) => new Rect(r.x, r.y, r.width, r.height);
        public static implicit operator EngineRect(Rect r) => new EngineRect(r.x, r.y, r.width, r.height);

        public static Rect operator +(Rect a, EngineRect b) => new Rect(a.x + b.x, a.y + b.y, a.width + b.width, a.height + b.height);
        public static EngineRect operator +(EngineRect a, Rect b) => new EngineRect(a.x + b.x, a.y + b.y, a.width + b.width, a.height + b.height);
        public static Rect operator -(Rect a, EngineRect b) => new Rect(a.x - b.x, a.y - b.y, a.width - b.width, a.height - b.height);
        public static EngineRect operator -(EngineRect a, Rect b) => new EngineRect(a.x - b.x, a.y - b.y, a.width - b.width, a.height - b.height);
        public static Rect operator *(Rect a, EngineRect b) => new Rect(a.x * b.x, a.y * b.y, a.width * b.width, a.height * b.height);
        public static EngineRect operator *(EngineRect a, Rect b) => new EngineRect(a.x * b.x, a.y * b.y, a.width * b.width, a.height * b.height);
        public static Rect operator /(Rect a, EngineRect b) => new Rect(a.x / b.x, a.y / b.y, a.width / b.width, a.height / b.height);
        public static EngineRect operator /(EngineRect a, Rect b) => new EngineRect(a.x / b.x, a.y / b.y, a.width / b.width, a.height / b.height);

        /// <summary>
        /// Compares the four fields exactly, with no tolerance, so values that differ only by
        /// rounding are unequal and a NaN field makes != true.
        /// </summary>
        public static bool operator ==(EngineRect lhs, Rect rhs) =>
            lhs.x == rhs.x && lhs.y == rhs.y && lhs.width == rhs.width && lhs.height == rhs.height;

        public static bool operator !=(EngineRect lhs, Rect rhs) => !(lhs == rhs);
    }
}
