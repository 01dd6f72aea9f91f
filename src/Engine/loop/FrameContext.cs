using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Engine
{
    /// <summary>
    /// The main thread's synchronisation context: work posted from any thread runs on the main thread
    /// in the coroutine phase of the next frame, which is how awaits on the main thread come back to it.
    /// </summary>
    internal sealed class FrameContext : SynchronizationContext
    {
        private ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
        private int _generation;

        public override void Post(SendOrPostCallback d, object? state)
        {
            ArgumentNullException.ThrowIfNull(d);
            _queue.Enqueue((d, state));
        }

        /// <summary>
        /// Runs <paramref name="d"/> on the main thread and waits for it. Fails instead of waiting for ever when
        /// no host is running, or the host stops before it ran the call.
        /// </summary>
        public override void Send(SendOrPostCallback d, object? state)
        {
            ArgumentNullException.ThrowIfNull(d);
            if (MainThread.IsCurrent)
            {
                d(state);
                return;
            }
            var call = new SentCall(d, state);
            int generation = Volatile.Read(ref _generation);
            Post(static s => ((SentCall)s!).Run(), call);
            while (!call.Done.Wait(SendCheckPeriod))
            {
                // Nobody drains the queue without a host, and a host's end drops what it queued;
                // a call nobody took yet is then withdrawn.
                bool stranded = !HeadlessHost.AnyActive || Volatile.Read(ref _generation) != generation;
                if (stranded && call.Withdraw()) break;
            }
            if (call.Withdrawn) throw new InvalidOperationException("The main thread is not running frames; the call did not run.");
            call.Done.Dispose();
            if (call.Failure != null) throw new InvalidOperationException("Main-thread call failed.", call.Failure);
        }

        private static readonly TimeSpan SendCheckPeriod = TimeSpan.FromMilliseconds(50);

        private sealed class SentCall(SendOrPostCallback callback, object? state)
        {
            private const int Pending = 0, Running = 1, Cancelled = 2;
            private int _state;

            public ManualResetEventSlim Done { get; } = new();
            public Exception? Failure { get; private set; }
            public bool Withdrawn => Volatile.Read(ref _state) == Cancelled;

            public void Run()
            {
                if (Interlocked.CompareExchange(ref _state, Running, Pending) != Pending) return;
                try { callback(state); }
                catch (Exception e) { Failure = e; }
                finally { Done.Set(); }
            }

            public bool Withdraw() => Interlocked.CompareExchange(ref _state, Cancelled, Pending) == Pending;
        }

        public override SynchronizationContext CreateCopy() => this;

        /// <summary>Runs what was queued before this call; work queued while it runs waits for the next frame.</summary>
        public void Drain()
        {
            int count = _queue.Count;
            for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    Log.Error("main-thread job failed: " + e);
                }
            }
        }

        public void Clear()
        {
            _queue = new ConcurrentQueue<(SendOrPostCallback, object?)>();
            Interlocked.Increment(ref _generation);
        }
    }
}
