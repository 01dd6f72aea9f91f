/*
 * Holds a received call's target, method and arguments until Invoke runs it by reflection, which
 * wraps the method's own exception in a TargetInvocationException.
 */
using System.Reflection;

namespace Net.Share
{
    /// <summary>A received call queued for the main thread: only the arguments travel, never the receive buffer.</summary>
    public struct RPCData : IRPCData
    {
        private object? _target;
        private MethodInfo? _method;
        public object?[]? pars;

        public RPCData(object? target, MethodInfo? method, object?[]? pars)
        {
            _target = target;
            _method = method;
            this.pars = pars;
        }

        public object? target { get => _target; set => _target = value; }
        public MethodInfo? method { get => _method; set => _method = value; }

        /// <summary>
        /// This is the signature, not the bare name: void Add(int, int) gives "Void Add(Int32,
        /// Int32)".
        /// </summary>
        public string name => _method?.ToString() ?? string.Empty;

        public void Invoke()
        {
            // A default record has no method and does nothing; otherwise pars must match the
            // parameter count.
            if (_method != null)
                _method.Invoke(_target, pars);
        }

        public override string ToString() => string.Format("{0}->{1}", _target, _method);
    }
}
