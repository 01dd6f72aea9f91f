using System;

namespace Net.Share
{
    /// <summary>A client's alternative registration and dispatch of remote methods.</summary>
    public interface IRPCAdapter : IAdapter
    {
        void AddRpcHandle(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect);
        void OnRpcExecute(RPCModel model);
        void RemoveRpc(object target);
        RPCMethodBody OnRpcTaskRegister(ushort methodHash, string callbackFunc);
    }
}
