/*
 * Takes the Animator and the Animation component each through one long run at the host's default
 * step of 1/60 s. The states and clips here are given lengths but no curves, so the tests look at
 * parameters, times, weights and what is playing, not at moved objects. Within each test the steps
 * build on one another: a changed step count or a moved call shifts the expectations after it.
 */
using System.Linq;
using Xunit;

namespace Engine.Tests.Anim
{
    public class AnimationTests
    {
        [Fact]
        public void Animator_keeps_parameters_and_plays_and_cross_fades_states_over_frames()
        {
            using var t = new TestHost();
            var controller = new AnimatorController();
            controller.parameters.Add(new AnimatorParameter("Speed", AnimatorParameterType.Float) { defaultFloat = 0.5f });
            controller.states.Add(new AnimatorState("Idle", length: 1f, loop: true));
            controller.states.Add(new AnimatorState("Run", length: 0.5f, loop: true));
            controller.entryStates[0] = "Idle";
            var animator = new SceneObject("hero").AddComponent<Animator>();
            animator.controller = controller;

            // The value comes from the controller's default without a frame being stepped, so
            // assigning the controller is enough to set up its parameters.
            Assert.Equal(0.5f, animator.GetFloat("Speed"));
            animator.SetFloat("Speed", 2f);
            Assert.Equal(2f, animator.GetFloat(Animator.StringToHash("Speed")));
            animator.SetFloat("Speed", 4f, 1f, 0.25f); // damped: a quarter of the way
            // Damping moves the value by deltaTime / dampTime of the remaining way: 2 + (4 - 2) *
            // 0.25 / 1 = 2.5.
            Assert.Equal(2.5f, animator.GetFloat("Speed"));
            animator.SetInteger("Speed", 3); // wrong type: refused
            Assert.Equal(0, animator.GetInteger("Speed"));
            // The controller declares neither Jump nor Grounded. Setting them adds them, which is
            // why the list below has them after Speed in order of first use.
            animator.SetTrigger("Jump");
            Assert.True(animator.GetBool("Jump"));
            animator.ResetTrigger("Jump");
            Assert.False(animator.GetBool("Jump"));
            animator.SetBool("Grounded", true);
            Assert.Equal(new[] { "Speed", "Jump", "Grounded" }, animator.parameters.Select(p => p.name));
            Assert.Equal(Animator.StringToHash("Idle"), animator.GetCurrentAnimatorStateInfo(0).shortNameHash);
            // Names are hashed with their case, so a state or parameter must be spelt exactly as
            // declared.
            Assert.NotEqual(Animator.StringToHash("Idle"), Animator.StringToHash("idle"));

            t.Step(); // 1/60 s of Idle
            animator.CrossFadeInFixedTime("Run", 0.1f);
            Assert.True(animator.IsInTransition(0));
            Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Run"));
            // The fade of 0.1 s takes six frames, so a seventh step leaves it finished without
            // resting on rounding.
            t.Step(7);
            Assert.False(animator.IsInTransition(0));
            var run = animator.GetCurrentAnimatorStateInfo(0);
            Assert.True(run.IsName("Run"));
            // Seven frames are about 0.117 s, or 0.23 of Run's 0.5 s. The range leaves room for a
            // frame more.
            Assert.InRange(run.normalizedTime, 0.2f, 0.3f);

            animator.Play("Idle", 0, 0.5f);
            // Play takes effect at once: the new state and its time can be read before the next
            // step.
            Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
            animator.Play("Missing");
            // An unknown state name leaves the current state as it was.
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

            var bone = new SceneObject("head").transform;
            animator.SetBoneTransform(HumanBone.Head, bone);
            animator.SetBoneLocalRotation(HumanBone.Head, Quaternion.Euler(0, 30, 0));
            // The rotation reaches the bound transform directly, with no frame in between.
            Assert.True(bone.localRotation == Quaternion.Euler(0, 30, 0));
            animator.SetIKPosition(IKGoal.LeftHand, new Vector3(1, 2, 3));
            animator.SetIKPositionWeight(IKGoal.LeftHand, 2f);
            Assert.Equal(new Vector3(1, 2, 3), animator.GetIKPosition(IKGoal.LeftHand));
            // The weight of 2 set above is limited to 1.
            Assert.Equal(1f, animator.GetIKPositionWeight(IKGoal.LeftHand));
            animator.SetLookAtWeight(0.5f, 0.2f);
            // Only the first two weights were passed; the other three are the defaults.
            Assert.Equal((0.5f, 0.2f, 1f, 0f, 0.5f), animator.lookAtWeights);

            animator.Rebind();
            // Rebind drops the values set above: Speed is back at its default of 0.5 and Grounded
            // reads false.
            Assert.Equal(0.5f, animator.GetFloat("Speed"));
            Assert.False(animator.GetBool("Grounded"));
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        }

        [Fact]
        public void Animation_plays_fades_and_queues_clips_over_frames()
        {
            using var t = new TestHost();
            var anim = new SceneObject("door").AddComponent<Animation>();
            anim.clip = new AnimationClip("open", 0.1f, WrapMode.Once);
            anim.AddClip(new AnimationClip("idle", 1f, WrapMode.Loop), "idle");
            anim.AddClip(new AnimationClip("close", 0.1f, WrapMode.Once), "close");
            t.Step(); // plays automatically at start
            Assert.True(anim.IsPlaying("open"));
            // The clip lasts six frames. With the step above this makes eight, so it is over even
            // if rounding costs a frame.
            t.Step(7);
            Assert.False(anim.IsPlaying("open")); // once: stopped at its end

            Assert.True(anim.Play("idle"));
            anim.CrossFade("close", 0.05f);
            t.Step();
            // The fade takes 0.05 s, or three frames, so after one both clips are still partly
            // weighted. Four more steps complete it.
            Assert.True(anim["idle"]!.weight < 1f);
            Assert.True(anim["close"]!.weight > 0f);
            t.Step(4);
            Assert.False(anim.IsPlaying("idle"));

            var queued = anim.PlayQueued("open");
            Assert.NotNull(queued);
            Assert.False(queued!.enabled); // waits for close to finish
            // Close has played for five of its six frames here. The limit of 20 keeps the test
            // from hanging if it never ended; the check after the loop would then fail.
            for (int i = 0; i < 20 && anim.IsPlaying("close"); i++) t.Step();
            Assert.False(anim.IsPlaying("close"));
            Assert.True(queued.enabled); // started in the frame close ended
            // A plain queued play has no fade, so its weight is full from the first frame.
            Assert.Equal(1f, queued.weight);
            Assert.False(anim.Play("nothing"));
            anim.RemoveClip("idle");
            Assert.Null(anim.GetClip("idle"));
            anim.Stop();
            Assert.False(anim.isPlaying);
        }
    }
}
