using System;

namespace Engine
{
    /// <summary>Ties the frame phases, the main-thread queue and the scene state together for the host.</summary>
    internal static class EngineRuntime
    {
        public static FrameContext Context { get; } = new();

        public static void Reset()
        {
            Time.Reset();
            Application.Reset();
            FrameLoop.Reset();
            Context.Clear();
            FrameTask.Reset();
            SceneRuntime.Reset();
        }

        public static void RunStartPhase() => SceneRuntime.RunStartPhase();
        public static void RunUpdatePhase() => SceneRuntime.RunUpdatePhase();

        public static void RunCoroutinePhase()
        {
            FrameTask.ReleaseWaiters();
            Context.Drain();
            Coroutines.ResumeAll();
        }

        public static void RunAnimationPhase() => SceneRuntime.RunAnimationPhase();
        public static void RunLateUpdatePhase() => SceneRuntime.RunLateUpdatePhase();
        public static void EndOfFrame() => SceneRuntime.EndOfFrame();
        public static void LoadFirstScene(string name) => Scenes.Load(name);
        public static void Quit() => SceneRuntime.Quit();

        /// <summary>
        /// Scene changes belong to the main thread while a host runs; from another thread they would race the
        /// frame, so they fail at once instead. Without a host (tools, plain tests) any thread may build scenes.
        /// </summary>
        public static void CheckMainThread(string what)
        {
            if (HeadlessHost.AnyActive && !MainThread.IsCurrent)
                throw new InvalidOperationException(what + " can only be called from the main thread.");
        }

        /// <summary>Runs user code from an entry point; a failure is logged and never stops the frame.</summary>
        public static void Guard(Action action, string what)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error(what + " failed: " + e);
            }
        }
    }
}
