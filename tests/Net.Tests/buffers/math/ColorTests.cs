/*
 * Pins how Color and Color32 behave: channel arithmetic, indexing, hashing, HSV conversion, byte
 * conversion, interpolation and text output. The tests call the structs directly and don't depend
 * on one another's results. Several of them track the hex string that travels beside the channels,
 * because whether a comparison looks at it depends on the type and on whether == or Equals is
 * used. The text test changes the current thread's culture, so it restores it before leaving.
 */
using System;
using System.Globalization;
using System.Threading;
using Net;
using Xunit;

namespace Net.Tests.Buffers.MathTypes
{
    public class ColorTests
    {
        [Fact]
        public void StaticsAndDerivedValues()
        {
            Assert.True(Color.yellow == new Color(1f, 235f / 255f, 4f / 255f, 1f));
            Assert.True(Color.grey == Color.gray);
            Assert.True(Color.clear == new Color(0f, 0f, 0f, 0f));
            Assert.Equal(1f, new Color(1f, 2f, 3f).a);
            Assert.Equal(string.Empty, Color.red.hex);
            // default(Color) runs no constructor, so hex is null here but empty on Color.red; code
            // that reads hex has to accept both.
            Assert.Null(default(Color).hex);
            Assert.Equal(0.299f * 0.2f + 0.587f * 0.4f + 0.114f * 0.6f, new Color(0.2f, 0.4f, 0.6f).grayscale, 6);
            // Alpha is 5, the largest of the four values, and still must not be picked.
            Assert.Equal(0.9f, new Color(0.2f, 0.9f, 0.6f, 5f).maxColorComponent);
            Assert.True(new Color(0.5f, 0.5f, 0.5f, 0.5f).RGBMultiplied(2f) == new Color(1f, 1f, 1f, 0.5f));
            Assert.True(new Color(0.5f, 0.5f, 0.5f, 0.5f).AlphaMultiplied(2f) == new Color(0.5f, 0.5f, 0.5f, 1f));
            // The multiplier's alpha of 9 is dropped and the receiver's 0.5 stays; only r, g and b
            // are multiplied.
            Assert.True(new Color(0.5f, 0.5f, 0.5f, 0.5f).RGBMultiplied(new Color(2f, 0f, 1f, 9f)) == new Color(1f, 0f, 0.5f, 0.5f));
        }

        [Fact]
        public void IndexerAndOperators()
        {
            var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            Assert.Equal(0.3f, c[2]);
            c[3] = 1f;
            Assert.Equal(1f, c.a);
            Assert.Throws<IndexOutOfRangeException>(() => c[4]);
            Assert.True(Color.white - Color.white == Color.clear);
            // Addition includes alpha and does not clamp, so 1 + 1 gives an alpha of 2.
            Assert.True(Color.red + Color.green == new Color(1f, 1f, 0f, 2f));
            Assert.True(Color.white * 0.5f == 0.5f * Color.white);
            Assert.True(Color.white / 2f == new Color(0.5f, 0.5f, 0.5f, 0.5f));
            Assert.True(Color.Lerp(Color.black, Color.white, 2f) == Color.white);
            // Lerp limits the factor 2 to 1, whereas this extrapolates: 0 + (1 - 0) * 2 = 2 for r,
            // g and b. Alpha runs from 1 to 1 and so stays 1.
            Assert.True(Color.LerpUnclamped(Color.black, Color.white, 2f) == new Color(2f, 2f, 2f, 1f));
            Vector4 v = Color.red;
            Color back = new Vector4(1f, 0f, 0f, 1f);
            Assert.True(v.Equals(new Vector4(1f, 0f, 0f, 1f)));
            Assert.True(back == Color.red);
        }

        [Fact]
        public void HashCode_FollowsTheShiftRule()
        {
            var c = new Color(0.25f, -2f, 3f, 0.5f);
            // Four different channel values make a swapped channel or shift visible: r is
            // unshifted, g goes left by 2, b right by 2 and a right by 1.
            Assert.Equal(0.25f.GetHashCode() ^ ((-2f).GetHashCode() << 2) ^ (3f.GetHashCode() >> 2) ^ (0.5f.GetHashCode() >> 1), c.GetHashCode());
            // The implicit conversion between Color and Vector4 plays no part in Equals(object): a
            // boxed Vector4 with the same numbers is not equal.
            Assert.False(c.Equals((object)new Vector4(0.25f, -2f, 3f, 0.5f)));
            Assert.True(c.Equals((object)new Color(0.25f, -2f, 3f, 0.5f)));
        }

        [Fact]
        public void HexIsIgnoredByEquality()
        {
            var a = new Color(1f, 0f, 0f, 1f) { hex = "00FF00" };
            var b = new Color(1f, 0f, 0f, 1f);
            Assert.True(a == b);
            Assert.True(a.Equals(b));
            Assert.True(a.Equals((object)b));
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }

        [Theory]
        [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
        [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]     // i = 6
        [InlineData(0.5f, 0f, 0.3f, 0.3f, 0.3f, 0.3f)]
        [InlineData(1f / 3f, 1f, 1f, 0f, 1f, 0f)]
        [InlineData(2f / 3f, 1f, 0.5f, 0f, 0f, 0.5f)]
        [InlineData(0.3f, 0.5f, 0f, 0f, 0f, 0f)]
        [InlineData(-0.1f, 1f, 1f, 1f, 0f, 0.6f)]  // i = −1
        [InlineData(2f, 1f, 1f, 0f, 0f, 0f)]       // i outside −1..6
        public void HsvToRgb(float h, float s, float v, float r, float g, float b)
        {
            // The sector is i = floor(h * 6). For h = -0.1 that is floor(-0.6) = -1 with a
            // fraction of 0.4, handled like sector 5: r = 1, g = 0, b = 1 - 0.4 = 0.6. For h = 2
            // the sector is 12, which matches no case, so the channels stay 0 while alpha is still
            // 1.
            Color c = Color.HSVToRGB(h, s, v);
            Assert.Equal(r, c.r, 4);
            Assert.Equal(g, c.g, 4);
            Assert.Equal(b, c.b, 4);
            Assert.Equal(1f, c.a);
        }

        [Fact]
        public void HsvToRgb_ClampsUnlessHdr()
        {
            // Without the last argument a value above 1 passes through; false limits the channel
            // to 1.
            Assert.Equal(2f, Color.HSVToRGB(0f, 1f, 2f).r);
            Assert.Equal(1f, Color.HSVToRGB(0f, 1f, 2f, false).r);
        }

        [Theory]
        [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
        [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
        [InlineData(0f, 0f, 1f, 4f / 6f, 1f, 1f)]
        [InlineData(0f, 1f, 0f, 2f / 6f, 1f, 1f)]
        [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
        [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
        public void RgbToHsv(float r, float g, float b, float h, float s, float v)
        {
            // Black and grey have no spread between channels, so hue and saturation must come out
            // as 0 instead of a division by zero. Magenta ties red with blue, and its hue is 5/6.
            Color.RGBToHSV(new Color(r, g, b), out float H, out float S, out float V);
            Assert.Equal(h, H, 5);
            Assert.Equal(s, S, 5);
            Assert.Equal(v, V, 5);
        }

        [Fact]
        public void HsvRoundTrip()
        {
            Seeded.Cases(17, 200, (rnd, i) =>
            {
                // Random channels between 0 and 1 also reach hues inside the sectors, which the
                // fixed rows above mostly miss.
                var c = new Color((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble());
                Color.RGBToHSV(c, out float h, out float s, out float v);
                Color back = Color.HSVToRGB(h, s, v);
                MathAssert.Close(c.r, back.r, 1e-4f);
                MathAssert.Close(c.g, back.g, 1e-4f);
                MathAssert.Close(c.b, back.b, 1e-4f);
            });
        }

        [Fact]
        public void Color32_ConversionsAndLerp()
        {
            Color32 red = new Color32(255, 0, 0, 255);
            Color asColor = red;
            Color32 back = asColor;
            Assert.True(back == red);
            Assert.Equal(string.Empty, back.hex);
            Color32 half = new Color(0.5f, 0.5f, 0.5f, 1f);
            // Conversion to bytes truncates: 0.5 * 255 = 127.5 becomes 127.
            Assert.True(half == new Color32(127, 127, 127, 255));
            Color32 clamped = new Color(2f, -1f, 0.999f, 1f);
            // Channels are clamped before scaling, so 2 gives 255 and -1 gives 0; 0.999 * 255 =
            // 254.7 is cut to 254.
            Assert.True(clamped == new Color32(255, 0, 254, 255));

            // The unclamped result 400 does not fit a byte and wraps: 400 - 256 = 144.
            Assert.Equal(144, Color32.LerpUnclamped(new Color32(0, 0, 0, 0), new Color32(200, 0, 0, 0), 2f).r);
            Assert.Equal(200, Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(200, 0, 0, 0), 2f).r);
            Assert.Equal(99, Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(200, 0, 0, 0), 0.499f).r);
            // A falling channel needs a signed difference: 200 + (100 - 200) * 0.5 = 150.
            Assert.Equal(150, Color32.Lerp(new Color32(200, 0, 0, 0), new Color32(100, 0, 0, 0), 0.5f).r);
        }

        [Fact]
        public void Color32_DefaultEqualsIncludesHex()
        {
            var a = new Color32(1, 2, 3, 4);
            var b = new Color32(1, 2, 3, 4) { hex = "010203" };
            Assert.True(a == b);
            // == looks at the four bytes only, while Equals also compares hex, so Color32 differs
            // here from Color, whose Equals ignores it.
            Assert.False(a.Equals(b));
            Assert.True(a.Equals(new Color32(1, 2, 3, 4)));
        }

        [Fact]
        public void Text_IsInvariant()
        {
            CultureInfo saved = Thread.CurrentThread.CurrentCulture;
            try
            {
                // German formatting writes a decimal comma, so output that followed the current
                // culture would fail the expected strings below.
                Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
                Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
                Assert.Equal("RGBA(1.0, 0.5, 0.0, 1.0)", new Color(1f, 0.5f, 0f).ToString("F1"));
                Assert.Equal("RGBA(255, 0, 16, 255)", new Color32(255, 0, 16, 255).ToString());
                Assert.Equal("RGBA(FF, 00, 10, FF)", new Color32(255, 0, 16, 255).ToString("X2"));
            }
            finally
            {
                Thread.CurrentThread.CurrentCulture = saved;
            }
        }
    }
}
