/*
 * Pins down how the vector, colour and quaternion interpolations treat a factor outside 0 to 1,
 * and that quaternion interpolation gives a unit result along the shorter arc. Two tables of cases
 * feed the two theories, and each row is checked against several types or signs at once.
 */
using System;
using Xunit;

namespace Engine.Tests.MathTypes
{
    /// <summary>The interpolations the transform synchroniser and the animation mixer lean on.</summary>
    public class InterpolationTests
    {
        public static TheoryData<float, float, float> VectorCases() => new()
        {
            // t, clamped result's x, unclamped result's x (from 2 to 6)
            { -0.5f, 2f, 0f },
            { 0f, 2f, 2f },
            { 0.25f, 3f, 3f },
            { 1f, 6f, 6f },
            { 1.5f, 6f, 8f },
        };

        [Theory]
        [MemberData(nameof(VectorCases))]
        public void Lerp_clamps_its_factor_and_LerpUnclamped_does_not(float t, float clamped, float unclamped)
        {
            var a = new Vector3(2, -1, 0);
            var b = new Vector3(6, 3, 0);
            Assert.Equal(clamped, Vector3.Lerp(a, b, t).x);
            Assert.Equal(unclamped, Vector3.LerpUnclamped(a, b, t).x);
            // These ranges are the table's 2 to 6 scaled down, so one column serves all: at t =
            // 0.25 the clamped 3 becomes 1.5 here and 0.3 for the colour.
            Assert.Equal(clamped / 2f, Vector2.Lerp(new Vector2(1, 0), new Vector2(3, 0), t).x);
            Assert.Equal(clamped / 10f, Color.Lerp(new Color(0.2f, 0, 0, 1), new Color(0.6f, 0, 0, 1), t).r, 5);
        }

        public static TheoryData<float, float, float> RotationCases() => new()
        {
            // yaw of b in degrees, t, yaw of the result
            { 90f, 0.5f, 45f },
            { 90f, -1f, 0f },
            { 90f, 2f, 90f },
            { 120f, 1f, 120f },
            { -60f, 0.5f, -30f },
        };

        [Theory]
        [MemberData(nameof(RotationCases))]
        public void Quaternion_lerp_is_normalised_takes_the_short_way_and_clamps(float yaw, float t, float expectedYaw)
        {
            var a = Quaternion.identity;
            var b = Quaternion.Euler(0, yaw, 0);
            var flipped = new Quaternion(-b.x, -b.y, -b.z, -b.w); // the same rotation, other sign
            // Both signs must give the same rotation; blending towards the flipped one without
            // correcting its sign would take the long way round.
            foreach (var to in new[] { b, flipped })
            {
                var q = Quaternion.Lerp(a, to, t);
                Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 5);
                Assert.True(Quaternion.Angle(q, Quaternion.Euler(0, expectedYaw, 0)) < 0.01f, "got " + q.eulerAngles);
            }
        }
    }
}
