using System;
using System.Linq.Expressions;
using System.Reflection;

namespace Net.Adapter
{
    /// <summary>Makes the invoker of a marked method: a typed callable for void methods of up to 11 parameters, reflection otherwise.</summary>
    public static class RPCPTRFactory
    {
        public const int MaxTypedParameters = 11;

        private static readonly Type[] typedFamily =
        {
            typeof(RPCPTR<>), typeof(RPCPTR<,>), typeof(RPCPTR<,,>), typeof(RPCPTR<,,,>), typeof(RPCPTR<,,,,>), typeof(RPCPTR<,,,,,>),
            typeof(RPCPTR<,,,,,,>), typeof(RPCPTR<,,,,,,,>), typeof(RPCPTR<,,,,,,,,>), typeof(RPCPTR<,,,,,,,,,>), typeof(RPCPTR<,,,,,,,,,,>),
        };

        public static RPCPTR Create(MethodInfo method, byte cmd)
        {
            var invoker = TypedInvoker(method) ?? new RPCPTRMethod { method = method };
            invoker.cmd = cmd;
            return invoker;
        }

        /// <summary>
        /// Null when the method has no typed form: it returns a value, takes more than 11 parameters, or has a
        /// parameter no callable type can carry (by reference, a pointer); those keep the reflection call.
        /// </summary>
        private static RPCPTR? TypedInvoker(MethodInfo method)
        {
            if (method.ReturnType != typeof(void) || method.IsStatic || method.ContainsGenericParameters || method.DeclaringType == null)
                return null;
            var parameters = method.GetParameters();
            if (parameters.Length > MaxTypedParameters)
                return null;
            var types = new Type[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                var type = parameters[i].ParameterType;
                if (type.IsByRef || type.IsPointer || type.IsByRefLike || type.IsFunctionPointer)
                    return null;
                types[i] = type;
            }
            var invoker = types.Length == 0
                ? new RPCPTRNull()
                : (RPCPTR)Activator.CreateInstance(typedFamily[types.Length - 1].MakeGenericType(types))!;
            invoker.SetPtr(Callable(method, types, invoker.GetActionType!));
            return invoker;
        }

        /// <summary>(target, arguments…) → target.method(arguments…), compiled once per method.</summary>
        private static Delegate Callable(MethodInfo method, Type[] types, Type actionType)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var arguments = new ParameterExpression[types.Length];
            for (int i = 0; i < types.Length; i++)
                arguments[i] = Expression.Parameter(types[i], "p" + i);
            var owner = method.DeclaringType!;
            // A struct target is called in its box, as a reflection call does, so its changes stay.
            Expression instance = owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner);
            var all = new ParameterExpression[types.Length + 1];
            all[0] = target;
            Array.Copy(arguments, 0, all, 1, arguments.Length);
            return Expression.Lambda(actionType, Expression.Call(instance, method, arguments), all).Compile();
        }
    }
}
