using System;
using System.Threading;
using Net.System;

namespace Net.Event
{
    /// <summary>
    /// Timed callbacks on a millisecond clock that advances only when the owner pumps it
    /// (<see cref="UpdateEvent"/> or the fixed-rate <see cref="UpdateEventFixed(uint, bool)"/>).
    /// One thread pumps; any thread may add, look up or remove events.
    /// </summary>
    public partial class TimerEvent
    {
        public FastListSafe<Event> events = new FastListSafe<Event>();
        int eId = 1000;
        ulong time;
        uint frame;
        uint startTick;
        uint nextTick;

        public TimerEvent() : this(TickCount)
        {
        }

        /// <summary>A list whose first one-second window starts at <paramref name="tick"/>.</summary>
        internal TimerEvent(uint tick)
        {
            startTick = tick;
            nextTick = unchecked(tick + 1000);
        }

        /// <summary>The system's millisecond tick count as a wrapping unsigned 32-bit value.</summary>
        internal static uint TickCount => unchecked((uint)Environment.TickCount64);

        /// <summary>The clock in milliseconds.</summary>
        internal ulong Time => Volatile.Read(ref time);

        // A delay in seconds, turned into milliseconds in single precision as callers have always seen it
        // (1.5 s -> 1500 ms), then added to the clock in whole milliseconds. Adding it in single precision
        // would put due times on a 2 ms grid after 4.7 hours of clock, 4 ms after 9.3 hours, and so on.
        static ulong SecondsToMilliseconds(float seconds)
        {
            float p = seconds * 1000f;
            if (!(p > 0f))
                return 0;
            if (p >= 18446744073709551615f)
                return ulong.MaxValue;
            return (ulong)p;
        }

        int Append(string? name, ulong dueTime, ulong period, int invokeNum, object? obj, EventAction action)
        {
            var e = new Event
            {
                name = name,
                time = dueTime,
                timeMax = period,
                invokeNum = invokeNum,
                obj = obj,
                action = action,
                eventId = Interlocked.Increment(ref eId),
            };
            action.Event = e;
            events.Add(e);
            Changed?.Invoke();
            return e.eventId;
        }

        ulong DueIn(ulong milliseconds)
        {
            var now = Time;
            var due = now + milliseconds;
            return due < now ? ulong.MaxValue : due;
        }

        public int AddEvent(float time, Action action, bool isAsync = false)
        {
            return Append(null, DueIn(SecondsToMilliseconds(time)), 0, 0, null, new EventAction1(action, isAsync));
        }

        public int AddEvent(float time, Action<object?> action, object? obj, bool isAsync = false)
        {
            return Append(null, DueIn(SecondsToMilliseconds(time)), 0, 0, obj, new EventAction2(action, isAsync));
        }

        public int AddEvent(float time, int invokeNum, Action<object?> action, object? obj, bool isAsync = false)
        {
            var p = SecondsToMilliseconds(time);
            return Append(null, DueIn(p), p, invokeNum, obj, new EventAction2(action, isAsync));
        }

        public int AddEvent(float time, Func<bool> action, bool isAsync = false)
        {
            var p = SecondsToMilliseconds(time);
            return Append(string.Empty, DueIn(p), p, 0, null, new EventAction3(action, isAsync));
        }

        public int AddEvent(string name, float time, Func<bool> action, bool isAsync = false)
        {
            var p = SecondsToMilliseconds(time);
            return Append(name, DueIn(p), p, 0, null, new EventAction3(action, isAsync));
        }

        public int AddEvent(string name, int time, Func<bool> action, bool isAsync = false)
        {
            // A negative millisecond delay is due at once and repeats at every pass, as a period of 0 would.
            ulong p = time > 0 ? (ulong)time : 0;
            return Append(name, DueIn(p), p, 0, null, new EventAction3(action, isAsync));
        }

        public int AddEvent(float time, Func<object?, bool> action, object? obj, bool isAsync = false)
        {
            var p = SecondsToMilliseconds(time);
            return Append(null, DueIn(p), p, 0, obj, new EventAction4(action, isAsync));
        }

        /// <summary>Advances the clock by <paramref name="interval"/> ms and runs every due event once.</summary>
        public void UpdateEvent(uint interval = 17)
        {
            Volatile.Write(ref time, time + interval);
            var list = events;
            int n = list._size;
            if (n == 0)
                return;
            for (int i = 0; i < n;)
            {
                // Re-read the array each time: an append from another thread may have moved the list to a
                // larger array; the old one stays readable, but removals must address the current one.
                var items = list._items;
                if (i >= items.Length)
                    break;
                var e = items[i];
                if (e == null)
                {
                    i++;
                    continue;
                }
                try
                {
                    if (e.isRemove)
                    {
                        lock (list.SyncRoot)
                        {
                            // A Clear from another thread during the pass may have put a new event here.
                            if (i < list._size && ReferenceEquals(list._items[i], e))
                                list.RemoveAt(i);
                            else
                                i++;
                            n = list._size;
                        }
                        continue;
                    }
                    if (Volatile.Read(ref time) >= e.time)
                        e.action.Invoke();
                }
                catch (Exception ex)
                {
                    NDebug.LogError(Net.Helper.RuntimeTexts.Kept.TimerFailed + ex);
                }
                i++;
            }
        }

        public void UpdateEventFixed(uint interval = 17, bool sleep = false)
        {
            UpdateEventFixed(TickCount, interval, sleep);
        }

        /// <summary>
        /// One call of the fixed-rate pump: 1000 / <paramref name="interval"/> steps of <paramref name="interval"/> ms
        /// per one-second window of the tick count; a late pump gets the window's missing steps at its end.
        /// </summary>
        public void UpdateEventFixed(uint tick, uint interval, bool sleep = false)
        {
            if (PumpFixed(tick, interval) && sleep)
                Thread.Sleep(1);
        }

        /// <summary>The fixed-rate pump without its sleep; true when the caller is ahead of schedule and may wait 1 ms.</summary>
        internal bool PumpFixed(uint tick, uint interval) => Pump(tick, interval, 1);

        /// <summary>
        /// As <see cref="PumpFixed"/>, but a caller that slept gets every step it is owed in this window in one pass
        /// rather than one step a call, so a thread that sleeps until its next event wakes with the clock on time.
        /// The window still holds 1000 / <paramref name="interval"/> steps.
        /// </summary>
        internal bool PumpCatchUp(uint tick, uint interval) => Pump(tick, interval, uint.MaxValue);

        bool Pump(uint tick, uint interval, uint maxSteps)
        {
            unchecked
            {
                uint steps = interval == 0 ? 0 : 1000 / interval;
                if (tick >= nextTick)
                {
                    if (frame < steps)
                        UpdateEvent((steps - frame) * interval);
                    frame = 0;
                    startTick = tick;
                    nextTick = tick > uint.MaxValue - 1000 ? uint.MaxValue : tick + 1000;
                    return false;
                }
                if (frame >= steps || tick - startTick < frame * interval)
                {
                    UpdateEvent(0);
                    // A tick count that jumped back or wrapped ends the window at the next call.
                    if (nextTick - tick >= 2000)
                        nextTick = tick;
                    return true;
                }
                // Steps 0 to elapsed / interval of the window are due by now, never more than the window holds.
                uint owed = Math.Min(steps, (tick - startTick) / interval + 1) - frame;
                uint k = Math.Max(1, Math.Min(owed, maxSteps));
                UpdateEvent(k * interval);
                frame += k;
                return false;
            }
        }

        /// <summary>
        /// Milliseconds of the clock until the earliest event but <paramref name="exceptEventId"/> is due: 0 when one is
        /// due now (or runs at every pass), -1 when there is none. What a pumping thread may sleep before its next pass.
        /// </summary>
        internal long NextDueIn(int exceptEventId = 0)
        {
            var items = events._items;
            int n = Math.Min(events._size, items.Length);
            ulong now = Time;
            long best = -1;
            for (int i = 0; i < n; i++)
            {
                var e = items[i];
                if (e == null || e.isRemove || e.eventId == exceptEventId)
                    continue;
                ulong due = e.time;
                long d = due <= now ? 0 : (long)Math.Min(due - now, int.MaxValue);
                // An asynchronous run in flight moves its due time when it ends: look again soon.
                if (e.action.IsAsync && !e.action.IsCompleted)
                    d = Math.Min(d, 1);
                best = best < 0 ? d : Math.Min(best, d);
                if (best == 0)
                    break;
            }
            return best;
        }

        /// <summary>Called after an event is added or re-armed, on the caller's thread: lets a sleeping pump wake.</summary>
        internal Action? Changed { get; set; }

        /// <summary>The first event in list order with this id, flagged ones included; null when there is none.</summary>
        public Event? GetEvent(int eventId)
        {
            var items = events._items;
            int n = Math.Min(events._size, items.Length);
            for (int i = 0; i < n; i++)
            {
                var e = items[i];
                if (e != null && e.eventId == eventId)
                    return e;
            }
            return null;
        }

        public void RemoveEvent(int eventId)
        {
            var e = GetEvent(eventId);
            if (e != null)
                e.isRemove = true;
        }

        public void ResetTimeInterval(int eventID, ulong interval)
        {
            var e = GetEvent(eventID);
            if (e == null)
                return;
            e.timeMax = interval;
            e.time = DueIn(interval);
            Changed?.Invoke();
        }

        /// <summary>
        /// Kept for callers; it changes nothing. An asynchronous event's in-flight flag is cleared only by the run
        /// that raised it, when that run ends, so stopping the pump while a run is in flight cannot let a later
        /// pass start the same event a second time beside it.
        /// </summary>
        public void ResetEvents()
        {
        }

        public void Clear()
        {
            events.Clear();
        }
    }
}
