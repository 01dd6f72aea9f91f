/*
 * Checks the bridge between the Net math types and their Engine counterparts: implicit conversions
 * in both directions, operators with one operand of each kind, and mixed equality. Vectors,
 * quaternions and rects convert component by component, and the tests pin how strict == is for
 * each mix. Colours are less direct, because a filled hex string overrides the channels on the way
 * to the engine, and some conversions from the engine fill hex in. Rounding also depends on the
 * direction, so the byte expectations differ by one between otherwise similar conversions.
 */
using Net;
using Xunit;
using E = Engine;

namespace Net.Tests.Buffers.MathTypes
{
    public class EngineConversionTests
    {
        [Fact]
        public void Vectors_ConvertAndMixWithTheLeftOperandsType()
        {
            E.Vector3 ev = new Vector3(1f, 2f, 3f);
            Vector3 nv = new E.Vector3(4f, 5f, 6f);
            Assert.Equal(3f, ev.z);
            Assert.True(nv.Equals(new Vector3(4f, 5f, 6f)));

            Vector3 sum = nv + ev;
            E.Vector3 esum = ev + nv;
            Assert.True(sum.Equals(new Vector3(5f, 7f, 9f)));
            Assert.Equal(5f, esum.x);
            // nv is (4, 5, 6) and ev is (1, 2, 3), so the difference is 3 on each axis and the
            // product below is (4, 10, 18).
            Assert.True((nv - ev).Equals(new Vector3(3f, 3f, 3f)));
            Assert.True((nv * ev).Equals(new Vector3(4f, 10f, 18f)));
            // x is 1 / 4 = 0.25, and times 16 that is 4; with the operands swapped it would be 64.
            Assert.Equal(4f, (ev / nv).x * 16f, 4);
            Assert.Equal(2f, (new Vector2(4f, 6f) / new E.Vector2(2f, 3f)).x);
            Assert.Equal(3f, (new E.Vector4(1f, 2f, 3f, 4f) + new Vector4(2f, 0f, 0f, 0f)).x);

            E.Vector2 e2 = new Vector2(1f, 2f);
            E.Vector4 e4 = new Vector4(1f, 2f, 3f, 4f);
            Vector2 n2 = new E.Vector2(7f, 8f);
            Vector4 n4 = new E.Vector4(7f, 8f, 9f, 10f);
            Assert.Equal(2f, e2.y);
            Assert.Equal(4f, e4.w);
            Assert.True(n2.Equals(new Vector2(7f, 8f)));
            Assert.True(n4.Equals(new Vector4(7f, 8f, 9f, 10f)));
        }

        [Theory]
        [InlineData(0.1f, 0.1f, 0f, false)]
        [InlineData(0f, 0f, 9e-6f, true)]
        [InlineData(0f, 0f, 1.1e-5f, false)]
        public void EngineVectorAgainstOurs_UsesTheTightTolerance(float x, float y, float z, bool equal)
        {
            // The rows bracket the mixed tolerance: an offset of 9e-6 still counts as equal,
            // 1.1e-5 no longer does.
            Assert.Equal(equal, new E.Vector3(x, y, z) == Vector3.zero);
            Assert.Equal(!equal, new E.Vector3(x, y, z) != Vector3.zero);
            // A 2-vector has no z, so the small offset is added to x to reach this comparison too.
            Assert.Equal(equal, new E.Vector2(x + z, y) == Vector2.zero);
            Assert.Equal(equal, new E.Vector4(x, y, z, 0f) == Vector4.zero);
            // Between two of ours the 3-vector is loose.
            Assert.True(new Vector3(x, y, z) == Vector3.zero);
        }

        [Fact]
        public void Quaternions_CompareByOrientationAcrossTypes()
        {
            var ours = new Quaternion(0f, 0f, 0f, -1f);
            // q and -q describe the same rotation, yet mixed == tells them apart, so the sign of
            // the components matters despite the test's name.
            Assert.False(new E.Quaternion(0f, 0f, 0f, 1f) == ours);
            Assert.True(new E.Quaternion(0f, 0f, 0f, 1f) != ours);
            Assert.True(new E.Quaternion(0f, 0f, 0.0005f, 1f) == new Quaternion(0f, 0f, 0f, 1f));
            Assert.True(new Quaternion(0f, 0f, 0f, 1f) == new E.Quaternion(0f, 0f, 0.0005f, 1f));
            // The z offset of 0.0005 that both mixed comparisons accept is rejected between two of
            // our own quaternions.
            Assert.False(new Quaternion(0f, 0f, 0f, 1f) == new Quaternion(0f, 0f, 0.0005f, 1f));

            E.Quaternion e = Quaternion.Euler(10f, 20f, 30f);
            Quaternion back = e;
            // Equals rather than ==, so the trip through the engine type must bring the components
            // back unchanged.
            Assert.True(back.Equals(Quaternion.Euler(10f, 20f, 30f)));
            E.Quaternion engineEuler = E.Quaternion.Euler(10f, 20f, 30f);
            // Both libraries must apply the three Euler angles in the same order, otherwise angles
            // passed between them would mean different rotations.
            Assert.True(engineEuler == Quaternion.Euler(10f, 20f, 30f));
        }

        [Fact]
        public void Rects_ConvertMixAndCompareExactly()
        {
            E.Rect er = new Rect(1f, 2f, 3f, 4f);
            Rect nr = new E.Rect(5f, 6f, 7f, 8f);
            Assert.Equal(4f, er.height);
            Assert.True(nr.Equals(new Rect(5f, 6f, 7f, 8f)));
            // All four fields are combined, size as well as position: (5 + 1, 6 + 2, 7 + 3, 8 +
            // 4).
            Assert.True((nr + er).Equals(new Rect(6f, 8f, 10f, 12f)));
            E.Rect emul = er * nr;
            Assert.Equal(32f, emul.height);
            Assert.True((nr - er).Equals(new Rect(4f, 4f, 4f, 4f)));
            Assert.Equal(2f, (new Rect(2f, 2f, 2f, 2f) / new E.Rect(1f, 1f, 1f, 1f)).x);
            Assert.True(new E.Rect(1f, 2f, 3f, 4f) == new Rect(1f, 2f, 3f, 4f));
            // 4.000001f is about two float steps above 4, so any tolerance in the rect comparison
            // would make this fail.
            Assert.True(new E.Rect(1f, 2f, 3f, 4f) != new Rect(1f, 2f, 3f, 4.000001f));
        }

        [Fact]
        public void Color_HexTakesPrecedenceTowardTheEngine()
        {
            // The channels say red and hex says green; the engine colour must come out green.
            var red = new Color(1f, 0f, 0f, 1f) { hex = "00FF00" };
            E.Color asEngine = red;
            Assert.Equal(0f, asEngine.r);
            Assert.Equal(1f, asEngine.g);
            E.Color plain = new Color(1f, 0f, 0f, 1f);
            Assert.Equal(1f, plain.r);
            // A non-empty hex that can't be parsed does not fall back to the channels: red and
            // alpha both end up 0 although they were 1.
            E.Color rejected = new Color(1f, 0f, 0f, 1f) { hex = "nothex" };
            Assert.Equal(0f, rejected.r);
            Assert.Equal(0f, rejected.a);
            // The byte colour follows the same precedence, so green is 255 and red is 0.
            E.Color32 e32 = red;
            Assert.Equal(255, e32.g);
            Assert.Equal(0, e32.r);
        }

        [Fact]
        public void Color_FromTheEngineCarriesRgbaHex()
        {
            Color c = new E.Color(1f, 0f, 0f, 1f);
            // An engine Color arrives with eight hex digits, alpha included, so converting it back
            // reads its alpha from hex.
            Assert.Equal(E.ColorText.ToHtmlRGBA(new E.Color(1f, 0f, 0f, 1f)), c.hex);
            Assert.Equal(8, c.hex!.Length);
            Assert.True(c == new Color(1f, 0f, 0f, 1f));
            Color from32 = new E.Color32(255, 0, 0, 255);
            // An engine Color32 converted to the float Color leaves hex empty, unlike the line of
            // conversion above it.
            Assert.Equal(string.Empty, from32.hex);
            Assert.Equal(1f, from32.r);
        }

        [Fact]
        public void Color32_EngineConversions()
        {
            Color32 c = new E.Color32(255, 128, 0, 255);
            Assert.Equal(128, c.g);
            // Color32 stores six digits without alpha. The expected text is built from 128 / 255,
            // the float form of the same green byte.
            Assert.Equal(E.ColorText.ToHtmlRGB(new E.Color(1f, 128f / 255f, 0f, 1f)), c.hex);
            Assert.Equal(6, c.hex!.Length);
            Assert.True(c == new E.Color32(255, 128, 0, 255));
            Assert.False(c == new E.Color32(255, 128, 1, 255));

            Color32 fromFloat = new E.Color(0.5f, 2f, -1f, 1f);
            // From engine floats the bytes are clamped and truncated: 0.5 gives 127, 2 gives 255
            // and -1 gives 0. Hex stays empty on this path.
            Assert.True(fromFloat == new Color32(127, 255, 0, 255));
            Assert.Equal(string.Empty, fromFloat.hex);

            // Round half to even toward the engine's bytes, truncation between our own types.
            E.Color32 rounded = new Color(0.5f, 0.5f, 0.5f, 1f);
            // 0.5 * 255 = 127.5 lies exactly between two bytes; 128 is the even one, while
            // truncation below gives 127.
            Assert.Equal(128, rounded.r);
            Color32 truncated = new Color(0.5f, 0.5f, 0.5f, 1f);
            Assert.Equal(127, truncated.r);

            // The channels are black, so blue can only come from hex.
            var withHex = new Color32(0, 0, 0, 255) { hex = "0000FF" };
            E.Color blue = withHex;
            Assert.Equal(1f, blue.b);
            E.Color32 blue32 = withHex;
            Assert.Equal(255, blue32.b);
        }

        // A six- or three-digit code carries no alpha, so the channel's alpha stands; an eight-digit code brings its own.
        [Theory]
        [InlineData("00FF00", 0.5f, 0.5f)]
        [InlineData("0F0", 0.25f, 0.25f)]
        [InlineData("00FF0080", 0.5f, 128f / 255f)]
        [InlineData("00FF00FF", 0.25f, 1f)]
        public void Color_HexWithoutAlphaKeepsTheChannelsAlpha(string hex, float alpha, float expected)
        {
            // The channels are red, so r = 0 and g = 1 prove that hex was used, the three-digit
            // 0F0 included. In the third row 80 is 128 in decimal, giving 0.50196, which six
            // decimals keep apart from the channel's 0.5.
            E.Color c = new Color(1f, 0f, 0f, alpha) { hex = hex };
            Assert.Equal(0f, c.r);
            Assert.Equal(1f, c.g);
            Assert.Equal(expected, c.a, 6);
        }

        [Theory]
        [InlineData(128)]
        [InlineData(0)]
        [InlineData(255)]
        public void Color32_FromTheEngineRoundTripsItsAlpha(byte alpha)
        {
            var source = new E.Color32(255, 64, 0, alpha);
            Color32 ours = source;
            // Six digits can't hold alpha, so it has to survive in the struct's own field. An
            // alpha of 0 or 128 would return as 255 if the way back assumed an opaque colour.
            Assert.Equal(6, ours.hex!.Length);
            E.Color32 back = ours;
            Assert.Equal((source.r, source.g, source.b, source.a), (back.r, back.g, back.b, back.a));
            E.Color asColor = ours;
            Assert.Equal(alpha / 255f, asColor.a, 6);
        }

        [Fact]
        public void Color_MixedOperatorsAndEquality()
        {
            var ours = new Color(0.5f, 0.5f, 0.5f, 1f);
            var engine = new E.Color(0.25f, 0.5f, 0.75f, 1f);
            Color sum = ours + engine;
            E.Color esum = engine + ours;
            // The channel values are fractions that binary floats hold exactly, so the sums,
            // products and quotients here are compared without a precision.
            Assert.Equal(0.75f, sum.r);
            Assert.Equal(0.75f, esum.r);
            Assert.Equal(0.125f, (ours * engine).r);
            Assert.Equal(-0.25f, (engine - ours).r);
            Assert.Equal(2f, (ours / engine).r);
            Assert.True(new E.Color(0.5f, 0.5f, 0.5f, 1f) == ours);
            Assert.True(ours == new E.Color(0.5f, 0.5f, 0.5f, 1f));
            Assert.True(ours != engine);
        }
    }
}
