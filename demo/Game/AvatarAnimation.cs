using Engine;
using Engine.Window;

namespace Game
{
    /// <summary>The avatar's animator: it stands, and on the "Jump" trigger it hops once (stretch up, squash, settle).</summary>
    internal static class AvatarAnimation
    {
        public const string JumpTrigger = "Jump";
        private const float JumpSeconds = 0.6f;

        public static AnimatorController Controller()
        {
            var stand = new AnimationClip("Stand") { wrapMode = WrapMode.Loop };
            stand.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Constant(0, 1, 1f));
            var jump = new AnimationClip("Jump") { wrapMode = WrapMode.Once };
            jump.SetCurve("", typeof(Transform), "localScale.y",
                AnimationCurve.Polyline((0, 1f), (0.15f, 1.45f), (0.4f, 0.75f), (JumpSeconds, 1f)));
            jump.SetCurve("", typeof(ShapeRenderer), "color.r", AnimationCurve.Polyline((0, 0.95f), (0.2f, 1f), (JumpSeconds, 0.95f)));

            var controller = new AnimatorController();
            controller.AddParameter(JumpTrigger, AnimatorParameterType.Trigger);
            var standState = controller.AddState("Stand", stand);
            var jumpState = controller.AddState("Jump", jump);
            var up = standState.AddTransition(jumpState);
            up.duration = 0.05f;
            up.AddCondition(AnimatorConditionMode.If, 0, JumpTrigger);
            var down = jumpState.AddTransition(standState);
            down.hasExitTime = true;
            down.exitTime = 1f;
            down.duration = 0.05f;
            return controller;
        }
    }
}
