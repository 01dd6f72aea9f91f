/*
 * Checks the engine's own vector, quaternion, rectangle and colour types, using System.Numerics as
 * the reference for rotations and fixed values for the rest. Rotation checks allow for q and -q
 * being the same rotation, either by matching signs first or by taking the absolute dot product.
 * The remaining tests fix edge rules that callers can notice, such as which rectangle edges count
 * as inside, how text is formatted and parsed, and how colour channels round.
 */
using System;
using System.Collections.Generic;
using Xunit;
using Num = System.Numerics;

namespace Engine.Tests.Math
{
    public class ValueTypeTests
    {
        private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
            Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

        /// <summary>
        /// Besides single axes and mixed angles, the rows with x at 90, -90 and 270 hit gimbal
        /// lock, where yaw and roll turn about the same axis and the angles are no longer unique.
        /// </summary>
        public static IEnumerable<object[]> EulerCases() => new List<object[]>
        {
            new object[] { 0f, 0f, 0f },
            new object[] { 30f, 0f, 0f },
            new object[] { 0f, 45f, 0f },
            new object[] { 0f, 0f, 60f },
            new object[] { 10f, 20f, 30f },
            new object[] { -75f, 120f, 200f },
            new object[] { 89f, -33f, 5f },
            new object[] { 90f, 30f, 0f },
            new object[] { -90f, 0f, 45f },
            new object[] { 270f, 10f, 10f },
        };

        [Theory]
        [MemberData(nameof(EulerCases))]
        public void Euler_applies_z_then_x_then_y_like_yaw_pitch_roll(float x, float y, float z)
        {
            const float d = MathF.PI / 180f;
            // The reference takes radians in the order yaw, pitch, roll, which is y, x, z here.
            var expected = Num.Quaternion.CreateFromYawPitchRoll(y * d, x * d, z * d);
            var q = Quaternion.Euler(x, y, z);
            // q and -q are the same rotation.
            float sign = Num.Quaternion.Dot(expected, q.ToNumerics()) < 0 ? -1f : 1f;
            Near(expected.X, q.x * sign); Near(expected.Y, q.y * sign); Near(expected.Z, q.z * sign); Near(expected.W, q.w * sign);

            var v = new Vector3(0.3f, -1.2f, 2.5f);
            var rotated = q * v;
            var expectedV = Num.Vector3.Transform(v.ToNumerics(), expected);
            Near(expectedV.X, rotated.x); Near(expectedV.Y, rotated.y); Near(expectedV.Z, rotated.z);

            // Angles come back in [0, 360) and rebuild the same rotation.
            var e = q.eulerAngles;
            for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 360f);
            // The angles may differ from the ones put in, for instance at a pitch of 90, so the
            // rotations are compared and not the angles.
            var rebuilt = Quaternion.Euler(e);
            Assert.True(MathF.Abs(Quaternion.Dot(rebuilt, q)) > 1f - 1e-5f, $"{e} rebuilds {rebuilt}, not {q}");
        }

        [Fact]
        public void Euler_angles_rebuild_random_rotations()
        {
            // A fixed seed makes a failure repeatable, and the message gives the case number and
            // the quaternion.
            const int seed = 20261226;
            var rng = new Random(seed);
            for (int i = 0; i < 5000; i++)
            {
                var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f,
                    (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
                var e = q.eulerAngles;
                float dot = MathF.Abs(Quaternion.Dot(Quaternion.Euler(e), q));
                Assert.True(dot > 1f - 1e-5f, $"seed {seed}, case {i}: {q} -> {e} rebuilds with dot {dot}");
            }
        }

        [Fact]
        public void Quaternion_product_composes_rotations_like_numerics()
        {
            var a = Quaternion.Euler(10f, 50f, -20f);
            var b = Quaternion.AngleAxis(70f, new Vector3(1f, 2f, 3f));
            var expected = Num.Quaternion.Concatenate(b.ToNumerics(), a.ToNumerics()); // a then b, written b * a
            var q = a * b;
            Near(expected.X, q.x); Near(expected.Y, q.y); Near(expected.Z, q.z); Near(expected.W, q.w);
            var inv = Quaternion.Inverse(q) * q;
            Assert.True(inv == Quaternion.identity);
            // Equality looks at the sign as well, so it tells q from -q although both turn a
            // vector the same way.
            Assert.False(new Quaternion(0, 0, 0, 1) == new Quaternion(0, 0, 0, -1));
        }

        [Fact]
        public void LookRotation_points_forward_along_the_direction()
        {
            var dir = new Vector3(1f, 1f, 0.5f).normalized;
            var q = Quaternion.LookRotation(dir, Vector3.up);
            var f = q * Vector3.forward;
            Assert.True(f == dir, f.ToString("F5"));
            Assert.True(Vector3.Dot(q * Vector3.right, Vector3.up) < 1e-5f); // right stays level
            // Straight down is parallel to the vertical, so up gives no sideways direction to
            // build from; the result must still point down.
            var down = Quaternion.LookRotation(Vector3.down) * Vector3.forward;
            Assert.True(down == Vector3.down);
        }

        [Fact]
        public void Vectors_convert_to_numerics_and_format_invariantly()
        {
            var v = new Vector3(1.5f, -2f, 3.25f);
            Assert.Equal(v, Vector3.FromNumerics(v.ToNumerics()));
            Assert.Equal(new Vector2(1, 2), Vector2.FromNumerics(new Num.Vector2(1, 2)));
            Assert.Equal(new Vector4(1, 2, 3, 4), Vector4.FromNumerics(new Vector4(1, 2, 3, 4).ToNumerics()));
            // Float vectors and rectangles print two decimals, colours three, and integer types
            // none.
            Assert.Equal("(1.50, -2.00, 3.25)", v.ToString());
            Assert.Equal("(1, 2)", new Vector2Int(1, 2).ToString());
            Assert.Equal("(x:0.00, y:0.00, width:1.00, height:2.00)", new Rect(0, 0, 1, 2).ToString());
            Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
            Assert.Equal("RGBA(255, 0, 128, 255)", new Color32(255, 0, 128, 255).ToString());
            Assert.True(new Vector3(0.1f, 0, 0) != Vector3.zero);
            // The == operator tolerates tiny differences: 1e-6 counts as zero, while 0.1 does not.
            Assert.True(new Vector3(1e-6f, 0, 0) == Vector3.zero);
            Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        }

        /// <summary>
        /// The left edge belongs to the rectangle and the right one does not, so x = 0 and 9.99 are
        /// inside and 10 is outside. Neighbouring rectangles thus never both claim a point on their
        /// shared edge.
        /// </summary>
        [Theory]
        [InlineData(0f, 0f, 10f, 10f, 0f, 0f, true)]
        [InlineData(0f, 0f, 10f, 10f, 9.99f, 5f, true)]
        [InlineData(0f, 0f, 10f, 10f, 10f, 5f, false)]
        [InlineData(0f, 0f, 10f, 10f, -0.01f, 5f, false)]
        public void Rect_contains_is_half_open(float x, float y, float w, float h, float px, float py, bool inside)
        {
            Assert.Equal(inside, new Rect(x, y, w, h).Contains(new Vector2(px, py)));
        }

        [Fact]
        public void Rect_edges_and_normalisation()
        {
            var r = new Rect(0, 0, 10, 10);
            // Setting an edge moves that edge alone: the right side stays at 10, so the width
            // becomes 10 - 4 = 6.
            r.xMin = 4;
            Assert.Equal(new Rect(4, 0, 6, 10), r);
            r = new Rect(0, 0, 10, 10);
            r.xMax = 4;
            Assert.Equal(new Rect(0, 0, 4, 10), r);
            // Passing true accepts a negative size. This rectangle starts at x = 10 and runs back
            // to 0, and its starting edge counts as inside.
            Assert.True(new Rect(10, 0, -10, 10).Contains(new Vector3(10, 5, 0), true));
            // Rectangles that only touch, here at x = 10, do not overlap.
            Assert.False(new Rect(0, 0, 10, 10).Overlaps(new Rect(10, 0, 5, 5)));
            Assert.True(new Rect(10, 10, -10, -10).Overlaps(new Rect(5, 5, 1, 1), true));
            Assert.Equal(new Vector2(0.5f, 0.5f), Rect.PointToNormalized(new Rect(0, 0, 10, 10), new Vector2(5, 5)));
            // A zero width gives 0 instead of a division by zero.
            Assert.Equal(0f, Rect.PointToNormalized(new Rect(3, 0, 0, 10), new Vector2(5, 5)).x);
            // The factors are clamped to 0 to 1 first, so (2, -1) becomes (1, 0) and lands on (10,
            // 0).
            Assert.Equal(new Vector2(10, 0), Rect.NormalizedToPoint(new Rect(0, 0, 10, 10), new Vector2(2, -1)));
            Assert.True(new RectInt(0, 0, 2, 2).Contains(new Vector2Int(1, 1)));
            Assert.False(new RectInt(0, 0, 2, 2).Contains(new Vector2Int(2, 1)));
        }

        /// <summary>
        /// Short forms double each digit, so #F80 reads as FF 88 00, or 255, 136, 0. Alpha is 255
        /// when not given, outer spaces are ignored, and hex digits need the leading #. A failed
        /// parse must leave a colour with all channels zero.
        /// </summary>
        [Theory]
        [InlineData("#FF0000", true, 255, 0, 0, 255)]
        [InlineData("#00ff0080", true, 0, 255, 0, 128)]
        [InlineData("#F80", true, 255, 136, 0, 255)]
        [InlineData("#F808", true, 255, 136, 0, 136)]
        [InlineData("red", true, 255, 0, 0, 255)]
        [InlineData("  #000000  ", true, 0, 0, 0, 255)]
        [InlineData("FF0000", false, 0, 0, 0, 0)]
        [InlineData("#GG0000", false, 0, 0, 0, 0)]
        [InlineData("#12345", false, 0, 0, 0, 0)]
        [InlineData("", false, 0, 0, 0, 0)]
        [InlineData(null, false, 0, 0, 0, 0)]
        public void Html_colour_parse(string? text, bool ok, int r, int g, int b, int a)
        {
            Assert.Equal(ok, ColorText.TryParseHtml(text, out var c));
            Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
        }

        [Fact]
        public void Html_colour_format_round_trips()
        {
            Assert.Equal("FF0000FF", ColorText.ToHtmlRGBA(Color.red));
            Assert.Equal("00FF00", ColorText.ToHtmlRGB(Color.green));
            // Channels are rounded, not cut off: 0.5 × 255 = 127.5 becomes 128, which is 80 in
            // hex.
            Assert.Equal("80808080", ColorText.ToHtmlRGBA(new Color(0.5f, 0.5f, 0.5f, 0.5f)));
            var c = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            Assert.True(ColorText.TryParseHtml("#" + ColorText.ToHtmlRGBA(c), out var back));
            Assert.Equal((Color32)c, (Color32)back);
            Color32 full = new Color32(255, 0, 0, 255);
            Assert.Equal(full, (Color32)(Color)full);
            Assert.Equal(new Color32(128, 128, 128, 255), (Color32)new Color(0.5f, 0.5f, 0.5f, 1f));
            // The unclamped result wraps in a byte: 200 × 2 = 400, and 400 - 256 = 144.
            Assert.Equal(new Color32(144, 0, 0, 0), Color32.LerpUnclamped(new Color32(0, 0, 0, 0), new Color32(200, 0, 0, 0), 2f));
        }
    }
}
