using System;
using System.Threading;
using Net.Event;
using Net.Helper;
using Net.Server;
using Net.Share;
using Net.System;

namespace Net.Adapter
{
    /// <summary>
    /// The server's form of the typed adapter: each call comes with the sending player, and the method's command
    /// decides where it runs (SafeCall here with the player, SafeCallAsync on the thread pool, SingleCall on the
    /// shared timer's thread, any other here without the player).
    /// </summary>
    public class CallSiteRpcAdapter<Player> : CallSiteRpcAdapter, IRPCAdapter<Player> where Player : NetPlayer
    {
        public CallSiteRpcAdapter(IRpcHandler handle) : base(handle)
        {
        }

        public virtual void OnRpcExecute(Player client, RPCModel model) => RpcHelper.Invoke(handle, client, model, AddRpcWorkQueue, RpcLog);

        /// <summary>Calls the method with the player in front of the arguments.</summary>
        protected void InvokeSafeMethod(NetPlayer? client, IRPCMethod method, object?[]? pars) => method.Invoke(RpcWorkParameter.PlayerFirst(client, pars));

        private void AddRpcWorkQueue(MyDictionary<object, IRPCMethod> methods, object? state, RPCModel model)
        {
            var client = state as NetPlayer;
            foreach (var pair in methods)
            {
                var method = pair.Value;
                try
                {
                    switch (method.cmd)
                    {
                        case NetCmd.SafeCall:
                            InvokeSafeMethod(client, method, model.pars);
                            break;
                        case NetCmd.SafeCallAsync:
                            ThreadPool.UnsafeQueueUserWorkItem(new RpcWorkParameter(client, method, model.pars).RpcWorkCallback, null);
                            break;
                        case NetCmd.SingleCall:
                            var pars = model.pars;
                            ThreadManager.Invoke(() => RunLogged(client, method, model, pars), false);
                            break;
                        default:
                            method.Invoke(model.pars);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    LogFailure(method, model, ex);
                }
            }
        }

        private void RunLogged(NetPlayer? client, IRPCMethod method, RPCModel model, object?[]? pars)
        {
            try
            {
                InvokeSafeMethod(client, method, pars);
            }
            catch (Exception ex)
            {
                LogFailure(method, model, ex);
            }
        }

        private static void LogFailure(IRPCMethod method, RPCModel model, Exception ex)
        {
            // A reflection call wraps the method's own failure; the typed ones raise it as it is.
            var cause = ex is global::System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
            NDebug.LogError(string.Format(ServerLog.MethodFailed, method.method, model, cause));
        }

        private static void RpcLog(int code, object? client, RPCModel model)
        {
            switch (code)
            {
                case 0:
                    NDebug.LogWarning(string.Format(ServerLog.ServerHashMissing, client, model.methodHash, model.methodHash));
                    break;
                case 1:
                    NDebug.LogWarning(string.Format(ServerLog.ServerNameMissing, client, model.func, model.func));
                    break;
                case 2:
                    NDebug.LogWarning(string.Format(ServerLog.ServerBodyEmpty, client, model));
                    break;
            }
        }
    }
}
