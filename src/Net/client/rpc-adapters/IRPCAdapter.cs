using System;
using Net.Share;

namespace Net.Share
{
    /// <summary>A client's RPC adapter: it replaces the client's registration, execution, removal and awaited-call steps.</summary>
    public interface IRPCAdapter : IAdapter
    {
        void AddRpcHandle(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect);

        void OnRpcExecute(RPCModel model);

        void RemoveRpc(object target);

        RPCMethodBody OnRpcTaskRegister(ushort methodHash, string callbackFunc);
    }

    /// <summary>A server's RPC adapter: execution gets the sending player.</summary>
    public interface IRPCAdapter<Player> : IAdapter
    {
        void AddRpcHandle(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect);

        void OnRpcExecute(Player client, RPCModel model);

        void RemoveRpc(object target);
    }
}
