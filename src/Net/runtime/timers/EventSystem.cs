/*
 * Scales integer millisecond delays to seconds and forwards them to the timer in
 * ThreadManager.Event, which returns the id that RemoveEvent later takes.
 */
using System;
using Net.System;

namespace Net.Event
{
    /// <summary>Millisecond delays on the shared timer (turned into seconds as 0.001 * ms in single precision).</summary>
    public class EventSystem
    {
        public static int AddEvent(int millisecondsTimeout, Action action)
        {
            return ThreadManager.Event.AddEvent(millisecondsTimeout * 0.001f, action);
        }

        public static int AddEvent(int millisecondsTimeout, Action<object?> action, object? obj)
        {
            return ThreadManager.Event.AddEvent(millisecondsTimeout * 0.001f, action, obj);
        }

        /// <summary>
        /// Here time is also in milliseconds, so 1500 becomes 1.5 seconds; the callback returns
        /// true to run again, false to end the event.
        /// </summary>
        public static int AddEvent(int time, Func<object?, bool> action, object? obj)
        {
            return ThreadManager.Event.AddEvent(time * 0.001f, action, obj);
        }

        public static void RemoveEvent(int actionId)
        {
            ThreadManager.Event.RemoveEvent(actionId);
        }
    }
}
