/*
 * Stores a rectangle as a minimum corner plus a size and derives the far edges, the center and the
 * corners from those four floats on demand. The x, y and position setters move the rectangle and
 * keep its size, while the xMin, yMin, xMax and yMax setters move one edge and let the size absorb
 * the change. Point and overlap tests read those edges; the overloads with allowInverse also
 * handle negative sizes, which the plain ones don't normalize. Equality and hashing work on the
 * four stored values.
 */
using System;
using System.Globalization;

namespace Net
{
    /// <summary>Axis-aligned rectangle: minimum corner and size (the size may be negative).</summary>
    [Serializable]
    public partial struct Rect : IEquatable<Rect>
    {
        private float m_XMin;
        private float m_YMin;
        private float m_Width;
        private float m_Height;

        public Rect(float x, float y, float width, float height)
        {
            m_XMin = x;
            m_YMin = y;
            m_Width = width;
            m_Height = height;
        }

        public Rect(Vector2 position, Vector2 size)
        {
            m_XMin = position.x;
            m_YMin = position.y;
            m_Width = size.x;
            m_Height = size.y;
        }

        public Rect(Rect source)
        {
            m_XMin = source.m_XMin;
            m_YMin = source.m_YMin;
            m_Width = source.m_Width;
            m_Height = source.m_Height;
        }

        public static Rect zero => new Rect(0f, 0f, 0f, 0f);

        /// <summary>
        /// Turns corners into a size by subtraction: edges 2 and 5 give width 3, and swapped edges
        /// give a negative width instead of being reordered.
        /// </summary>
        public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) =>
            new Rect(xmin, ymin, xmax - xmin, ymax - ymin);

        public void Set(float x, float y, float width, float height)
        {
            m_XMin = x;
            m_YMin = y;
            m_Width = width;
            m_Height = height;
        }

        public float x { readonly get => m_XMin; set => m_XMin = value; }
        public float y { readonly get => m_YMin; set => m_YMin = value; }
        public float width { readonly get => m_Width; set => m_Width = value; }
        public float height { readonly get => m_Height; set => m_Height = value; }

        public Vector2 position
        {
            readonly get => new Vector2(m_XMin, m_YMin);
            set { m_XMin = value.x; m_YMin = value.y; }
        }

        public Vector2 size
        {
            readonly get => new Vector2(m_Width, m_Height);
            set { m_Width = value.x; m_Height = value.y; }
        }

        /// <summary>
        /// The getter adds half the size to the corner; the setter subtracts half the current size,
        /// so it moves the rectangle without resizing. Set size first when changing both, or the
        /// center shifts.
        /// </summary>
        public Vector2 center
        {
            readonly get => new Vector2(x + m_Width * 0.5f, y + m_Height * 0.5f);
            set
            {
                m_XMin = value.x - m_Width * 0.5f;
                m_YMin = value.y - m_Height * 0.5f;
            }
        }

        public float xMin
        {
            readonly get => m_XMin;
            set
            {
                // The old right edge must be read before m_XMin changes, because xMax is computed
                // from it. With x 2 and width 3, setting xMin to 4 keeps the edge at 5 and leaves
                // width 1.
                float oldXMax = xMax;
                m_XMin = value;
                m_Width = oldXMax - m_XMin;
            }
        }

        public float yMin
        {
            readonly get => m_YMin;
            set
            {
                float oldYMax = yMax;
                m_YMin = value;
                m_Height = oldYMax - m_YMin;
            }
        }

        public float xMax
        {
            readonly get => m_Width + m_XMin;
            // Only the width changes; a value left of m_XMin makes it negative.
            set => m_Width = value - m_XMin;
        }

        public float yMax
        {
            readonly get => m_Height + m_YMin;
            set => m_Height = value - m_YMin;
        }

        /// <summary>
        /// Assigning min keeps the max corner in place and resizes, unlike position, which moves
        /// the whole rectangle.
        /// </summary>
        public Vector2 min
        {
            readonly get => new Vector2(xMin, yMin);
            set { xMin = value.x; yMin = value.y; }
        }

        public Vector2 max
        {
            readonly get => new Vector2(xMax, yMax);
            set { xMax = value.x; yMax = value.y; }
        }

        public readonly float left => m_XMin;
        public readonly float right => m_XMin + m_Width;
        public readonly float top => m_YMin;
        public readonly float bottom => m_YMin + m_Height;

        /// <summary>
        /// Half-open test: minimum edges count as inside, maximum edges don't, so of two rectangles
        /// side by side only one contains a point on the shared edge. No point passes if a size is
        /// zero or negative.
        /// </summary>
        public readonly bool Contains(Vector2 point) =>
            point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

        public readonly bool Contains(Vector3 point) =>
            point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

        /// <summary>
        /// Maps the point's z to the rectangle's y axis and ignores its y.
        /// </summary>
        public readonly bool ContainsXZ(Vector3 point) =>
            point.x >= xMin && point.x < xMax && point.z >= yMin && point.z < yMax;

        public readonly bool Contains(Vector3 point, bool allowInverse)
        {
            if (!allowInverse) return Contains(point);
            // For a negative width the range is flipped but xMin stays the included edge: with x 5
            // and width -3, 5 passes and 2 doesn't.
            bool xOk = (m_Width < 0f && point.x <= xMin && point.x > xMax) || (m_Width >= 0f && point.x >= xMin && point.x < xMax);
            bool yOk = (m_Height < 0f && point.y <= yMin && point.y > yMax) || (m_Height >= 0f && point.y >= yMin && point.y < yMax);
            return xOk && yOk;
        }

        /// <summary>
        /// Works on a by-value copy, so the caller's rectangle is untouched.
        /// </summary>
        private static Rect OrderMinMax(Rect rect)
        {
            if (rect.xMin > rect.xMax)
            {
                float t = rect.xMin;
                // Setting xMin keeps xMax, so x 5 with width -3 first collapses to x 2, width 0;
                // setting xMax to the saved 5 then gives width 3.
                rect.xMin = rect.xMax;
                rect.xMax = t;
            }
            if (rect.yMin > rect.yMax)
            {
                float t = rect.yMin;
                rect.yMin = rect.yMax;
                rect.yMax = t;
            }
            return rect;
        }

        /// <summary>
        /// Strict comparisons mean that rectangles that only touch along an edge don't overlap.
        /// </summary>
        public readonly bool Overlaps(Rect other) =>
            other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

        public readonly bool Overlaps(Rect other, bool allowInverse)
        {
            Rect self = this;
            if (allowInverse)
            {
                self = OrderMinMax(self);
                other = OrderMinMax(other);
            }
            return self.Overlaps(other);
        }

        public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new Vector2(
            Mathf.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
            Mathf.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

        public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new Vector2(
            Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.x),
            Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.y));

        /// <summary>
        /// Exact float comparison: a NaN field makes a rectangle unequal even to itself here,
        /// whereas Equals treats NaN as equal to NaN.
        /// </summary>
        public static bool operator ==(Rect lhs, Rect rhs) =>
            lhs.x == rhs.x && lhs.y == rhs.y && lhs.width == rhs.width && lhs.height == rhs.height;

        public static bool operator !=(Rect lhs, Rect rhs) => !(lhs == rhs);

        /// <summary>
        /// Built from the same four fields Equals compares; a field added to one must be added to
        /// the other.
        /// </summary>
        public override readonly int GetHashCode() =>
            x.GetHashCode() ^ (width.GetHashCode() << 2) ^ (y.GetHashCode() >> 2) ^ (height.GetHashCode() >> 1);

        public override readonly bool Equals(object? other) => other is Rect r && Equals(r);

        public readonly bool Equals(Rect other) =>
            x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);

        public readonly string ToString(string format) => string.Format(CultureInfo.InvariantCulture,
            "(x:{0}, y:{1}, width:{2}, height:{3})",
            x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture),
            width.ToString(format, CultureInfo.InvariantCulture), height.ToString(format, CultureInfo.InvariantCulture));
    }
}
