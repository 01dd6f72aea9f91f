using System;
using System.Reflection;
using Net.Event;

namespace Net.Serialize
{
    /// <summary>
    /// Where the call serializers report a body they cannot read or write. A peer can send failing bodies at
    /// will, so a receive or send road routes the lines, for the time of one call, to its own bounded fault log
    /// (<see cref="To"/>); outside such a route they go to the framework's error log. Either way a failure costs one
    /// line with its kind and message; its stack goes to the debug output only.
    /// </summary>
    internal static class SerializeFaults
    {
        [ThreadStatic]
        static Action<string>? route;

        /// <summary>Sends this thread's serializer faults to <paramref name="report"/> until the result is disposed.</summary>
        public static Route To(Action<string>? report)
        {
            var previous = route;
            route = report;
            return new Route(previous);
        }

        /// <summary>Restores the route that was in place before <see cref="To"/>.</summary>
        internal readonly struct Route : IDisposable
        {
            readonly Action<string>? previous;

            internal Route(Action<string>? previous) => this.previous = previous;

            public void Dispose() => route = previous;
        }

        /// <summary><paramref name="text"/> followed by the failure's kind and message.</summary>
        internal static void Report(string text, Exception ex)
        {
            var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            global::System.Diagnostics.Debug.WriteLine(text + cause);
            Report(text + cause.GetType().FullName + ": " + cause.Message);
        }

        internal static void Report(string line)
        {
            var to = route;
            if (to != null)
                to(line);
            else
                NDebug.LogError(line);
        }
    }
}
