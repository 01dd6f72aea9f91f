using System;

namespace Engine
{
    /// <summary>The engine's main thread: the thread that started the host and steps its frames.</summary>
    public static class MainThread
    {
        private static volatile int _id = -1;

        /// <summary>Managed thread id of the main thread, or -1 before a host has started.</summary>
        public static int Id => _id;

        public static bool IsCurrent => _id == Environment.CurrentManagedThreadId;

        internal static void Set(int id) => _id = id;
    }
}
