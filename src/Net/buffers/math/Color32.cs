/*
 * Stores a colour in four bytes, interpolates it, and converts it to and from the float Color.
 * Fractions are cut and not rounded on the way to bytes, and neither conversion carries hex
 * across.
 */
using System;
using System.Globalization;

namespace Net
{
    /// <summary>Colour of four byte channels, with the same <c>hex</c> precedence as <see cref="Color"/>.</summary>
    /// <remarks>Equals and GetHashCode stay the platform's value defaults (all fields, hex included).</remarks>
#pragma warning disable CS0660, CS0661
    [Serializable]
    public partial struct Color32
#pragma warning restore CS0660, CS0661
    {
        public byte r;
        public byte g;
        public byte b;
        public byte a;
        public string? hex;

        public Color32(byte r, byte g, byte b, byte a)
        {
            this.r = r;
            this.g = g;
            this.b = b;
            this.a = a;
            hex = string.Empty;
        }

        public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

        /// <summary>
        /// Each channel goes through LerpByte: from 0 to 255 at t = 0.5 gives 127.5, cut to 127. A
        /// t outside 0..1 can wrap, as t = 2 gives 510, whose low 8 bits are 254; Lerp avoids that
        /// by clamping first.
        /// </summary>
        public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new Color32(
            LerpByte(a.r, b.r, t), LerpByte(a.g, b.g, t), LerpByte(a.b, b.b, t), LerpByte(a.a, b.a, t));

        // Truncates toward zero and keeps the low 8 bits, as peers compute it.
        private static byte LerpByte(byte a, byte b, float t) => unchecked((byte)(int)(a + (b - a) * t));

        /// <summary>
        /// Ignores hex, so two colours can be == and still fail Equals, which compares it.
        /// </summary>
        public static bool operator ==(Color32 lhs, Color32 rhs) =>
            lhs.r == rhs.r && lhs.g == rhs.g && lhs.b == rhs.b && lhs.a == rhs.a;

        public static bool operator !=(Color32 lhs, Color32 rhs) => !(lhs == rhs);

        /// <summary>
        /// Clamping before the cast keeps each product within 0..255, so bright channels stop at
        /// 255 instead of wrapping. 0.5 becomes 127.
        /// </summary>
        public static implicit operator Color32(Color c) => new Color32(
            (byte)(Mathf.Clamp01(c.r) * 255f), (byte)(Mathf.Clamp01(c.g) * 255f),
            (byte)(Mathf.Clamp01(c.b) * 255f), (byte)(Mathf.Clamp01(c.a) * 255f));

        public static implicit operator Color(Color32 c) => new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", r, g, b, a);

        public readonly string ToString(string format) => string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})",
            r.ToString(format, CultureInfo.InvariantCulture), g.ToString(format, CultureInfo.InvariantCulture),
            b.ToString(format, CultureInfo.InvariantCulture), a.ToString(format, CultureInfo.InvariantCulture));
    }
}
