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
            FrameLoop.Reset();
            Context.Clear();
        }

        public static void RunStartPhase() { }
        public static void RunUpdatePhase() { }
        public static void RunCoroutinePhase() => Context.Drain();
        public static void RunLateUpdatePhase() { }
        public static void EndOfFrame() { }
        public static void LoadFirstScene(string name) { _ = name; }
        public static void Quit() { }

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
