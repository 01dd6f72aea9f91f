/*
 * Holds a colour as four floats and gives it arithmetic, blending, comparison, text and vector
 * conversions. The arithmetic operators and blends work channel by channel, alpha included, and
 * return a new value. Results may leave 0..1 and stay so until a conversion to Color32 limits
 * them. Lerp limits the blend factor, not the channels.
 */
using System;
using System.Globalization;
using Num = System.Numerics;

namespace Engine
{
    /// <summary>A colour of four float channels, nominally 0..1 and never clamped.</summary>
    [Serializable]
    public struct Color : IEquatable<Color>, IFormattable
    {
        public float r;
        public float g;
        public float b;
        public float a;

        public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
        public Color(float r, float g, float b) : this(r, g, b, 1f) { }

        public static Color red => new(1f, 0f, 0f, 1f);
        public static Color green => new(0f, 1f, 0f, 1f);
        public static Color blue => new(0f, 0f, 1f, 1f);
        public static Color white => new(1f, 1f, 1f, 1f);
        public static Color black => new(0f, 0f, 0f, 1f);
        /// <summary>
        /// Not full red plus full green: as a Color32 this is (255, 235, 4, 255), whereas the name
        /// "yellow" in ColorText gives (255, 255, 0, 255).
        /// </summary>
        public static Color yellow => new(1f, 235f / 255f, 4f / 255f, 1f);
        public static Color cyan => new(0f, 1f, 1f, 1f);
        public static Color magenta => new(1f, 0f, 1f, 1f);
        public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
        public static Color grey => gray;
        /// <summary>
        /// Alpha is 0 as well, so this equals default(Color).
        /// </summary>
        public static Color clear => new(0f, 0f, 0f, 0f);

        /// <summary>
        /// Indices follow field order, 0 for r up to 3 for a. Any other index throws, and the
        /// setter then leaves the colour unchanged.
        /// </summary>
        public float this[int index]
        {
            readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException("Invalid Color index.") };
            set
            {
                switch (index)
                {
                    case 0: r = value; break;
                    case 1: g = value; break;
                    case 2: b = value; break;
                    case 3: a = value; break;
                    default: throw new IndexOutOfRangeException("Invalid Color index.");
                }
            }
        }

        /// <summary>
        /// The weights add up to 1, so white gives 1 and pure green 0.587; alpha plays no part.
        /// </summary>
        public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
        public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

        public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Math.Clamp(t, 0f, 1f));
        /// <summary>
        /// Factors past the ends extrapolate: black to red at t = 1.5 gives r = 0 + (1 - 0) * 1.5 =
        /// 1.5, where Lerp stops at 1.
        /// </summary>
        public static Color LerpUnclamped(Color x, Color y, float t) =>
            new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

        public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
        /// <summary>
        /// Alpha is subtracted too: white minus black has alpha 1 - 1 = 0.
        /// </summary>
        public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
        public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
        public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
        public static Color operator *(float d, Color x) => new(x.r * d, x.g * d, x.b * d, x.a * d);
        /// <summary>
        /// A zero divisor does not throw; it gives infinity, or NaN where the channel is zero too.
        /// </summary>
        public static Color operator /(Color x, float d) => new(x.r / d, x.g / d, x.b / d, x.a / d);
        /// <summary>
        /// Exact comparison without tolerance. A NaN channel makes a colour unequal even to itself
        /// here, while Equals treats NaN as equal to NaN, so a hashed collection can still find
        /// such a key.
        /// </summary>
        public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
        public static bool operator !=(Color x, Color y) => !(x == y);

        public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
        public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

        /// <summary>Channels as X, Y, Z, W (r, g, b, a) for drawing code.</summary>
        public readonly Num.Vector4 ToNumerics() => new(r, g, b, a);
        public static Color FromNumerics(Num.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

        public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
        public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
        /// <summary>
        /// The differing shifts make a channel's position count, so swapping r and g generally
        /// changes the hash.
        /// </summary>
        public override readonly int GetHashCode() =>
            r.GetHashCode() ^ (g.GetHashCode() << 2) ^ (b.GetHashCode() >> 2) ^ (a.GetHashCode() >> 1);

        public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
        public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
        public readonly string ToString(string? format, IFormatProvider? provider)
        {
            provider ??= CultureInfo.InvariantCulture;
            return "RGBA(" + r.ToString(format, provider) + ", " + g.ToString(format, provider) + ", " +
                   b.ToString(format, provider) + ", " + a.ToString(format, provider) + ")";
        }
    }
}
