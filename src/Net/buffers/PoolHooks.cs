using System;

namespace Net.System
{
    /// <summary>Where the pool meets the runtime services (logger and shared timer).</summary>
    internal static class PoolHooks
    {
        public static void LogError(string message) => Console.Error.WriteLine(message);

        public static void RegisterIdleCheck(Func<bool> check) { }
    }
}
