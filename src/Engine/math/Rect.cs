/*
 * Describes a float rectangle by corner and size, and derives its edges, centre, hit tests and
 * coordinate mapping from those four fields. Assigning position or center moves the rectangle,
 * while assigning an edge, min or max resizes it. Negative sizes are stored untouched: the plain
 * Contains and Overlaps read the edges as they stand, and passing allowInverse as true handles a
 * flipped axis. NormalizedToPoint and PointToNormalized convert between points and fractions of
 * the size, clamped to 0 to 1.
 */
using System;
using System.Globalization;

namespace Engine
{
    /// <summary>An axis-aligned rectangle: minimum corner (x, y) and size; width and height may be negative.</summary>
    [Serializable]
    public struct Rect : IEquatable<Rect>, IFormattable
    {
        public float x;
        public float y;
        public float width;
        public float height;

        public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
        public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }
        public Rect(Rect source) : this(source.x, source.y, source.width, source.height) { }

        public static Rect zero => new(0f, 0f, 0f, 0f);
        /// <summary>
        /// The corners are not sorted: (1, 2, 4, 6) gives width 3 and height 4, and swapped corners
        /// give negative sizes.
        /// </summary>
        public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

        public void Set(float newX, float newY, float newWidth, float newHeight) { x = newX; y = newY; width = newWidth; height = newHeight; }

        public Vector2 position { readonly get => new(x, y); set { x = value.x; y = value.y; } }
        public Vector2 size { readonly get => new(width, height); set { width = value.x; height = value.y; } }
        public Vector2 center
        {
            readonly get => new(x + width * 0.5f, y + height * 0.5f);
            // Works from the current size, so when both change, assign size before center.
            set { x = value.x - width * 0.5f; y = value.y - height * 0.5f; }
        }

        // Moving a minimum edge keeps the maximum edge where it was.
        public float xMin { readonly get => x; set { float max = x + width; x = value; width = max - value; } }
        public float yMin { readonly get => y; set { float max = y + height; y = value; height = max - value; } }
        /// <summary>
        /// The corner x stays put and only the width changes: with x = 2, assigning 9 makes the
        /// width 7.
        /// </summary>
        public float xMax { readonly get => x + width; set => width = value - x; }
        public float yMax { readonly get => y + height; set => height = value - y; }
        /// <summary>
        /// Goes through the edge setters, so max stays in place, whereas assigning position shifts
        /// both corners.
        /// </summary>
        public Vector2 min { readonly get => new(xMin, yMin); set { xMin = value.x; yMin = value.y; } }
        public Vector2 max { readonly get => new(xMax, yMax); set { xMax = value.x; yMax = value.y; } }

        public readonly float left => x;
        public readonly float right => x + width;
        /// <summary>
        /// With a positive height, top is the smaller y, so these names treat y as growing
        /// downwards.
        /// </summary>
        public readonly float top => y;
        public readonly float bottom => y + height;

        // Half-open on the maximum edges, so tiled rectangles never both contain a point.
        public readonly bool Contains(Vector2 point) => point.x >= x && point.x < x + width && point.y >= y && point.y < y + height;
        /// <summary>
        /// z is ignored.
        /// </summary>
        public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

        public readonly bool Contains(Vector3 point, bool allowInverse)
        {
            if (!allowInverse) return Contains(point);
            // A flipped axis runs downwards from x, which stays the included end: x = 5 with width
            // -3 takes in 5 and 3 but not 2.
            bool inX = (width < 0f && point.x <= x && point.x > x + width) || (width >= 0f && point.x >= x && point.x < x + width);
            bool inY = (height < 0f && point.y <= y && point.y > y + height) || (height >= 0f && point.y >= y && point.y < y + height);
            return inX && inY;
        }

        /// <summary>
        /// The comparisons are strict, so rectangles that only share an edge do not overlap.
        /// </summary>
        public readonly bool Overlaps(Rect other) =>
            other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

        public readonly bool Overlaps(Rect other, bool allowInverse)
        {
            if (!allowInverse) return Overlaps(other);
            // Ordered changes its own copies, so neither rectangle is modified.
            return Ordered(this).Overlaps(Ordered(other));
        }

        private static Rect Ordered(Rect r)
        {
            // The corner must move before the sign flips: x = 5, width = -3 becomes x = 2, width =
            // 3.
            if (r.width < 0f) { r.x += r.width; r.width = -r.width; }
            if (r.height < 0f) { r.y += r.height; r.height = -r.height; }
            return r;
        }

        public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
            Lerp01(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
            Lerp01(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

        public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
            InverseLerp01(rectangle.x, rectangle.xMax, point.x),
            InverseLerp01(rectangle.y, rectangle.yMax, point.y));

        /// <summary>
        /// Clamping t keeps the result on the rectangle: with x = 10 and width 20, 0.25 gives 15
        /// and 1.5 gives 30.
        /// </summary>
        private static float Lerp01(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
        /// <summary>
        /// An axis of zero size gives 0 instead of a division by zero. A flipped axis works too:
        /// from 5 to 2, the value 3.5 gives 0.5.
        /// </summary>
        private static float InverseLerp01(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

        /// <summary>
        /// Exact comparison with no tolerance. A NaN field makes a rectangle differ from itself
        /// here, but not in Equals.
        /// </summary>
        public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
        public static bool operator !=(Rect a, Rect b) => !(a == b);

        public readonly bool Equals(Rect other) =>
            x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
        public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
        public override readonly int GetHashCode() =>
            x.GetHashCode() ^ (width.GetHashCode() << 2) ^ (y.GetHashCode() >> 2) ^ (height.GetHashCode() >> 1);

        public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
        public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
        public readonly string ToString(string? format, IFormatProvider? provider)
        {
            // A null provider means the invariant culture, so the decimal separator does not
            // depend on the machine's locale.
            provider ??= CultureInfo.InvariantCulture;
            return "(x:" + x.ToString(format, provider) + ", y:" + y.ToString(format, provider) +
                   ", width:" + width.ToString(format, provider) + ", height:" + height.ToString(format, provider) + ")";
        }
    }
}
