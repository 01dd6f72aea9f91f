/*
 * Converts Color32 to and from the engine's two colour types. Outbound values pass through
 * Color.ToEngine with both hex and the channels scaled to 0..1. Inbound, the byte colour also
 * fills hex from its RGB, while the float colour goes through Color.TruncByte and keeps the
 * constructor's hex.
 */
using EngineColor = Engine.Color;
using EngineColor32 = Engine.Color32;
using EngineColorText = Engine.ColorText;

namespace Net
{
    public partial struct Color32
    {
        private readonly EngineColor Channels => new EngineColor(r / 255f, g / 255f, b / 255f, a / 255f);

        public static implicit operator EngineColor(Color32 c) => Color.ToEngine(c.hex, c.Channels);
        public static implicit operator EngineColor32(Color32 c) => Color.ToEngine32(Color.ToEngine(c.hex, c.Channels));

        /// <summary>
        /// Alpha survives only in the byte channel, since the text is made by ToHtmlRGB.
        /// </summary>
        public static implicit operator Color32(EngineColor32 c) => new Color32(c.r, c.g, c.b, c.a)
        {
            hex = EngineColorText.ToHtmlRGB(new EngineColor(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f)),
        };

        public static implicit operator Color32(EngineColor c) =>
            new Color32(Color.TruncByte(c.r), Color.TruncByte(c.g), Color.TruncByte(c.b), Color.TruncByte(c.a));

        public static bool operator ==(Color32 lhs, EngineColor32 rhs) => lhs.r == rhs.r && lhs.g == rhs.g && lhs.b == rhs.b && lhs.a == rhs.a;
        public static bool operator !=(Color32 lhs, EngineColor32 rhs) => !(lhs == rhs);
    }
}
