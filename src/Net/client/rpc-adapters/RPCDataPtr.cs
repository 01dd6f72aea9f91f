/*
 * Keeps a received call's target and arguments together with its typed invoker, so the call can
 * wait in a queue of IRPCData and later run without another lookup.
 */
using System.Reflection;
using Net.Share;

namespace Net.Adapter
{
    /// <summary>A received call queued for the main thread, called through the method's typed invoker.</summary>
    public struct RPCDataPtr : IRPCData
    {
        private object? _target;
        private MethodInfo? _method;
        public RPCPTR? ptr;
        public object?[]? pars;

        public RPCDataPtr(object? target, MethodInfo? method, RPCPTR? ptr, object?[]? pars)
        {
            _target = target;
            _method = method;
            this.ptr = ptr;
            this.pars = pars;
        }

        public object? target { get => _target; set => _target = value; }
        public MethodInfo? method { get => _method; set => _method = value; }

        public string name => _method?.ToString() ?? string.Empty;

        /// <summary>
        /// Only ptr decides what runs: _method serves name and ToString, so setting method does not
        /// redirect the call. Without a ptr nothing happens and no error is raised.
        /// </summary>
        public void Invoke() => ptr?.Invoke(_target, pars);

        public override string ToString() => string.Format("{0}->{1}", _target, _method);
    }
}
