using System;
using Xunit;

namespace Engine.Tests.Anim
{
    /// <summary>Clips and checks the animation tests share; frames are 1/8 s so the times add up exactly.</summary>
    internal static class AnimKit
    {
        public const float Frame = 0.125f;

        public static void Advance(this TestHost t, int frames = 1)
        {
            for (int i = 0; i < frames; i++) t.Host.Step(Frame);
        }

        public static AnimationClip Clip(string name, WrapMode mode, params (string Path, Type Type, string Property, AnimationCurve Curve)[] curves)
        {
            var clip = new AnimationClip(name) { wrapMode = mode };
            foreach (var (path, type, property, curve) in curves) clip.SetCurve(path, type, property, curve);
            return clip;
        }

        /// <summary>A clip of <paramref name="length"/> seconds that moves the object's x from <paramref name="from"/> to <paramref name="to"/>.</summary>
        public static AnimationClip MoveX(string name, float from, float to, float length = 1f, WrapMode mode = WrapMode.Default) =>
            Clip(name, mode, ("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, from, length, to)));

        /// <summary>A clip of <paramref name="length"/> seconds that holds the object's x at <paramref name="x"/>.</summary>
        public static AnimationClip HoldX(string name, float x, float length = 1f, WrapMode mode = WrapMode.Loop) =>
            Clip(name, mode, ("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0f, length, x)));

        public static void Near(float expected, float actual, string what, float tolerance = 1e-4f) =>
            Assert.True(MathF.Abs(expected - actual) <= tolerance, what + ": expected " + expected + ", got " + actual);
    }
}
