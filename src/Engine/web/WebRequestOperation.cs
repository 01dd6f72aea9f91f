using System;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;

namespace Engine
{
    /// <summary>
    /// A sent <see cref="WebRequest"/>. <see cref="isDone"/> turns true, and <see cref="completed"/> runs, on the
    /// main thread during a frame; yield it from a coroutine or await it to wait for the end.
    /// </summary>
    public sealed class WebRequestOperation
    {
        private readonly TaskCompletionSource _done = new();
        private Action<WebRequestOperation>? _completed;
        private volatile bool _isDone;
        private volatile bool _abandoned;

        internal WebRequestOperation(WebRequest request) => webRequest = request;

        public WebRequest webRequest { get; }

        public bool isDone => _isDone;

        /// <summary>Fraction of the body received, 0..1 (0 while the length is unknown, 1 once done).</summary>
        public float progress => _isDone ? 1f : webRequest.downloadProgress;

        /// <summary>Runs once on completion; a handler added after completion runs at once.</summary>
        public event Action<WebRequestOperation>? completed
        {
            add
            {
                if (value == null || _abandoned) return;
                if (_isDone)
                {
                    if (!_abandoned)
                        value(this);
                    return;
                }
                lock (_done) _completed += value;
                if (_isDone) Fire();
            }
            remove
            {
                lock (_done) _completed -= value;
            }
        }

        /// <summary>Completes together with the request, whatever its result.</summary>
        public Task Task => _done.Task;

        public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

        internal void Complete()
        {
            _isDone = true;
            Fire();
            _done.TrySetResult();
        }

        /// <summary>Ends the operation of a disposed request: waiters resume, handlers are dropped unrun.</summary>
        internal void Abandon()
        {
            _abandoned = true;
            _isDone = true;
            lock (_done) _completed = null;
            _done.TrySetResult();
        }

        private void Fire()
        {
            Action<WebRequestOperation>? handlers;
            lock (_done)
            {
                handlers = _completed;
                _completed = null;
            }
            if (handlers == null || _abandoned) return;
            foreach (Action<WebRequestOperation> h in handlers.GetInvocationList())
                EngineRuntime.Guard(() => h(this), "web request completion handler");
        }
    }
}
