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

        public override void Post(SendOrPostCallback d, object? state)
        {
            ArgumentNullException.ThrowIfNull(d);
            _queue.Enqueue((d, state));
        }

        public override void Send(SendOrPostCallback d, object? state)
        {
            ArgumentNullException.ThrowIfNull(d);
            if (MainThread.IsCurrent)
            {
                d(state);
                return;
            }
            using var done = new ManualResetEventSlim();
            Exception? failure = null;
            Post(_ =>
            {
                try { d(state); }
                catch (Exception e) { failure = e; }
                finally { done.Set(); }
            }, null);
            done.Wait();
            if (failure != null) throw new InvalidOperationException("Main-thread call failed.", failure);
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

        public void Clear() => _queue = new ConcurrentQueue<(SendOrPostCallback, object?)>();
    }
}
