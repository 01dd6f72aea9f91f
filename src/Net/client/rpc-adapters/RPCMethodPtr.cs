/*
 * Binds one target to the invoker shared by its type, so a caller holding this record supplies
 * just the arguments, and cmd tells the dispatcher where to run it.
 */
using System.Reflection;
using Net.Share;

namespace Net.Adapter
{
    /// <summary>A registered method of one target, called through its type's shared invoker.</summary>
    public struct RPCMethodPtr : IRPCMethod
    {
        private byte _cmd;
        private object? _target;
        private MethodInfo? _method;
        public RPCPTR ptr;

        public RPCMethodPtr(object? target, MethodInfo? method, byte cmd, RPCPTR ptr)
        {
            _target = target;
            _method = method;
            _cmd = cmd;
            this.ptr = ptr;
        }

        public byte cmd { get => _cmd; set => _cmd = value; }
        public object? target { get => _target; set => _target = value; }
        public MethodInfo? method { get => _method; set => _method = value; }

        public string Name => _method?.ToString() ?? string.Empty;

        public void Invoke(object?[]? pars) => ptr.Invoke(_target, pars);

        /// <summary>
        /// The null array suits a parameterless method, whose invoker does not read it; an invoker
        /// that reads its arguments through Arg raises IndexOutOfRangeException.
        /// </summary>
        public void Invoke() => ptr.Invoke(_target, null);
    }
}
