/*
 * Checks animation data without an Animator: how curves evaluate and order their keys, how wrap
 * modes map time, which members a clip accepts and what sampling writes. The tests call
 * AnimationCurve, AnimationState.Wrap and AnimationClip directly. The sampling test alone makes a
 * TestHost, since it builds scene objects and reads the log.
 */
using System;
using Xunit;
using static Engine.Tests.Anim.AnimKit;

namespace Engine.Tests.Anim
{
    public class ClipTests
    {
        /// <summary>
        /// Ease at 0.25 follows 3t² - 2t³ = 0.15625, times the rise of 2, giving 0.3125. Outside
        /// the keys the nearest end value holds, so a single key at time 2 still gives 4 at time 7.
        /// A curve with no keys gives 0.
        /// </summary>
        public static TheoryData<string, float, float> CurveCases() => new()
        {
            // curve, time, value
            { "linear", -1f, 0f },
            { "linear", 0.5f, 1f },
            { "linear", 1.5f, 2f },
            { "linear", 3f, 2f },
            { "ease", 0.5f, 1f },
            { "ease", 0.25f, 0.3125f },
            { "step", 0.99f, 0f },
            { "step", 1f, 5f },
            { "poly", 1.5f, 3f },
            { "poly", 2.5f, 1f },
            { "single", 7f, 4f },
            { "empty", 1f, 0f },
        };

        /// <summary>
        /// The infinite outgoing tangent on the first step key holds its 0 until the next key is
        /// reached, so 0.99 reads 0 and 1 reads 5. A misspelt name in the table would fall to the
        /// last arm and test an empty curve.
        /// </summary>
        private static AnimationCurve Curve(string kind) => kind switch
        {
            "linear" => AnimationCurve.Linear(0f, 0f, 1f, 2f),
            "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 2f),
            "step" => new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f)),
            "poly" => AnimationCurve.Polyline((0f, 0f), (1f, 2f), (2f, 4f), (3f, -2f)),
            "single" => new AnimationCurve(new Keyframe(2f, 4f)),
            _ => new AnimationCurve(),
        };

        [Theory]
        [MemberData(nameof(CurveCases))]
        public void Curves_interpolate_between_keys_and_hold_their_ends(string kind, float time, float expected) =>
            Near(expected, Curve(kind).Evaluate(time), kind + " at " + time);

        /// <summary>
        /// AddKey returns the index at which the key lands, which is why 0 and 1 come back although
        /// the key at 2 was there first. A time already taken gives -1, while NaN, which has no
        /// place in an order, throws.
        /// </summary>
        [Fact]
        public void Keys_stay_in_time_order_and_a_second_key_at_one_time_is_refused()
        {
            var curve = new AnimationCurve(new Keyframe(2f, 1f));
            Assert.Equal(0, curve.AddKey(0f, 3f));
            Assert.Equal(1, curve.AddKey(1f, 2f));
            Assert.Equal(-1, curve.AddKey(1f, 9f));
            Assert.Equal(new[] { 0f, 1f, 2f }, Array.ConvertAll(curve.keys, k => k.time));
            Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 0f));
            curve.RemoveKey(0);
            Assert.Equal((1f, 2f), curve.TimeRange);
        }

        /// <summary>
        /// Loop counts negative time back from the end, so -0.25 reads 0.75. PingPong repeats after
        /// twice the length: 1.25 runs backwards to 2 - 1.25 = 0.75, and 2.25 is 0.25 into the next
        /// round. A clip of length 0 must give 0 rather than divide by its length.
        /// </summary>
        public static TheoryData<float, float, WrapMode, float> WrapCases() => new()
        {
            // time, length, mode, sampled time
            { 0.5f, 1f, WrapMode.Once, 0.5f },
            { 1.5f, 1f, WrapMode.Once, 1f },
            { -0.5f, 1f, WrapMode.ClampForever, 0f },
            { 2.25f, 1f, WrapMode.Loop, 0.25f },
            { -0.25f, 1f, WrapMode.Loop, 0.75f },
            { 1.25f, 1f, WrapMode.PingPong, 0.75f },
            { 2.25f, 1f, WrapMode.PingPong, 0.25f },
            { 3f, 0f, WrapMode.Loop, 0f },
        };

        [Theory]
        [MemberData(nameof(WrapCases))]
        public void Wrap_modes_map_time_into_the_clip(float time, float length, WrapMode mode, float expected) =>
            Near(expected, AnimationState.Wrap(time, length, mode), mode + " at " + time);

        /// <summary>
        /// The last value is a piece of the error message, which tells a bad channel, an unsuitable
        /// member and a type that is no component apart.
        /// </summary>
        [Theory]
        [InlineData(typeof(Transform), "localPosition.q", "channel")]
        [InlineData(typeof(Transform), "localPosition", "channel")]
        [InlineData(typeof(Transform), "position.x.y", "no public")]
        [InlineData(typeof(Transform), "childCount", "no public")]
        [InlineData(typeof(Transform), "lossyScale.x", "no public")]
        [InlineData(typeof(Image), "color.x", "channel")]
        [InlineData(typeof(Image), "sprite", "no public")]
        [InlineData(typeof(string), "Length", "not a component")]
        public void A_curve_on_a_member_that_cannot_be_animated_is_refused(Type type, string property, string message)
        {
            var clip = new AnimationClip("bad");
            var e = Assert.Throws<ArgumentException>(() => clip.SetCurve("", type, property, AnimationCurve.Linear(0, 0, 1, 1)));
            Assert.Contains(message, e.Message);
            // A refused curve must leave nothing behind in the clip.
            Assert.True(clip.empty);
        }

        [Fact]
        public void Length_follows_the_last_key_unless_set_and_a_null_curve_removes_one()
        {
            var clip = Clip("c", WrapMode.Once,
                ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2, 1)),
                ("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0, 1, 3, 2)));
            Assert.Equal(3f, clip.length);
            // Dropping the 3 s curve lets the 2 s one decide the length. A length set by hand then
            // wins over the keys, even when it is shorter.
            clip.SetCurve("", typeof(Transform), "localScale.y", null);
            Assert.Equal(2f, clip.length);
            clip.length = 0.5f;
            Assert.Equal(0.5f, clip.length);
            Assert.False(clip.isLooping);
            Assert.Throws<ArgumentOutOfRangeException>(() => clip.length = -1f);
        }

        [Fact]
        public void Sampling_writes_position_scale_rotation_and_colour_on_the_object_and_its_children()
        {
            using var t = new TestHost();
            var root = new SceneObject("door");
            root.transform.localPosition = new Vector3(5, 6, 7);
            var panel = new SceneObject("panel");
            panel.transform.SetParent(root.transform, false);
            var image = panel.AddComponent<Image>();
            image.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            var clip = Clip("open", WrapMode.Once,
                ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 2)),
                ("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0, 1, 1, 3)),
                ("", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90)),
                ("panel", typeof(Image), "color.g", AnimationCurve.Linear(0, 0, 1, 1)),
                ("missing", typeof(Image), "color.r", AnimationCurve.Linear(0, 0, 1, 1)));

            // Halfway through, x is 1, the y scale 2, the y angle 45 and green 0.5. Writes go
            // channel by channel, so the position's 6 and 7 and the other colour channels survive.
            // Paths start at the root, which is the empty path; one that finds no child logs a
            // warning and the other curves are still applied.
            clip.SampleAnimation(root, 0.5f);

            Assert.Equal(new Vector3(1, 6, 7), root.transform.localPosition);
            Assert.Equal(new Vector3(1, 2, 1), root.transform.localScale);
            Assert.True(root.transform.localRotation == Quaternion.Euler(0, 45, 0));
            Assert.Equal(new Color(0.1f, 0.5f, 0.3f, 0.4f), image.color);
            Assert.Contains(t.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'missing'"));
        }
    }
}
