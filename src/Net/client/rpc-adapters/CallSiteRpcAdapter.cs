using System;
using System.Reflection;
using Net.Client;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Adapter
{
    /// <summary>
    /// The client's RPC adapter that calls marked methods through typed invokers instead of reflection: the
    /// registry and dispatch stay the same; each method gets its invoker when its type is first collected.
    /// Registration and removal take no monitor of the client's.
    /// </summary>
    public class CallSiteRpcAdapter : IRPCAdapter
    {
        public IRpcHandler handle;

        public CallSiteRpcAdapter(IRpcHandler handle)
        {
            this.handle = handle ?? throw new ArgumentNullException(nameof(handle));
        }

        public virtual void AddRpcHandle(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect)
        {
            ArgumentNullException.ThrowIfNull(target);
            RpcHelper.AddRpc(handle, target, target.GetType(), append, onSyncVarCollect, MakeInvoker, data => MakeMethod(target, data));
        }

        public virtual void OnRpcExecute(RPCModel model) => RpcHelper.Invoke(handle, null, model, AddRpcWorkQueue, RpcLog);

        public virtual void RemoveRpc(object target) => RpcHelper.RemoveRpc(handle, target);

        public virtual RPCMethodBody OnRpcTaskRegister(ushort methodHash, string callbackFunc) =>
            methodHash != 0 ? RpcHelper.GetOrAddBody(handle, methodHash) : RpcHelper.GetOrAddBody(handle, callbackFunc);

        private static void MakeInvoker(MemberInfo member, MemberData data) => data.ptr = RPCPTRFactory.Create((MethodInfo)member, data.rpc!.cmd);

        internal static IRPCMethod MakeMethod(object target, MemberData data)
        {
            // The type may have been collected first by the registry's own road, which makes no invokers.
            if (data.ptr is not RPCPTR ptr)
                data.ptr = ptr = RPCPTRFactory.Create((MethodInfo)data.member!, data.rpc!.cmd);
            return new RPCMethodPtr(target, (MethodInfo)data.member!, data.rpc!.cmd, ptr);
        }

        /// <summary>ThreadRpc methods run at once on this thread; the others are queued for the main thread.</summary>
        private void AddRpcWorkQueue(MyDictionary<object, IRPCMethod> methods, object? client, RPCModel model)
        {
            foreach (var pair in methods)
            {
                var method = pair.Value;
                if (method is RPCMethodPtr typed)
                {
                    if (typed.cmd == NetCmd.ThreadRpc)
                        typed.ptr.Invoke(typed.target, model.pars);
                    else
                        handle.RpcWorkQueue.Enqueue(new RPCDataPtr(typed.target, typed.method, typed.ptr, model.pars));
                }
                else if (method.cmd == NetCmd.ThreadRpc)
                {
                    method.Invoke(model.pars);
                }
                else
                {
                    handle.RpcWorkQueue.Enqueue(new RPCData(method.target, method.method, model.pars));
                }
            }
        }

        /// <summary>The client's own warnings; on a client through its bounded log of misses, since a peer can cause them.</summary>
        private void RpcLog(int code, object? client, RPCModel model)
        {
            var text = ClientBase.RpcMissText(code, model);
            if (text == null)
                return;
            if (handle is ClientBase owner)
                owner.RpcMisses.Report(text);
            else
                NDebug.LogWarning(text);
        }
    }
}
