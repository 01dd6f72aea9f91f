/*
 * Stores a colour in four bytes and converts implicitly to and from the float Color. Going to
 * bytes limits each channel to 0..1 first, so out-of-range values are lost; going back divides by
 * 255. Blending works on the bytes directly.
 */
using System;
using System.Globalization;

namespace Engine
{
    /// <summary>A colour of four byte channels.</summary>
    [Serializable]
    public struct Color32 : IEquatable<Color32>
    {
        public byte r;
        public byte g;
        public byte b;
        public byte a;

        public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

        // Round to nearest (ties to even), so byte -> float -> byte round-trips every value.
        public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

        /// <summary>
        /// Clamping comes before scaling, so 1.5 gives 255 and -0.2 gives 0 instead of overflowing
        /// the byte. 0.5 becomes 127.5, which rounds to the even 128.
        /// </summary>
        internal static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

        public static Color32 Lerp(Color32 x, Color32 y, float t) => LerpUnclamped(x, y, Math.Clamp(t, 0f, 1f));
        /// <summary>
        /// The int cast drops the fraction, unlike ToByte: 0 to 255 at t = 0.5 gives 127, not 128.
        /// </summary>
        public static Color32 LerpUnclamped(Color32 x, Color32 y, float t) => new(
            (byte)(int)(x.r + (y.r - x.r) * t), (byte)(int)(x.g + (y.g - x.g) * t),
            (byte)(int)(x.b + (y.b - x.b) * t), (byte)(int)(x.a + (y.a - x.a) * t));

        public static bool operator ==(Color32 x, Color32 y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
        public static bool operator !=(Color32 x, Color32 y) => !(x == y);
        public readonly bool Equals(Color32 other) => this == other;
        public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
        /// <summary>
        /// Each channel has its own eight bits, so different colours never share a hash.
        /// </summary>
        public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);
        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", r, g, b, a);
    }
}
