using System;

namespace Net.Share
{
    /// <summary>A server's RPC adapter: it replaces the server's registration, execution and removal; execution gets the sending player.</summary>
    public interface IRPCAdapter<Player> : IAdapter
    {
        void AddRpcHandle(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect);

        void OnRpcExecute(Player client, RPCModel model);

        void RemoveRpc(object target);
    }
}
