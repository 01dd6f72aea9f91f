using Net.System;

namespace Net.Event
{
    /// <summary>The per-frame step that pumps the shared timer in the main-thread-tick mode.</summary>
    public class PlayerLoopRunner
    {
        public void Run()
        {
            ThreadManager.Run(ThreadManager.Interval);
        }
    }
}
