using System;
using System.Collections.Generic;
using Net.System;

namespace Net.Share
{
    /// <summary>
    /// The RPC registry tables, owned by a client, a server and every server player alike. <see cref="Net.Helper.RpcHelper"/>
    /// changes them by replacing whole tables, so an implementation only stores and returns what it is given;
    /// a dispatching thread then always reads a table nobody is changing.
    /// </summary>
    public interface IRpcHandler
    {
        /// <summary>Method name to everything registered under it.</summary>
        MyDictionary<string, RPCMethodBody> RpcDic { get; set; }

        /// <summary>16-bit method hash to everything registered under it.</summary>
        MyDictionary<ushort, RPCMethodBody> RpcHashDic { get; set; }

        /// <summary>The collected members of each target type, made once per owner.</summary>
        MyDictionary<Type, List<MemberData>> MemberInfos { get; set; }

        /// <summary>The registered targets.</summary>
        MyDictionary<object, MemberDataList> RpcTargetHash { get; set; }

        /// <summary>Sync variables by their 16-bit id.</summary>
        MyDictionary<ushort, SyncVarInfo> SyncVarDic { get; set; }

        /// <summary>Calls waiting for the owner's main thread.</summary>
        QueueSafe<IRPCData> RpcWorkQueue { get; set; }

        /// <summary>Unregisters a target.</summary>
        void RemoveRpc(object target);
    }
}
