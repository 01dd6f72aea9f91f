/*
 * Converts between colours and HTML text. Parsing tries the name table when the text has no
 * leading "#", and otherwise checks all digits before decoding them by length. Both directions
 * pass through Color32, so written channels are limited to 0..1 and rounded to bytes. The writers
 * omit the "#", which a caller must add before the text can be parsed again.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Engine
{
    /// <summary>HTML colour text: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static class ColorText
    {
        /// <summary>
        /// Keys ignore case. These values differ from the Color properties in places: "green" is
        /// (0, 128, 0), and it is "lime" that matches Color.green.
        /// </summary>
        private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
        {
            ["red"] = new Color32(255, 0, 0, 255),
            ["cyan"] = new Color32(0, 255, 255, 255),
            ["blue"] = new Color32(0, 0, 255, 255),
            ["darkblue"] = new Color32(0, 0, 160, 255),
            ["lightblue"] = new Color32(173, 216, 230, 255),
            ["purple"] = new Color32(128, 0, 128, 255),
            ["yellow"] = new Color32(255, 255, 0, 255),
            ["lime"] = new Color32(0, 255, 0, 255),
            ["fuchsia"] = new Color32(255, 0, 255, 255),
            ["magenta"] = new Color32(255, 0, 255, 255),
            ["white"] = new Color32(255, 255, 255, 255),
            ["silver"] = new Color32(192, 192, 192, 255),
            ["grey"] = new Color32(128, 128, 128, 255),
            ["gray"] = new Color32(128, 128, 128, 255),
            ["black"] = new Color32(0, 0, 0, 255),
            ["orange"] = new Color32(255, 165, 0, 255),
            ["brown"] = new Color32(165, 42, 42, 255),
            ["maroon"] = new Color32(128, 0, 0, 255),
            ["green"] = new Color32(0, 128, 0, 255),
            ["olive"] = new Color32(128, 128, 0, 255),
            ["navy"] = new Color32(0, 0, 128, 255),
            ["teal"] = new Color32(0, 128, 128, 255),
            ["aqua"] = new Color32(0, 255, 255, 255),
        };

        /// <summary>Parses HTML colour text. Hex forms need the leading "#"; on failure <paramref name="color"/> is (0, 0, 0, 0).</summary>
        public static bool TryParseHtml(string? text, out Color color)
        {
            // Set up front so that each failing return below leaves the documented zero colour.
            color = default;
            if (string.IsNullOrWhiteSpace(text)) return false;
            // Surrounding white space is accepted, so " Red " finds "red". The blank check above
            // guarantees at least one character for s[0].
            string s = text.Trim();
            if (s[0] != '#')
            {
                if (!Names.TryGetValue(s, out var named)) return false;
                color = named;
                return true;
            }
            var hex = s.AsSpan(1);
            // With every character known to be a hex digit, the parsing calls below cannot throw
            // on bad text. A lone "#" passes this loop with nothing to check and fails in the
            // switch on length 0.
            foreach (char c in hex)
                if (!Uri.IsHexDigit(c)) return false;
            switch (hex.Length)
            {
                case 3:
                case 4:
                {
                    // Short forms repeat each digit: "#F80" is "#FF8800".
                    byte r = Nibble(hex[0]), g = Nibble(hex[1]), b = Nibble(hex[2]);
                    // A missing alpha digit counts as F, which the multiplication below turns into
                    // 255, fully opaque.
                    byte a = hex.Length == 4 ? Nibble(hex[3]) : (byte)15;
                    // Multiplying by 17 repeats a hex digit, since d * 16 + d = d * 17: 8 becomes
                    // 136 (0x88) and 15 becomes 255 (0xFF).
                    color = new Color32((byte)(r * 17), (byte)(g * 17), (byte)(b * 17), (byte)(a * 17));
                    return true;
                }
                case 6:
                case 8:
                {
                    // Alpha is the last pair, not the first: "#FF000080" is red with alpha 128.
                    byte a = hex.Length == 8 ? ParseByte(hex.Slice(6, 2)) : (byte)255;
                    color = new Color32(ParseByte(hex.Slice(0, 2)), ParseByte(hex.Slice(2, 2)), ParseByte(hex.Slice(4, 2)), a);
                    return true;
                }
                // Other lengths, such as 5 or 7 digits, are rejected rather than padded or cut.
                default:
                    return false;
            }
        }

        /// <summary>"RRGGBBAA" in upper-case hex, without "#".</summary>
        public static string ToHtmlRGBA(Color color)
        {
            // The implicit conversion clamps and rounds, so (1, 0.5, 0, 1) is written as
            // "FF8000FF" and a channel above 1 still takes two digits.
            Color32 c = color;
            return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
        }

        /// <summary>"RRGGBB" in upper-case hex, without "#".</summary>
        public static string ToHtmlRGB(Color color)
        {
            // Alpha is dropped here, so parsing the result again, with "#" added, gives an opaque
            // colour.
            Color32 c = color;
            return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
        }

        private static byte Nibble(char c) => (byte)Convert.ToInt32(c.ToString(), 16);
        private static byte ParseByte(ReadOnlySpan<char> two) => byte.Parse(two, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }
}
