using System;
using System.Reflection;

namespace Net.Share
{
    /// <summary>A registered method called through reflection.</summary>
    public struct RPCMethod : IRPCMethod
    {
        private object? _target;
        private MethodInfo? _method;
        private byte _cmd;

        public RPCMethod(object? target, MethodInfo? method) : this(target, method, 0)
        {
        }

        public RPCMethod(object? target, MethodInfo? method, byte cmd)
        {
            _target = target;
            _method = method;
            _cmd = cmd;
        }

        public RPCMethod(Action action) : this()
        {
            AddMethodEvent(action);
        }

        public object? target { get => _target; set => _target = value; }
        public MethodInfo? method { get => _method; set => _method = value; }
        public byte cmd { get => _cmd; set => _cmd = value; }

        public string Name => _method?.ToString() ?? string.Empty;

        /// <summary>Points the record at a parameterless callable: its bound object and its method, command 0.</summary>
        public void AddMethodEvent(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            _target = action.Target;
            _method = action.Method;
            _cmd = 0;
        }

        /// <summary>Calls the method; an argument count that does not match raises <see cref="TargetParameterCountException"/>.</summary>
        public void Invoke(object?[]? pars) => _method!.Invoke(_target, pars);

        public void Invoke() => _method!.Invoke(_target, null);

        public override string ToString() => _method?.ToString() ?? string.Empty;
    }
}
