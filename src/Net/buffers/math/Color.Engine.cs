/*
 * Converts colours to and from the engine's float and 32-bit types and lets both kinds mix in
 * arithmetic and comparison. On the way to the engine, ToEngine lets a non-empty hex code win over
 * the channels, and the 32-bit form is rounded from that result. The operators read the channels
 * only and pay no attention to hex.
 */
using System;
using EngineColor = Engine.Color;
using EngineColor32 = Engine.Color32;
using EngineColorText = Engine.ColorText;

namespace Net
{
    public partial struct Color
    {
        /// <summary>The colour handed to the engine: the HTML code in <paramref name="hex"/> when set, else the channels.</summary>
        internal static EngineColor ToEngine(string? hex, EngineColor channels)
        {
            if (string.IsNullOrEmpty(hex)) return channels;
            try
            {
                // The parser's output counts even when it rejects the text (it then stays (0, 0, 0, 0)).
                bool parsedOk = EngineColorText.TryParseHtml("#" + hex, out EngineColor parsed);
                // An RGB code says nothing of alpha: the channel's alpha stands, so a 32-bit colour taken from
                // the engine (whose code is RGB) goes back with the alpha it came with.
                if (parsedOk && IsRgbCode(hex)) parsed.a = channels.a;
                return parsed;
            }
            catch (Exception)
            {
                // Only an exception leads back to the channels; a text the parser merely rejects
                // returns the parser's output above.
                return channels;
            }
        }

        private static bool IsRgbCode(string hex)
        {
            // Only the length is tested, as the parser has already accepted the digits. Codes of
            // eight or four digits carry their own alpha, which is then kept.
            int n = hex.Trim().Length;
            return n == 6 || n == 3;
        }

        internal static EngineColor32 ToEngine32(EngineColor source) => new EngineColor32(
            RoundByte(source.r), RoundByte(source.g), RoundByte(source.b), RoundByte(source.a));

        /// <summary>
        /// Clamping first keeps the product within 0 to 255, so the cast cannot overflow.
        /// </summary>
        private static byte RoundByte(float c) => (byte)Mathf.Round(Mathf.Clamp01(c) * 255f);
        /// <summary>
        /// Drops the fraction: 0.999 gives 254 here, but 255 in RoundByte.
        /// </summary>
        internal static byte TruncByte(float c) => (byte)(Mathf.Clamp01(c) * 255f);

        public static implicit operator EngineColor(Color c) => ToEngine(c.hex, new EngineColor(c.r, c.g, c.b, c.a));
        public static implicit operator EngineColor32(Color c) => ToEngine32(ToEngine(c.hex, new EngineColor(c.r, c.g, c.b, c.a)));

        /// <summary>
        /// Because hex is filled in, converting back parses this code instead of using the stored
        /// floats.
        /// </summary>
        public static implicit operator Color(EngineColor c) =>
            new Color(c.r, c.g, c.b, c.a) { hex = EngineColorText.ToHtmlRGBA(c) };

        /// <summary>
        /// Byte 128 becomes about 0.502, which RoundByte turns back into 128.
        /// </summary>
        public static implicit operator Color(EngineColor32 c) => new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

        /// <summary>
        /// No clamping happens in these operators, so 0.8 + 0.5 passes on 1.3.
        /// </summary>
        public static Color operator +(Color a, EngineColor b) => new Color(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
        public static EngineColor operator +(EngineColor a, Color b) => new EngineColor(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
        public static Color operator -(Color a, EngineColor b) => new Color(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
        public static EngineColor operator -(EngineColor a, Color b) => new EngineColor(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
        public static Color operator *(Color a, EngineColor b) => new Color(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
        public static EngineColor operator *(EngineColor a, Color b) => new EngineColor(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
        /// <summary>
        /// A zero channel in the divisor gives infinity or NaN, not an exception.
        /// </summary>
        public static Color operator /(Color a, EngineColor b) => new Color(a.r / b.r, a.g / b.g, a.b / b.b, a.a / b.a);
        public static EngineColor operator /(EngineColor a, Color b) => new EngineColor(a.r / b.r, a.g / b.g, a.b / b.b, a.a / b.a);

        /// <summary>
        /// Channels must match exactly, without tolerance.
        /// </summary>
        public static bool operator ==(Color lhs, EngineColor rhs) => lhs.r == rhs.r && lhs.g == rhs.g && lhs.b == rhs.b && lhs.a == rhs.a;
        public static bool operator !=(Color lhs, EngineColor rhs) => !(lhs == rhs);
        public static bool operator ==(EngineColor lhs, Color rhs) => rhs == lhs;
        public static bool operator !=(EngineColor lhs, Color rhs) => !(rhs == lhs);
    }
}
