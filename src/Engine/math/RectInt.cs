/*
 * Describes a block of integer cells by corner and size, deriving its edges, containment and
 * overlap on demand. The edge getters sort x against x + width and y against y + height, so
 * Contains and Overlaps accept negative sizes without a separate mode. The stored fields keep
 * their signs, and equality and the conversion to Rect use them as stored.
 */
using System;
using System.Globalization;

namespace Engine
{
    /// <summary>An axis-aligned rectangle of integer cells: minimum corner (x, y) and size.</summary>
    [Serializable]
    public struct RectInt : IEquatable<RectInt>
    {
        public int x;
        public int y;
        public int width;
        public int height;

        public RectInt(int x, int y, int width, int height) { this.x = x; this.y = y; this.width = width; this.height = height; }
        public RectInt(Vector2Int position, Vector2Int size) : this(position.x, position.y, size.x, size.y) { }

        public static RectInt zero => new(0, 0, 0, 0);

        /// <summary>
        /// The maximum is exclusive: (1, 2) to (4, 6) covers 3 by 4 cells.
        /// </summary>
        public void SetMinMax(Vector2Int minPosition, Vector2Int maxPosition)
        {
            x = minPosition.x; y = minPosition.y;
            width = maxPosition.x - minPosition.x; height = maxPosition.y - minPosition.y;
        }

        public Vector2Int position { readonly get => new(x, y); set { x = value.x; y = value.y; } }
        public Vector2Int size { readonly get => new(width, height); set { width = value.x; height = value.y; } }
        /// <summary>
        /// Dividing by 2f keeps the half cell: x = 0 with width 3 gives 1.5.
        /// </summary>
        public readonly Vector2 center => new(x + width / 2f, y + height / 2f);

        /// <summary>
        /// The far edge must be read before x changes. With x = 5 and width -3, assigning 1 finds
        /// max = 5 and leaves x = 1, width = 4.
        /// </summary>
        public int xMin { readonly get => Math.Min(x, x + width); set { int max = xMax; x = value; width = max - value; } }
        public int yMin { readonly get => Math.Min(y, y + height); set { int max = yMax; y = value; height = max - value; } }
        public int xMax { readonly get => Math.Max(x, x + width); set => width = value - x; }
        public int yMax { readonly get => Math.Max(y, y + height); set => height = value - y; }
        public readonly Vector2Int min => new(xMin, yMin);
        public readonly Vector2Int max => new(xMax, yMax);

        /// <summary>
        /// Half-open: x = 0 with width 3 holds columns 0, 1 and 2, and a zero size holds nothing.
        /// </summary>
        public readonly bool Contains(Vector2Int p) => p.x >= xMin && p.y >= yMin && p.x < xMax && p.y < yMax;
        public readonly bool Overlaps(RectInt other) =>
            other.xMin < xMax && other.xMax > xMin && other.yMin < yMax && other.yMax > yMin;

        /// <summary>
        /// Negative sizes carry over, and Rect.xMin then returns x rather than the smaller edge.
        /// Integers beyond 2^24 may be rounded.
        /// </summary>
        public static implicit operator Rect(RectInt r) => new(r.x, r.y, r.width, r.height);

        public static bool operator ==(RectInt a, RectInt b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
        public static bool operator !=(RectInt a, RectInt b) => !(a == b);
        public readonly bool Equals(RectInt other) => this == other;
        public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
        public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})", x, y, width, height);
    }
}
