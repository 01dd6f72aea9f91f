using System;
using Net.Event;

namespace Net.Share
{
    /// <summary>A server call handed to the thread pool: the player goes in front of the call's arguments.</summary>
    public class RpcWorkParameter
    {
        public object? client;
        public IRPCMethod method;
        public object?[]? pars;

        public RpcWorkParameter(object? client, IRPCMethod method, object?[]? pars)
        {
            this.client = client;
            this.method = method;
            this.pars = pars;
        }

        /// <summary>Thread-pool entry: a failure ends this work item only.</summary>
        public void RpcWorkCallback(object? state)
        {
            try
            {
                Invoke();
            }
            catch (Exception ex)
            {
                NDebug.LogError(method + Net.Client.ClientLog.Kept.MethodFailed + ex);
            }
        }

        public void Invoke() => method.Invoke(PlayerFirst(client, pars));

        /// <summary>The arguments of a call that takes the player first: the player, then the call's own.</summary>
        public static object?[] PlayerFirst(object? client, object?[]? pars)
        {
            int n = pars?.Length ?? 0;
            var args = new object?[n + 1];
            args[0] = client;
            if (n > 0)
                Array.Copy(pars!, 0, args, 1, n);
            return args;
        }
    }
}
