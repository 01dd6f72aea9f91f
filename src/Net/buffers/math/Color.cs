/*
 * Holds a colour as four float channels and offers arithmetic, interpolation, HSV conversion,
 * comparison and text for it. The channels are not held to 0..1: sums and products may leave that
 * range, and clamping happens only where a method says so. Operators and helpers build their
 * result through the four-float constructor, so a result does not inherit the hex of its operands.
 * RGBToHSV picks the dominant channel and leaves the arithmetic to RGBToHSVHelper, and HSVToRGB
 * goes the opposite way by hue sector.
 */
using System;
using System.Globalization;

namespace Net
{
    /// <summary>
    /// Colour of four float channels. <see cref="hex"/>, when set, holds an HTML code (no "#") that takes
    /// precedence over the channels on conversion to the engine's colours (an RGB code over r, g and b only);
    /// equality ignores it.
    /// </summary>
    [Serializable]
    public partial struct Color : IEquatable<Color>
    {
        public float r;
        public float g;
        public float b;
        public float a;
        /// <summary>
        /// Independent of the channels: writing r, g, b, a or the indexer leaves this text as it
        /// was, so code that recolours a value with a code in it must deal with both. It is null in
        /// default(Color), which runs no constructor.
        /// </summary>
        public string? hex;

        public Color(float r, float g, float b, float a)
        {
            this.r = r;
            this.g = g;
            this.b = b;
            this.a = a;
            hex = string.Empty;
        }

        public Color(float r, float g, float b) : this(r, g, b, 1f)
        {
        }

        /// <summary>
        /// Maps 0..3 to r, g, b, a; any other index throws in both directions. The setter changes
        /// this struct in place, so calling it on a copy leaves the source as it was.
        /// </summary>
        public float this[int index]
        {
            readonly get
            {
                return index switch
                {
                    0 => r,
                    1 => g,
                    2 => b,
                    3 => a,
                    _ => throw new IndexOutOfRangeException(Net.System.BufferTexts.ColorIndex(index)),
                };
            }
            set
            {
                switch (index)
                {
                    case 0: r = value; break;
                    case 1: g = value; break;
                    case 2: b = value; break;
                    case 3: a = value; break;
                    default: throw new IndexOutOfRangeException(Net.System.BufferTexts.ColorIndex(index));
                }
            }
        }

        public static Color red => new Color(1f, 0f, 0f, 1f);
        public static Color green => new Color(0f, 1f, 0f, 1f);
        public static Color blue => new Color(0f, 0f, 1f, 1f);
        public static Color white => new Color(1f, 1f, 1f, 1f);
        public static Color black => new Color(0f, 0f, 0f, 1f);
        /// <summary>
        /// Not pure (1, 1, 0): green is about 0.922 and blue about 0.016, so comparing with a
        /// hand-made pure yellow gives false.
        /// </summary>
        public static Color yellow => new Color(1f, 235f / 255f, 4f / 255f, 1f);
        public static Color cyan => new Color(0f, 1f, 1f, 1f);
        public static Color magenta => new Color(1f, 0f, 1f, 1f);
        public static Color gray => new Color(0.5f, 0.5f, 0.5f, 1f);
        public static Color grey => new Color(0.5f, 0.5f, 0.5f, 1f);
        public static Color clear => new Color(0f, 0f, 0f, 0f);

        /// <summary>
        /// The weights add up to 1, so a grey keeps its value: (0.5, 0.5, 0.5) gives 0.5. Alpha
        /// takes no part.
        /// </summary>
        public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
        public readonly float maxColorComponent => Mathf.Max(Mathf.Max(r, g), b);

        public static Color operator +(Color x, Color y) => new Color(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
        public static Color operator -(Color x, Color y) => new Color(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
        public static Color operator *(Color x, Color y) => new Color(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
        public static Color operator *(Color x, float k) => new Color(x.r * k, x.g * k, x.b * k, x.a * k);
        public static Color operator *(float k, Color x) => new Color(x.r * k, x.g * k, x.b * k, x.a * k);
        /// <summary>
        /// Float division, so a zero k gives infinities or NaN instead of an exception.
        /// </summary>
        public static Color operator /(Color x, float k) => new Color(x.r / k, x.g / k, x.b / k, x.a / k);

        /// <summary>
        /// Compares with the float operator, so a NaN channel makes a colour unequal even to
        /// itself; Equals below treats two NaN channels as equal.
        /// </summary>
        public static bool operator ==(Color lhs, Color rhs) =>
            lhs.r == rhs.r && lhs.g == rhs.g && lhs.b == rhs.b && lhs.a == rhs.a;

        public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

        public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>
        /// No limit on t: 0 gives a, 1 gives b, and 2 extrapolates to as far beyond b as b is from
        /// a. Lerp clamps t first and then comes here.
        /// </summary>
        public static Color LerpUnclamped(Color a, Color b, float t) => new Color(
            a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

        /// <summary>
        /// Scales the colour but keeps alpha, where the * operators scale all four channels.
        /// </summary>
        public readonly Color RGBMultiplied(float multiplier) => new Color(r * multiplier, g * multiplier, b * multiplier, a);
        public readonly Color AlphaMultiplied(float multiplier) => new Color(r, g, b, a * multiplier);
        internal readonly Color RGBMultiplied(Color multiplier) => new Color(r * multiplier.r, g * multiplier.g, b * multiplier.b, a);

        public static implicit operator Vector4(Color c) => new Vector4(c.r, c.g, c.b, c.a);
        public static implicit operator Color(Vector4 v) => new Color(v.x, v.y, v.z, v.w);

        public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
        {
            // Blue must beat both others strictly and green must beat red; ties fall through to a
            // later branch. Yellow (1, 1, 0) therefore takes the red branch and gets hue 1/6, and
            // a grey also ends there with offset 0. The offsets 0, 2 and 4 are the places of red,
            // green and blue on a hue circle of six sectors.
            if (rgbColor.b > rgbColor.g && rgbColor.b > rgbColor.r)
                RGBToHSVHelper(4f, rgbColor.b, rgbColor.r, rgbColor.g, out H, out S, out V);
            else if (rgbColor.g > rgbColor.r)
                RGBToHSVHelper(2f, rgbColor.g, rgbColor.b, rgbColor.r, out H, out S, out V);
            else
                RGBToHSVHelper(0f, rgbColor.r, rgbColor.g, rgbColor.b, out H, out S, out V);
        }

        /// <summary>
        /// The dominant argument must be the largest channel; c1 and c2 are the other two in the
        /// order that gives the hue its direction within the sector.
        /// </summary>
        private static void RGBToHSVHelper(float offset, float dominant, float c1, float c2, out float H, out float S, out float V)
        {
            V = dominant;
            // Black has neither hue nor saturation, and leaving here avoids dividing by V below.
            if (V == 0f)
            {
                S = 0f;
                H = 0f;
                return;
            }
            float small = c1 > c2 ? c2 : c1;
            float diff = V - small;
            if (diff != 0f)
            {
                S = diff / V;
                H = offset + (c1 - c2) / diff;
            }
            else
            {
                S = 0f;
                // With no spread between the channels c1 equals c2, so the hue is just the offset.
                H = offset + (c1 - c2);
            }
            H /= 6f;
            // Only the red branch can go negative. Magenta (1, 0, 1) gives (0 - 1) / 1 = -1, then
            // -1/6, which wraps to 5/6.
            if (H < 0f) H += 1f;
        }

        public static Color HSVToRGB(float H, float S, float V) => HSVToRGB(H, S, V, true);

        public static Color HSVToRGB(float H, float S, float V, bool hdr)
        {
            Color c = white;
            if (S == 0f)
            {
                c.r = V; c.g = V; c.b = V;
            }
            else if (V == 0f)
            {
                c.r = 0f; c.g = 0f; c.b = 0f;
            }
            else
            {
                // Splits the hue into a sector i and a position f within it. p is the lowest
                // channel, q falls and t rises across the sector. H = 0.5 with S = V = 1 gives h =
                // 3, f = 0, p = 0, q = 1, so case 3 yields cyan (0, 1, 1).
                float h = H * 6f;
                int i = (int)Mathf.Floor(h);
                float f = h - i;
                float p = V * (1f - S);
                float q = V * (1f - S * f);
                float t = V * (1f - S * (1f - f));
                switch (i)
                {
                    // Hues just outside 0..1 still work: -1 repeats sector 5 and 6 repeats sector
                    // 0, which H = 1 reaches exactly. Hues further out fall to the default and
                    // give black.
                    case -1: c.r = V; c.g = p; c.b = q; break;
                    case 0: c.r = V; c.g = t; c.b = p; break;
                    case 1: c.r = q; c.g = V; c.b = p; break;
                    case 2: c.r = p; c.g = V; c.b = t; break;
                    case 3: c.r = p; c.g = q; c.b = V; break;
                    case 4: c.r = t; c.g = p; c.b = V; break;
                    case 5: c.r = V; c.g = p; c.b = q; break;
                    case 6: c.r = V; c.g = t; c.b = p; break;
                    default: c.r = 0f; c.g = 0f; c.b = 0f; break;
                }
                if (!hdr)
                {
                    c.r = Mathf.Clamp(c.r, 0f, 1f);
                    c.g = Mathf.Clamp(c.g, 0f, 1f);
                    c.b = Mathf.Clamp(c.b, 0f, 1f);
                }
            }
            return c;
        }

        /// <summary>
        /// Leaves hex out because Equals does; adding it would give equal colours different hashes.
        /// The shifts make the order of the channels count.
        /// </summary>
        public override readonly int GetHashCode() =>
            r.GetHashCode() ^ (g.GetHashCode() << 2) ^ (b.GetHashCode() >> 2) ^ (a.GetHashCode() >> 1);

        public override readonly bool Equals(object? other) => other is Color c && Equals(c);
        public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);

        public readonly string ToString(string format) => string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})",
            r.ToString(format, CultureInfo.InvariantCulture), g.ToString(format, CultureInfo.InvariantCulture),
            b.ToString(format, CultureInfo.InvariantCulture), a.ToString(format, CultureInfo.InvariantCulture));
    }
}
