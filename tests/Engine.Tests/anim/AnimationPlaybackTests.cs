/*
 * Checks the playback rules of the Animation component: wrap modes, fades, layers, queued plays,
 * and stopping or replacing clips. Most tests get a door from Animated, give it clips that move or
 * hold its x, and step in 1/8 s frames. Since those clips are linear or constant, x shows which
 * clips played, at what time and with what weight. Indexing the component by name gives the clip's
 * state, where time, weight and layer are read or set.
 */
using System.Linq;
using Xunit;
using static Engine.Tests.Anim.AnimKit;

namespace Engine.Tests.Anim
{
    public class AnimationPlaybackTests
    {
        private static (SceneObject Obj, Animation Anim) Animated(float restX = 0f)
        {
            var o = new SceneObject("door");
            // This x is the rest value, which fills whatever share of the weight the playing clips
            // leave open.
            o.transform.localPosition = new Vector3(restX, 1, 2);
            var anim = o.AddComponent<Animation>();
            // Nothing may play before the test asks for it, or the frame counts would be off.
            anim.playAutomatically = false;
            return (o, anim);
        }

        private static float X(SceneObject o) => o.transform.localPosition.x;

        [Fact]
        public void The_default_clip_plays_at_start_and_drives_its_properties_each_frame()
        {
            using var t = new TestHost();
            var o = new SceneObject("lamp");
            var image = o.AddComponent<Image>();
            image.color = new Color(0f, 0f, 0f, 1f);
            var anim = o.AddComponent<Animation>();
            anim.clip = Clip("glow", WrapMode.Once,
                ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 2)),
                ("", typeof(Image), "color.r", AnimationCurve.Linear(0, 0, 1, 1)));
            t.Advance(); // started and advanced one frame
            // The clip moves x by 2 per second, so one frame gives 2 * 0.125 = 0.25.
            Near(0.25f, X(o), "x after one frame");
            t.Advance(3);
            Near(1f, X(o), "x after half the clip");
            Near(0.5f, image.color.r, "red after half the clip");
            // Exact equality works because 0.125 and its sums have no rounding error in a float.
            Assert.Equal(0.5f, anim["glow"]!.normalizedTime);
        }

        /// <summary>
        /// A clip set to Default takes the animation's mode, and if that is Default too it plays
        /// once. Loop after 10 frames is at 1.25 s, so 0.25 into its second round; PingPong after
        /// 12 is at 1.5 s, halfway back, and after 16 at its start again. Once and ClampForever
        /// both hold 1 past the end, but only ClampForever still counts as playing.
        /// </summary>
        public static TheoryData<WrapMode, WrapMode, int, float, bool> WrapPlayback() => new()
        {
            // clip's mode, animation's mode, frames of 1/8 s, x (clip moves 0 to 1 in 1 s), still playing
            { WrapMode.Once, WrapMode.Default, 6, 0.75f, true },
            { WrapMode.Once, WrapMode.Default, 8, 1f, false },
            { WrapMode.Once, WrapMode.Default, 12, 1f, false },
            { WrapMode.Default, WrapMode.Default, 9, 1f, false },
            { WrapMode.Loop, WrapMode.Default, 10, 0.25f, true },
            { WrapMode.Default, WrapMode.Loop, 10, 0.25f, true },
            { WrapMode.PingPong, WrapMode.Default, 12, 0.5f, true },
            { WrapMode.PingPong, WrapMode.Default, 16, 0f, true },
            { WrapMode.ClampForever, WrapMode.Default, 12, 1f, true },
        };

        [Theory]
        [MemberData(nameof(WrapPlayback))]
        public void Wrap_modes_decide_what_plays_past_the_end(WrapMode clipMode, WrapMode animationMode, int frames, float x, bool playing)
        {
            using var t = new TestHost();
            var (o, anim) = Animated();
            anim.wrapMode = animationMode;
            anim.AddClip(MoveX("move", 0f, 1f, 1f, clipMode), "move");
            Assert.True(anim.Play("move"));
            t.Advance(frames);
            Near(x, X(o), "x");
            Assert.Equal(playing, anim.IsPlaying("move"));
            t.Advance(3);
            if (!playing) Near(x, X(o), "x after the clip stopped"); // a stopped clip leaves the last values
        }

        [Fact]
        public void A_cross_fade_moves_the_weights_over_its_time_and_mixes_the_clips_by_them()
        {
            using var t = new TestHost();
            var (o, anim) = Animated();
            anim.AddClip(HoldX("stand", 0f), "stand");
            anim.AddClip(HoldX("walk", 4f), "walk");
            anim.Play("stand");
            t.Advance();
            anim.CrossFade("walk", 0.5f);
            for (int k = 1; k <= 4; k++)
            {
                t.Advance();
                // Each frame is 0.125 / 0.5 = a quarter of the fade. Stand holds 0 and walk holds
                // 4, so x is four times walk's weight, which is k.
                Near(0.25f * k, anim["walk"]!.weight, "walk weight at frame " + k);
                Near(k, X(o), "x at frame " + k);
            }
            // Once the fade is complete, the clip faded out is stopped and not merely left at
            // weight 0.
            Assert.False(anim.IsPlaying("stand"));
            Assert.Equal(0f, anim["stand"]!.weight);
            Assert.True(anim.IsPlaying("walk"));
        }

        [Fact]
        public void Fading_in_from_nothing_starts_from_the_rest_value_and_blends_normalise_within_a_layer_but_stack_across_layers()
        {
            using var t = new TestHost();
            var (o, anim) = Animated(restX: 10f);
            anim.AddClip(HoldX("stand", 0f), "stand");
            anim.AddClip(HoldX("walk", 4f), "walk");
            anim.CrossFade("walk", 0.5f);
            t.Advance();
            // Walk has weight 0.25 and nothing else plays, so the remaining 0.75 comes from the
            // rest value 10: 7.5 + 1 = 8.5.
            Near(10f * 0.75f + 4f * 0.25f, X(o), "quarter faded in from rest");
            t.Advance(3);
            Near(4f, X(o), "fully faded in");

            anim.Play("stand", PlayMode.StopAll);
            // A fade length of 0 sets the weight at once, and unlike Play or CrossFade, Blend
            // leaves stand playing at its full weight.
            anim.Blend("walk", 0.5f, 0f);
            t.Advance();
            // The weights in one layer add up to 1.5, more than 1, so they are divided by their
            // sum: 2 / 1.5 is about 1.33.
            Near(4f * 0.5f / 1.5f, X(o), "weights 1 and 0.5 in one layer");

            // In a higher layer walk takes its 0.5 first and stand gets only what is left, so x
            // becomes 2 instead of 1.33.
            anim["walk"]!.layer = 1;
            t.Advance();
            Near(0.5f * 0f + 0.5f * 4f, X(o), "walk at 0.5 laid over stand");
            anim.Blend("walk", 0f, 0.25f);
            t.Advance();
            // One frame is half of the 0.25 s fade, so walk's weight has dropped from 0.5 to 0.25
            // and x is 0.25 * 4.
            Near(1f, X(o), "walk blending out");
            Assert.True(anim.IsPlaying("walk")); // a blend to nothing keeps playing at weight 0
        }

        [Fact]
        public void A_queued_play_waits_for_the_clip_before_it_and_runs_on_a_copy()
        {
            using var t = new TestHost();
            var (o, anim) = Animated();
            anim.AddClip(MoveX("open", 0f, 1f, 0.5f, WrapMode.Once), "open");
            anim.AddClip(MoveX("close", 1f, 3f, 0.5f, WrapMode.Once), "close");
            anim.Play("open");
            // The returned state belongs to a copy that stays disabled until its turn. The copy
            // does not count as a clip, so the count below stays at 2.
            var queued = anim.PlayQueued("close");
            Assert.NotNull(queued);
            Assert.Equal("close - Queued Clone", queued!.name);
            Assert.False(queued.enabled);
            Assert.Equal(2, anim.GetClipCount());
            t.Advance(3);
            Assert.False(queued.enabled);
            t.Advance(); // open ends here; the queued copy starts after it
            Near(1f, X(o), "open's last key");
            Assert.True(queued.enabled);
            // The copy is enabled in the frame in which open ends but does not advance in it, so
            // its first movement comes one frame later.
            Assert.Equal(0f, queued.time);
            t.Advance(2);
            // Two frames are 0.25 s, half of close, which moves from 1 to 3.
            Near(2f, X(o), "halfway through close");
            t.Advance(2);
            Near(3f, X(o), "close's last key");
            Assert.False(anim.isPlaying);
            // Enumerating the component yields its states, so a copy that was left behind would
            // show up here.
            Assert.DoesNotContain(anim, s => s.name.EndsWith("Queued Clone")); // the copy is gone once played
        }

        [Fact]
        public void A_queued_cross_fade_starts_its_fade_before_the_clip_before_it_ends()
        {
            using var t = new TestHost();
            var (o, anim) = Animated();
            anim.AddClip(MoveX("open", 0f, 1f, 0.5f, WrapMode.Once), "open");
            anim.AddClip(HoldX("idle", 5f), "idle");
            anim.Play("open");
            // The fade has to begin while open still has 0.25 s to play. Open lasts four frames,
            // so that is after the second.
            var queued = anim.CrossFadeQueued("idle", 0.25f)!;
            t.Advance();
            Assert.False(queued.enabled);
            t.Advance(); // 0.25 s of open left: the fade starts
            Assert.True(queued.enabled);
            t.Advance();
            Near(0.5f, queued.weight, "idle halfway in");
            // Open is at 0.75 and idle at 5, each with half the weight: 2.875.
            Near(0.5f * 0.75f + 0.5f * 5f, X(o), "open at 0.375 s mixed with idle");
            t.Advance();
            Assert.False(anim.IsPlaying("open"));
            Near(5f, X(o), "idle alone");
        }

        [Fact]
        public void Play_now_starts_at_once_and_stop_rewind_and_remove_act_on_the_named_clips()
        {
            using var t = new TestHost();
            var (o, anim) = Animated();
            anim.AddClip(MoveX("open", 0f, 1f, 1f, WrapMode.Loop), "open");
            anim.AddClip(MoveX("close", 4f, 6f, 1f, WrapMode.Loop), "close");
            anim.Play("open");
            t.Advance(2);
            // PlayNow also plays a copy, but enables it at once and stops the other clips in its
            // layer.
            var now = anim.PlayQueued("close", QueueMode.PlayNow)!;
            Assert.True(now.enabled);
            Assert.False(anim.IsPlaying("open")); // stopped: same layer
            t.Advance();
            // Close moves by 2 per second from 4, so one frame gives 4.25.
            Near(4.25f, X(o), "the copy's first frame");

            anim.Stop();
            t.Advance(2);
            Near(4.25f, X(o), "stopped: the values stay");
            Assert.False(anim.isPlaying);

            anim.Play("open");
            t.Advance(4);
            Assert.True(anim.Play("open")); // already playing: keeps its time
            // Open had already reached 0.25 s before it was stopped. Being at 0.5 after four
            // frames shows that it started again from 0, and that the second Play did not reset
            // it.
            Assert.Equal(0.5f, anim["open"]!.time);
            // Rewind sets the time to 0 but leaves the clip playing, so the next frame shows
            // 0.125.
            anim.Rewind("open");
            t.Advance();
            Near(0.125f, X(o), "rewound");
            anim.Stop("open");
            Assert.False(anim.IsPlaying("open"));

            anim.PlayQueued("close");
            anim.RemoveClip("close");
            Assert.Null(anim.GetClip("close"));
            // The queued copy has a state of its own, so removing the clip it was made from does
            // not take it away.
            Assert.Equal(new[] { "open", "close - Queued Clone" }, anim.Select(s => s.name).ToArray());
            Assert.False(anim.Play("close"));
            Assert.Contains(t.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no clip named 'close'"));
        }

        [Fact]
        public void A_new_default_clip_under_a_name_in_use_replaces_that_state()
        {
            using var t = new TestHost();
            var (o, anim) = Animated();
            anim.clip = HoldX("pose", 1f);
            anim.clip = anim.clip; // the same clip again: its state and time stay
            anim.Play();
            t.Advance(2);
            anim.clip = anim.clip;
            Assert.Equal(0.25f, anim["pose"]!.time);
            // Clips are kept by name, so this different clip called pose takes over the entry and
            // the count stays at 1. It has to be played anew, and x = 2 instead of 1 shows which
            // clip is running.
            anim.clip = HoldX("pose", 2f);
            Assert.Equal(1, anim.GetClipCount());
            anim.Play();
            t.Advance();
            Near(2f, X(o), "the new clip plays");
        }
    }
}
