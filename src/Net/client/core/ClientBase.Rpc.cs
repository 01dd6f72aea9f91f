using System;
using System.Collections.Generic;
using System.Threading;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        MyDictionary<string, RPCMethodBody> rpcDic = new MyDictionary<string, RPCMethodBody>();
        MyDictionary<ushort, RPCMethodBody> rpcHashDic = new MyDictionary<ushort, RPCMethodBody>();
        MyDictionary<Type, List<MemberData>> memberInfos = new MyDictionary<Type, List<MemberData>>();
        MyDictionary<object, MemberDataList> rpcTargetHash = new MyDictionary<object, MemberDataList>();
        MyDictionary<ushort, SyncVarInfo> syncVarDic = new MyDictionary<ushort, SyncVarInfo>();
        QueueSafe<IRPCData> rpcWorkQueue = new QueueSafe<IRPCData>();

        // The registry replaces whole tables; the network thread reads whichever was published last.
        public virtual MyDictionary<string, RPCMethodBody> RpcDic { get => Volatile.Read(ref rpcDic); set => Volatile.Write(ref rpcDic, value); }
        public virtual MyDictionary<ushort, RPCMethodBody> RpcHashDic { get => Volatile.Read(ref rpcHashDic); set => Volatile.Write(ref rpcHashDic, value); }
        public virtual MyDictionary<Type, List<MemberData>> MemberInfos { get => Volatile.Read(ref memberInfos); set => Volatile.Write(ref memberInfos, value); }
        public virtual MyDictionary<object, MemberDataList> RpcTargetHash { get => Volatile.Read(ref rpcTargetHash); set => Volatile.Write(ref rpcTargetHash, value); }
        public virtual MyDictionary<ushort, SyncVarInfo> SyncVarDic { get => Volatile.Read(ref syncVarDic); set => Volatile.Write(ref syncVarDic, value); }
        public virtual QueueSafe<IRPCData> RpcWorkQueue { get => Volatile.Read(ref rpcWorkQueue); set => Volatile.Write(ref rpcWorkQueue, value); }

        /// <summary>Registers every marked method (and sync variable) of <paramref name="target"/>.</summary>
        public void AddRpc(object target, bool append = false, Action<SyncVarInfo>? onSyncVarCollect = null) => AddRpcHandle(target, append, onSyncVarCollect);

        public void AddRpcHandle(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect)
        {
            OnAddRpcHandle ??= AddRpcInternal;
            OnAddRpcHandle(target, append, onSyncVarCollect);
        }

        public void AddRpcHandle(object target) => AddRpcHandle(target, false, null);

        public void BindRpc(object target) => AddRpcHandle(target, false, null);

        void AddRpcInternal(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect)
        {
            lock (SyncRoot)
                RpcHelper.AddRpc(this, target, append, onSyncVarCollect);
        }

        public virtual void RemoveRpc(object target)
        {
            OnRemoveRpc ??= RemoveRpcInternal;
            OnRemoveRpc(target);
        }

        void RemoveRpcInternal(object target)
        {
            lock (SyncRoot)
                RpcHelper.RemoveRpc(this, target);
        }

        /// <summary>Calls the local methods registered under a name, as a received call would, through the default executor.</summary>
        public void DispatchRpc(string func, params object?[]? pars) => PushRpcData(new RPCModel(NetCmd.EntityRpc, func, pars));

        public void DispatchRpc(ushort hash, params object?[]? pars) => PushRpcData(new RPCModel(NetCmd.EntityRpc, hash, pars));

        /// <summary>The default executor of received calls.</summary>
        public void PushRpcData(RPCModel model) => RpcHelper.Invoke(this, null, model, AddRpcWorkQueue, RpcLog);

        // ThreadRpc methods run at once on this thread; the others wait for the main-thread pump with their arguments only.
        void AddRpcWorkQueue(MyDictionary<object, IRPCMethod> methods, object? client, RPCModel model)
        {
            foreach (var entry in methods.Values)
            {
                // Any registered method, so local dispatch also reaches those a typed RPC adapter registered.
                if (entry.cmd == NetCmd.ThreadRpc)
                    entry.Invoke(model.pars);
                else
                    RpcWorkQueue.Enqueue(new RPCData(entry.target, entry.method, model.pars));
            }
        }

        void RpcLog(int log, object? client, RPCModel model)
        {
            var text = RpcMissText(log, model);
            if (text != null)
                RpcMisses.Report(text);
        }

        /// <summary>The warning of a call the registry could not place: 0 unknown hash, 1 unknown name, 2 an entry without methods.</summary>
        internal static string? RpcMissText(int code, RPCModel model) => code switch
        {
            0 => string.Format(ClientLog.Kept.HashNotCollected, model.methodHash, model.methodHash),
            1 => model.func + ClientLog.Kept.NameNotCollected + model.func + ClientLog.Kept.NameNotCollectedTail,
            2 => string.Format(ClientLog.Kept.EntryNotCollected, model),
            _ => null,
        };
    }
}
