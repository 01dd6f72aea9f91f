using System;

namespace Engine
{
    /// <summary>
    /// The per-frame update loop. <see cref="Current"/> starts with the engine's own phases; code may read it,
    /// append steps and <see cref="Set"/> it back. Every frame the host runs the steps in order on the main thread;
    /// a failing step is logged and the frame goes on with the next one.
    /// </summary>
    public static class FrameLoop
    {
        /// <summary>Calls the start entry point of components created since they were last run.</summary>
        public sealed class StartPhase { }
        /// <summary>Calls the per-frame update entry point of enabled components.</summary>
        public sealed class UpdatePhase { }
        /// <summary>Resumes coroutines and the continuations of frame tasks.</summary>
        public sealed class CoroutinePhase { }
        /// <summary>Advances animators and animations by the frame's time and applies their clips.</summary>
        public sealed class AnimationPhase { }
        /// <summary>Calls the late update entry point of enabled components.</summary>
        public sealed class LateUpdatePhase { }

        private static readonly object Gate = new();
        private static FrameStep[] _steps = DefaultSteps();

        /// <summary>A copy of the steps in the order they run.</summary>
        public static FrameStep[] Current
        {
            get
            {
                lock (Gate) return (FrameStep[])_steps.Clone();
            }
        }

        /// <summary>Replaces the loop. Takes effect from the next frame.</summary>
        public static void Set(FrameStep[] steps)
        {
            ArgumentNullException.ThrowIfNull(steps);
            foreach (var s in steps)
            {
                if (s == null || s.Label == null || s.Update == null)
                    throw new ArgumentException("A frame step needs a label and an update action.", nameof(steps));
            }
            lock (Gate) _steps = (FrameStep[])steps.Clone();
        }

        /// <summary>Appends one step after all current steps.</summary>
        public static void Append(FrameStep step)
        {
            ArgumentNullException.ThrowIfNull(step);
            lock (Gate)
            {
                var next = new FrameStep[_steps.Length + 1];
                _steps.CopyTo(next, 0);
                next[^1] = step;
                Set(next);
            }
        }

        internal static FrameStep[] Snapshot()
        {
            lock (Gate) return _steps;
        }

        internal static void Reset()
        {
            lock (Gate) _steps = DefaultSteps();
        }

        internal static void RunFrame()
        {
            foreach (var step in Snapshot())
            {
                try
                {
                    step.Update();
                }
                catch (Exception e)
                {
                    Log.Error("frame step " + step.Label.Name + " failed: " + e);
                }
            }
        }

        private static FrameStep[] DefaultSteps() =>
        [
            new FrameStep(typeof(StartPhase), () => EngineRuntime.RunStartPhase()),
            new FrameStep(typeof(UpdatePhase), () => EngineRuntime.RunUpdatePhase()),
            new FrameStep(typeof(CoroutinePhase), () => EngineRuntime.RunCoroutinePhase()),
            new FrameStep(typeof(AnimationPhase), () => EngineRuntime.RunAnimationPhase()),
            new FrameStep(typeof(LateUpdatePhase), () => EngineRuntime.RunLateUpdatePhase()),
        ];
    }
}
