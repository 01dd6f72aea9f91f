using System;
using System.Threading;

namespace Net.Event
{
    public partial class TimerEvent
    {
        /// <summary>One timed callback. Its fields are written by the pump, by pool workers and by callers without a lock.</summary>
        public class Event
        {
            public string? name;
            /// <summary>Due time on the owner's clock, in ms.</summary>
            public ulong time;
            public EventAction action = null!;
            public object? obj;
            /// <summary>Runs left for callbacks without result: -1 for ever, n >= 1 that many, anything else one run.</summary>
            public int invokeNum;
            internal ulong timeMax;
            internal int eventId;
            volatile bool removeFlag;

            /// <summary>A flagged event never runs again and leaves the list at the next pass that reaches it.</summary>
            internal bool isRemove
            {
                get => removeFlag;
                set => removeFlag = value;
            }

            public void SetIntervalTime(uint value)
            {
                timeMax = value;
            }

            public override string ToString() => name ?? string.Empty;
        }

        /// <summary>The callback of an event; an asynchronous one runs on the thread pool, never twice at once.</summary>
        public abstract class EventAction : IThreadPoolWorkItem
        {
            public Event Event = null!;
            public bool IsAsync;
            volatile bool isCompleted = true;

            /// <summary>True while no asynchronous run is in flight.</summary>
            public bool IsCompleted
            {
                get => isCompleted;
                set => isCompleted = value;
            }

            protected EventAction(bool isAsync)
            {
                IsAsync = isAsync;
            }

            public virtual void Invoke()
            {
                if (!IsAsync)
                {
                    RunOnce();
                    return;
                }
                if (!IsCompleted)
                    return;
                IsCompleted = false;
                try
                {
                    ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                }
                catch
                {
                    IsCompleted = true; // no run was queued, so none will clear the flag
                    throw;
                }
            }

            /// <summary>The body of an asynchronous run; <paramref name="args"/> carries nothing.</summary>
            public virtual void WorkExecute(object? args)
            {
                try
                {
                    RunOnce();
                }
                catch (Exception ex)
                {
                    NDebug.LogError(ex);
                }
                finally
                {
                    IsCompleted = true;
                }
            }

            void IThreadPoolWorkItem.Execute() => WorkExecute(null);

            /// <summary>Calls the callback and moves the event on; a failure leaves the event as it was.</summary>
            protected abstract void RunOnce();

            // A pooled run of a counted callback uses up its run even when the callback fails.
            protected void WorkExecuteCounted(Action call)
            {
                try
                {
                    try
                    {
                        call();
                    }
                    catch (Exception ex)
                    {
                        NDebug.LogError(ex);
                    }
                    AfterCountedRun();
                }
                finally
                {
                    IsCompleted = true;
                }
            }

            // Counted runs: -1 repeats for ever, otherwise the event is flagged once its runs are used up.
            protected void AfterCountedRun()
            {
                var e = Event;
                if (e.invokeNum == -1)
                {
                    e.time += e.timeMax;
                    return;
                }
                e.invokeNum--;
                if (e.invokeNum <= 0)
                    e.isRemove = true;
                else
                    e.time += e.timeMax;
            }

            protected void AfterRepeatingRun(bool again)
            {
                var e = Event;
                if (again)
                    e.time += e.timeMax;
                else
                    e.isRemove = true;
            }

            public override string ToString() => Event?.ToString() ?? string.Empty;
        }

        public class EventAction1 : EventAction
        {
            public Action action;

            public EventAction1(Action action, bool isAsync) : base(isAsync) { this.action = action; }

            protected override void RunOnce()
            {
                action();
                AfterCountedRun();
            }

            public override void WorkExecute(object? args) => WorkExecuteCounted(action);
        }

        public class EventAction2 : EventAction
        {
            public Action<object?> action;

            public EventAction2(Action<object?> action, bool isAsync) : base(isAsync) { this.action = action; }

            protected override void RunOnce()
            {
                action(Event.obj);
                AfterCountedRun();
            }

            public override void WorkExecute(object? args) => WorkExecuteCounted(() => action(Event.obj));
        }

        public class EventAction3 : EventAction
        {
            public Func<bool> action;

            public EventAction3(Func<bool> action, bool isAsync) : base(isAsync) { this.action = action; }

            protected override void RunOnce() => AfterRepeatingRun(action());
        }

        public class EventAction4 : EventAction
        {
            public Func<object?, bool> action;

            public EventAction4(Func<object?, bool> action, bool isAsync) : base(isAsync) { this.action = action; }

            protected override void RunOnce() => AfterRepeatingRun(action(Event.obj));
        }
    }
}
