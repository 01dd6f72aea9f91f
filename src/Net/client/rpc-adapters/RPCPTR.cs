using System;
using System.Reflection;

namespace Net.Adapter
{
    /// <summary>
    /// The invoker of one marked method: made once per method and registry, shared by every target of the type;
    /// the target travels with each call.
    /// </summary>
    public class RPCPTR
    {
        /// <summary>The command of the method's RPC attribute.</summary>
        public byte cmd;
        /// <summary>The reflected method; only the reflection invoker fills it.</summary>
        public MethodInfo? method;

        /// <summary>The callable type this invoker accepts in <see cref="SetPtr"/>.</summary>
        public virtual Type? GetActionType => null;

        public virtual void SetPtr(Delegate? ptr) { }

        public virtual void Invoke(object? target, object?[]? pars) { }

        /// <summary>
        /// Argument i as T: an argument of another type raises an invalid-cast error, a missing one an index error;
        /// null gives T's default, as a reflection call does.
        /// </summary>
        protected static T Arg<T>(object?[]? pars, int i)
        {
            if (pars == null || (uint)i >= (uint)pars.Length)
                throw new IndexOutOfRangeException(string.Format(Net.Client.ClientLog.TooFewArguments, i + 1));
            var value = pars[i];
            return value == null ? default! : (T)value;
        }
    }

    /// <summary>A method that returns a value, or has no typed form: called by reflection, its result dropped.</summary>
    public class RPCPTRMethod : RPCPTR
    {
        public override void Invoke(object? target, object?[]? pars) => method!.Invoke(target, pars);
    }

    /// <summary>A void method without parameters; the arguments are not read.</summary>
    public class RPCPTRNull : RPCPTR
    {
        public Action<object?>? ptr;

        public override Type? GetActionType => typeof(Action<object?>);

        public override void SetPtr(Delegate? ptr) => this.ptr = ptr as Action<object?>;

        public override void Invoke(object? target, object?[]? pars) => ptr!(target);
    }
}
