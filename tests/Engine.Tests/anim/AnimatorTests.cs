/*
 * Drives an Animator through small state machines built in code and checks which state it is in
 * and what it writes to the object. Each test makes a TestHost, attaches an AnimatorController to
 * a scene object, sets parameters and then steps frames with Advance. One frame is worth 0.125 s,
 * so eight make a second; the expected positions, colours and normalised times are worked out from
 * that step. Two of the tests take their rows from tables, and the clips come from the helpers in
 * AnimKit.
 */
using System;
using Xunit;
using static Engine.Tests.Anim.AnimKit;

namespace Engine.Tests.Anim
{
    public class AnimatorTests
    {
        /// <summary>
        /// Sets x before the Animator is added, so restX is already in place as the value x returns
        /// to when the current state does not drive it. The other two axes rest at 0.
        /// </summary>
        private static (SceneObject Obj, Animator Animator) Animated(AnimatorController controller, float restX = 0f)
        {
            var o = new SceneObject("hero");
            o.transform.localPosition = new Vector3(restX, 0, 0);
            var animator = o.AddComponent<Animator>();
            animator.controller = controller;
            return (o, animator);
        }

        private static float X(SceneObject o) => o.transform.localPosition.x;

        /// <summary>
        /// Greater and Less are strict: 0.5 against 0.5 does not fire. Int values are compared with
        /// a float threshold, so 3 passes Greater 2f. A null value tests the default, which counts
        /// as false: If stays in Idle, while IfNot fires with nothing set.
        /// </summary>
        public static TheoryData<AnimatorParameterType, object?, AnimatorConditionMode, float, bool> ConditionCases() => new()
        {
            // parameter type, value set (null: left at its default), condition, threshold, fires
            { AnimatorParameterType.Float, 0.6f, AnimatorConditionMode.Greater, 0.5f, true },
            { AnimatorParameterType.Float, 0.5f, AnimatorConditionMode.Greater, 0.5f, false },
            { AnimatorParameterType.Float, 0.4f, AnimatorConditionMode.Less, 0.5f, true },
            { AnimatorParameterType.Float, 0.6f, AnimatorConditionMode.Less, 0.5f, false },
            { AnimatorParameterType.Int, 3, AnimatorConditionMode.Greater, 2f, true },
            { AnimatorParameterType.Int, 2, AnimatorConditionMode.Equals, 2f, true },
            { AnimatorParameterType.Int, 1, AnimatorConditionMode.Equals, 2f, false },
            { AnimatorParameterType.Int, 2, AnimatorConditionMode.NotEqual, 2f, false },
            { AnimatorParameterType.Int, 1, AnimatorConditionMode.NotEqual, 2f, true },
            { AnimatorParameterType.Bool, true, AnimatorConditionMode.If, 0f, true },
            { AnimatorParameterType.Bool, null, AnimatorConditionMode.If, 0f, false },
            { AnimatorParameterType.Bool, null, AnimatorConditionMode.IfNot, 0f, true },
            { AnimatorParameterType.Bool, true, AnimatorConditionMode.IfNot, 0f, false },
            { AnimatorParameterType.Trigger, true, AnimatorConditionMode.If, 0f, true },
            { AnimatorParameterType.Trigger, null, AnimatorConditionMode.If, 0f, false },
        };

        [Theory]
        [MemberData(nameof(ConditionCases))]
        public void A_transition_fires_when_its_condition_holds_and_consumes_its_trigger(
            AnimatorParameterType type, object? value, AnimatorConditionMode mode, float threshold, bool fires)
        {
            using var t = new TestHost();
            var controller = new AnimatorController();
            controller.AddParameter("p", type);
            var idle = controller.AddState("Idle");
            var run = controller.AddState("Run");
            var go = idle.AddTransition(run);
            // With no duration the switch is complete in the frame that fires it, so one Advance
            // is enough to see Run as the current state.
            go.duration = 0f;
            go.AddCondition(mode, threshold, "p");
            var (_, animator) = Animated(controller);
            // The runtime type of the boxed value picks the setter. The guarded trigger case must
            // stand before the plain bool case, because a boxed true matches both and a trigger
            // has to go through SetTrigger. A null matches no case and leaves the parameter
            // untouched.
            switch (value)
            {
                case float f: animator.SetFloat("p", f); break;
                case int i: animator.SetInteger("p", i); break;
                case bool when type == AnimatorParameterType.Trigger: animator.SetTrigger("p"); break;
                case bool b: animator.SetBool("p", b); break;
            }
            t.Advance();
            Assert.Equal(fires ? "Run" : "Idle", animator.GetCurrentAnimatorStateInfo(0).IsName("Run") ? "Run" : "Idle");
            if (type == AnimatorParameterType.Trigger) Assert.False(animator.GetBool("p")); // consumed, or never set
        }

        /// <summary>
        /// A trigger is spent only when a transition that names it fires. It can therefore be set
        /// early and outlast frames in which another condition, here Grounded, is still false.
        /// </summary>
        [Fact]
        public void A_trigger_waits_until_every_condition_of_its_transition_holds_and_any_state_transitions_go_first()
        {
            using var t = new TestHost();
            var controller = new AnimatorController();
            controller.AddParameter("Jump", AnimatorParameterType.Trigger);
            controller.AddParameter("Grounded", AnimatorParameterType.Bool);
            controller.AddParameter("Hit", AnimatorParameterType.Trigger);
            var idle = controller.AddState("Idle");
            var jump = controller.AddState("Jump");
            var hurt = controller.AddState("Hurt");
            var up = idle.AddTransition(jump);
            up.duration = 0f;
            up.AddCondition(AnimatorConditionMode.If, 0, "Jump");
            up.AddCondition(AnimatorConditionMode.If, 0, "Grounded");
            var back = jump.AddTransition(idle);
            back.duration = 0f;
            back.hasExitTime = true; // no condition: leaves at the end of the state
            var hit = controller.AddAnyStateTransition(hurt);
            hit.duration = 0f;
            // Without this the second Hit would match while Hurt is current, restart the state and
            // use up the trigger.
            hit.canTransitionToSelf = false;
            hit.AddCondition(AnimatorConditionMode.If, 0, "Hit");
            var (_, animator) = Animated(controller);

            animator.SetTrigger("Jump");
            t.Advance(2);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
            Assert.True(animator.GetBool("Jump")); // kept: its transition has not fired
            animator.SetBool("Grounded", true);
            t.Advance();
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
            Assert.False(animator.GetBool("Jump"));
            t.Advance(8); // Jump is 1 s long: at its end it goes back
            // Jump began at time 0 in the frame that fired, so the eighth step of 0.125 s lands on
            // 1.0. Idle then stays, since the Jump trigger was spent on the way in.
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

            // Both triggers are ready at once, with Grounded still true. The any-state transition
            // is tried first, so Hurt wins and the Jump trigger stays set.
            animator.SetTrigger("Hit");
            animator.SetTrigger("Jump");
            t.Advance();
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hurt"));
            Assert.True(animator.GetBool("Jump"));
            animator.SetTrigger("Hit");
            t.Advance(2);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hurt"));
            Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime); // not restarted
            Assert.True(animator.GetBool("Hit")); // and the trigger is not consumed
        }

        /// <summary>
        /// The exit time is a point to be crossed in each loop, not a limit that stays passed. Six
        /// frames reach 0.75 with Go unset, so the crossing at 0.5 is missed. Five more reach 1.375
        /// and still wait although Go is now set; the twelfth frame lands on 1.5 and leaves.
        /// </summary>
        [Fact]
        public void An_exit_time_on_a_looping_state_is_reached_again_each_loop()
        {
            using var t = new TestHost();
            var controller = new AnimatorController();
            controller.AddParameter("Go", AnimatorParameterType.Bool);
            var walk = controller.AddState("Walk", HoldX("walk", 1f, 1f, WrapMode.Loop));
            var stop = controller.AddState("Stop");
            var leave = walk.AddTransition(stop);
            leave.hasExitTime = true;
            leave.exitTime = 0.5f;
            leave.duration = 0f;
            leave.AddCondition(AnimatorConditionMode.If, 0, "Go");
            var (_, animator) = Animated(controller);
            t.Advance(6); // past 0.5 with Go unset
            animator.SetBool("Go", true);
            t.Advance(5); // 1.375: still waiting for the next loop's 0.5
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
            t.Advance();
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Stop"));
        }

        /// <summary>
        /// A fade of 0.5 s takes 4 frames and is half done at the second. Normalised durations are
        /// multiplied by the 2 s of the state: 0.5 gives 1 s, so 8 frames and a quarter done at the
        /// second. A fade begun halfway has 0.25 s left, or 2 frames. The texts also steer the
        /// test's switch and string checks, so reword them in both places.
        /// </summary>
        public static TheoryData<string, int, float> CrossFadeCases() => new()
        {
            // how the fade is started, frames it takes, red at its second frame
            { "fixed 0.5 s", 4, 0.5f },
            { "normalised 0.25 of the 2 s state", 4, 0.5f },
            { "normalised 0.5 of the 2 s state", 8, 0.25f },
            { "fixed, starting halfway", 2, 1f },
            { "transition of 0.5 s", 4, 0.5f },
            { "normalised transition of 0.5", 8, 0.25f },
        };

        [Theory]
        [MemberData(nameof(CrossFadeCases))]
        public void A_cross_fade_blends_the_two_states_clips_over_its_time(string how, int frames, float redAtSecond)
        {
            using var t = new TestHost();
            var controller = new AnimatorController();
            controller.AddParameter("Run", AnimatorParameterType.Trigger);
            // Holds the red channel at r for 2 s, which also sets the state length that the
            // normalised cases rely on. With Idle at 0 and Run at 1, the red read back equals the
            // blend weight of Run.
            var red = (string Path, Type Type, string Property, AnimationCurve Curve) (float r) => ("", typeof(Image), "color.r", AnimationCurve.Constant(0f, 2f, r));
            var idle = controller.AddState("Idle", Clip("idle", WrapMode.Loop, red(0f)));
            var run = controller.AddState("Run", Clip("run", WrapMode.Loop, red(1f)));
            var go = idle.AddTransition(run);
            go.AddCondition(AnimatorConditionMode.If, 0, "Run");
            go.duration = 0.5f;
            go.hasFixedDuration = !how.StartsWith("normalised");
            var o = new SceneObject("hero");
            var image = o.AddComponent<Image>();
            var animator = o.AddComponent<Animator>();
            animator.controller = controller;
            t.Advance();
            switch (how)
            {
                case "fixed 0.5 s": animator.CrossFadeInFixedTime("Run", 0.5f); break;
                case "normalised 0.25 of the 2 s state": animator.CrossFade("Run", 0.25f); break;
                case "normalised 0.5 of the 2 s state": animator.CrossFade(Animator.StringToHash("Run"), 0.5f, 0); break;
                case "fixed, starting halfway": animator.CrossFadeInFixedTime("Run", 0.5f, 0, 0f, 0.5f); break;
                default: animator.SetTrigger("Run"); break;
            }
            // The direct calls put the animator in transition at once. A trigger needs a frame to
            // fire, and that frame adds no progress, so both kinds start the checks below from 0.
            if (how.Contains("transition")) t.Advance(); // the trigger fires in the next frame
            Assert.True(animator.IsInTransition(0));
            Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Run"));
            t.Advance(2);
            Near(redAtSecond, image.color.r, how + ": red at the second frame");
            // The fade begun halfway is already over here and has no progress to read.
            if (frames > 2)
            {
                Assert.True(animator.IsInTransition(0));
                Near(2f / frames, animator.GetAnimatorTransitionInfo(0).normalizedTime, "transition progress");
            }
            t.Advance(frames - 2);
            Assert.False(animator.IsInTransition(0));
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
            Near(1f, image.color.r, "red after the fade");
        }

        /// <summary>
        /// Stand drives only x and Crouch only the y scale, so the fade blends each value between a
        /// clip and the object's rest value: x from 3 to 7, scale from 1 to 0.5. Wave on layer 1
        /// holds x at 8 but has no effect until its weight is raised from 0.
        /// </summary>
        [Fact]
        public void Properties_the_current_state_leaves_alone_go_back_to_rest_and_higher_layers_lay_over_by_weight()
        {
            using var t = new TestHost();
            var controller = new AnimatorController();
            var stand = controller.AddState("Stand", HoldX("stand", 3f));
            var crouch = controller.AddState("Crouch", Clip("crouch", WrapMode.Loop,
                ("", typeof(Transform), "localScale.y", AnimationCurve.Constant(0f, 1f, 0.5f))));
            controller.AddState("Wave", HoldX("wave", 8f), layer: 1);
            var (o, animator) = Animated(controller, restX: 7f);
            Assert.Equal(2, animator.layerCount);
            t.Advance();
            Near(3f, X(o), "standing");
            animator.CrossFadeInFixedTime("Crouch", 0.5f);
            t.Advance(2);
            Near(5f, X(o), "x halfway back to rest");
            Near(0.75f, o.transform.localScale.y, "scale halfway down");
            t.Advance(2);
            Near(7f, X(o), "x at rest");
            Near(0.5f, o.transform.localScale.y, "crouched");

            animator.SetLayerWeight(1, 0.25f);
            t.Advance();
            // The upper layer mixes with the result of the lower one, here the rest value 7, which
            // gives 5.25 + 2 = 7.25. It touches just the property its own clip has.
            Near(7f * 0.75f + 8f * 0.25f, X(o), "wave laid over at a quarter");
            Near(0.5f, o.transform.localScale.y, "wave leaves the scale alone");

            // No frame is advanced after this call, so Rebind itself must write the rest pose
            // back, return to the first state and reset the layer weight.
            animator.Rebind();
            Assert.Equal(new Vector3(7, 0, 0), o.transform.localPosition);
            Assert.Equal(Vector3.one, o.transform.localScale);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Stand"));
            Assert.Equal(0f, animator.GetLayerWeight(1));
            _ = stand;
        }

        /// <summary>
        /// State speed and animator speed multiply. Walk moves x from 0 to 2 in 2 s, so x equals
        /// the clip time in seconds. At state speed 2, two frames cover 0.5 s of the clip, a
        /// quarter of its length.
        /// </summary>
        [Fact]
        public void Speeds_scale_time_and_play_jumps_without_a_fade()
        {
            using var t = new TestHost();
            var controller = new AnimatorController();
            var walk = controller.AddState("Walk", MoveX("walk", 0f, 2f, 2f, WrapMode.Loop));
            walk.speed = 2f;
            controller.AddState("Rest", HoldX("rest", -1f));
            var (o, animator) = Animated(controller);
            t.Advance(2);
            Near(0.5f, X(o), "twice the state's pace");
            Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
            Assert.Equal(2f, animator.GetCurrentAnimatorStateInfo(0).speed);
            animator.speed = 0f;
            t.Advance(3);
            Near(0.5f, X(o), "held at speed 0");
            animator.speed = 0.5f;
            // Starts at half of the 2 s, where x is 1. One frame then adds 0.125 * 0.5 * 2 =
            // 0.125.
            animator.Play("Walk", 0, 0.5f);
            t.Advance();
            Near(1.125f, X(o), "from halfway, at half the pace");
            animator.PlayInFixedTime("Rest");
            Assert.False(animator.IsInTransition(0));
            t.Advance();
            Near(-1f, X(o), "jumped to rest");
            Assert.Equal(1, animator.GetCurrentAnimatorClipInfoCount(0));
            Assert.Equal(0, animator.GetNextAnimatorClipInfoCount(0));
        }
    }
}
