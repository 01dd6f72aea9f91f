/*
 * Checks where animation falls within a frame and how it copes with copied and destroyed objects.
 * Both tests build their objects in code on a TestHost and advance it in 1/8 s frames, so the
 * expected values can be worked out exactly. Driver is the probe for the order of phases: it sets
 * a trigger during update and records x during late update, so its list shows what the animation
 * phase wrote in between.
 */
using System.Collections.Generic;
using Xunit;
using static Engine.Tests.Anim.AnimKit;

namespace Engine.Tests.Anim
{
    public class AnimationFrameTests
    {
        private sealed class Driver : Component
        {
            /// <summary>
            /// One entry is added per late update, so the index is the frame number, counted from
            /// the first frame stepped.
            /// </summary>
            public readonly List<float> SeenLate = new();
            public bool Trigger;

            protected override void OnUpdate()
            {
                // The flag is cleared below, so setting it once fires the trigger in one frame
                // only.
                if (Trigger) GetComponent<Animator>()!.SetTrigger("Go");
                Trigger = false;
            }

            protected override void OnLateUpdate() => SeenLate.Add(transform.localPosition.x);
        }

        [Fact]
        public void Animation_runs_after_updates_and_before_late_updates_and_only_while_enabled()
        {
            using var t = new TestHost();
            Assert.Contains(FrameLoop.Current, s => s.Label == typeof(FrameLoop.AnimationPhase));
            var controller = new AnimatorController();
            controller.AddParameter("Go", AnimatorParameterType.Trigger);
            var idle = controller.AddState("Idle", HoldX("idle", 0f));
            // Move starts at 10 while Idle holds 0, so the recorded x tells which state was
            // playing.
            var move = controller.AddState("Move", MoveX("move", 10f, 20f, 1f, WrapMode.Loop));
            var go = idle.AddTransition(move);
            // With no duration there is no frame in which the two states mix, and x goes from 0
            // straight to 10.
            go.duration = 0f;
            go.AddCondition(AnimatorConditionMode.If, 0, "Go");
            var o = new SceneObject("hero");
            var driver = o.AddComponent<Driver>();
            var animator = o.AddComponent<Animator>();
            animator.controller = controller;

            t.Advance();
            driver.Trigger = true;
            t.Advance(); // set in this frame's update, fired in its animation phase: late update sees Move start
            t.Advance();
            // Idle gives 0, Move at time 0 gives 10, and one frame later 10 + 10 * 0.125 = 11.25.
            Assert.Equal(new[] { 0f, 10f, 11.25f }, driver.SeenLate);

            animator.enabled = false;
            t.Advance(2);
            Assert.Equal(11.25f, driver.SeenLate[^1]);
            animator.enabled = true;
            t.Advance();
            // 12.5 is Move at 0.25 s, one frame on from 11.25: the two disabled frames did not
            // count towards its time.
            Assert.Equal(12.5f, driver.SeenLate[^1]);
        }

        [Fact]
        public void An_animated_child_that_is_destroyed_is_left_out_and_a_copy_animates_by_itself()
        {
            using var t = new TestHost();
            var template = SceneObject.CreateTemplate("door");
            var panel = SceneObject.CreateTemplate("panel");
            panel.transform.SetParent(template.transform, false);
            panel.AddComponent<Image>();
            var anim = template.AddComponent<Animation>();
            // The empty path means the animated object itself and "panel" its child, so each copy
            // has to find its own panel.
            anim.clip = Clip("open", WrapMode.Loop,
                ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1)),
                ("panel", typeof(Image), "color.g", AnimationCurve.Linear(0, 0, 1, 1)));

            var a = EngineObject.Instantiate(template);
            var b = EngineObject.Instantiate(template);
            t.Advance(2);
            b.GetComponent<Animation>()!.Stop();
            // Only the first copy loses its panel. Its colour curve then has no target, yet its x
            // curve must go on to 4 * 0.125 = 0.5, without an error being logged.
            EngineObject.Destroy(a.transform.Find("panel")!.sceneObject);
            t.Advance(2);
            Near(0.5f, a.transform.localPosition.x, "the first copy plays on");
            Near(0.25f, b.transform.localPosition.x, "the second copy stopped");
            Assert.Empty(t.Errors());
        }
    }
}
