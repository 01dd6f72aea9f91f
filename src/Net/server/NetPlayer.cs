using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Server
{
    /// <summary>
    /// The server's record of one connected client: identities, transport handles, queues, stream reassembly,
    /// its own RPC registry and the per-second error counters. Games derive their player class from it and
    /// override the hooks.
    /// </summary>
    public partial class NetPlayer : IDisposable, IRpcHandler
    {
        /// <summary>Heartbeat counter: raised by each heartbeat check, zeroed by everything received.</summary>
        public byte heart;

        /// <summary>The thread group that processes this player.</summary>
        public ThreadGroup? group;

        // 0 live, 1 disposed: tested and set in one step, so of two Dispose calls only the first disposes.
        int disposed;

        // One send pass at a time, so the frames of two passes never interleave on a stream.
        internal readonly object sendLock = new object();

        // Frame check and record split for this player, over the server's adapter; made at accept.
        internal FrameReader? reader;
        internal FrameStreamReader? streamReader;

        // Where misses of the player's own registry are warned; the server gives its bounded log at accept.
        internal Action<string> missLog = NDebug.LogWarning;

        // Cached bytes of the serialized socket address of RemotePoint.
        internal byte[]? addressBuffer;

        public NetPlayer()
        {
            SceneName = string.Empty;
            PlayerID = string.Empty;
        }

        public NetPlayer(IServerConnection client) : this()
        {
            Client = client;
            RemotePoint = client.RemotePoint;
        }

        public NetPlayer(EndPoint remotePoint) : this()
        {
            RemotePoint = remotePoint;
        }

        ~NetPlayer()
        {
            Dispose();
        }

        public string? Name { get; set; }

        /// <summary>The stream connection of this player; none for datagram players.</summary>
        public IServerConnection? Client { get; set; }

        /// <summary>Set by event-driven transports: their receive context.</summary>
        public IDisposable? ReceiveArgs { get; set; }

        /// <summary>Key of the player in the server's table of all connections.</summary>
        public EndPoint? RemotePoint { get; set; }

        public string SceneName { get; set; }

        /// <summary>Login identity, given by the game at login; key in the server's table of logged-in players.</summary>
        public string PlayerID { get; set; }

        public virtual object? Scene { get; set; }

        public virtual MyDictionary<string, RPCMethodBody> RpcDic { get; set; } = new MyDictionary<string, RPCMethodBody>();
        public virtual MyDictionary<ushort, RPCMethodBody> RpcHashDic { get; set; } = new MyDictionary<ushort, RPCMethodBody>();
        public virtual MyDictionary<Type, List<MemberData>> MemberInfos { get; set; } = new MyDictionary<Type, List<MemberData>>();
        public virtual MyDictionary<object, MemberDataList> RpcTargetHash { get; set; } = new MyDictionary<object, MemberDataList>();
        public virtual MyDictionary<ushort, SyncVarInfo> SyncVarDic { get; set; } = new MyDictionary<ushort, SyncVarInfo>();
        /// <summary>Kept for the registry's shape; the server runs calls on its own threads, never through this queue.</summary>
        public virtual QueueSafe<IRPCData> RpcWorkQueue { get; set; } = new QueueSafe<IRPCData>();

        /// <summary>Unique among connected players; given back for reuse when the player is removed.</summary>
        public int UserID { get; set; }

        /// <summary>The send queue.</summary>
        public QueueSafe<RPCModel> RpcModels { get; set; } = new QueueSafe<RPCModel>();

        /// <summary>Received datagram segments waiting for the processing thread.</summary>
        public QueueSafe<ISegment> RevdQueue { get; set; } = new QueueSafe<ISegment>();

        public ThreadGroup? Group
        {
            get => group;
            set
            {
                group?.Remove(this);
                group = value;
                value?.Add(this);
            }
        }

        public int SceneHash { get; set; }
        public bool Login { get; set; }
        public bool isDispose => Volatile.Read(ref disposed) != 0;
        public bool Connected { get; set; }

        /// <summary>Set when a transport removes this connection as redundant; the removal line names it.</summary>
        public bool Redundant { get; set; }

        /// <summary>Number in the waiting queue; above 0 means waiting.</summary>
        public int QueueUpNo { get; set; }

        public bool IsQueueUp => QueueUpNo > 0;

        /// <summary>Reliable-UDP kernel of a datagram player.</summary>
        public IRuv? Ruv { get; set; }

        public DateTime ConnectTime { get; set; }

        /// <summary>Tick count at which a player that is not connected is removed.</summary>
        public uint ReconnectTimeout { get; set; }

        public long BytesReceived { get; set; }

        public int CRCError;
        public int WindowFullError;
        public int DataSizeError;
        public int DataQueueOverflowError;
        public int BigDataCacheLengthError;

        /// <summary>Collects this player's own marked methods and sync variables into its own registry.</summary>
        public void AddRpc(bool append) => AddRpc(this, append);

        public void AddRpc(object target, bool append) => RpcHelper.AddRpc(this, target, append, null);

        public virtual void RemoveRpc(object target) => RpcHelper.RemoveRpc(this, target);

        /// <summary>Serialized socket address of <see cref="RemotePoint"/>, made once.</summary>
        internal byte[] RemoteAddressBuffer()
        {
            if (addressBuffer != null)
                return addressBuffer;
            var address = RemotePoint?.Serialize();
            var bytes = new byte[address?.Size ?? 0];
            for (int i = 0; i < bytes.Length; i++)
                bytes[i] = address![i];
            return addressBuffer = bytes;
        }

        public virtual void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) != 0)
                return;
            GC.SuppressFinalize(this);
            ReceiveArgs?.Dispose();
            ReceiveArgs = null;
            try
            {
                Client?.Close();
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
            }
            // The reader's own hold is left: the processing thread may be feeding it right now, and a disposed
            // player's reader is never fed again. What the player shows of it is closed and zeroed.
            CloseReassembly();
            Connected = false;
            heart = 0;
            RpcModels = new QueueSafe<RPCModel>();
            Login = false;
            addressBuffer = null;
            Ruv?.Dispose();
            BigDataDic.CloseAll();
            var g = group;
            group = null;
            g?.Remove(this);
        }

        public virtual bool OnUnClientRequest(RPCModel model) => true;

        public virtual void OnRevdBufferHandle(RPCModel model)
        {
        }

        public virtual void OnConnectLost()
        {
        }

        public virtual void OnReconnecting()
        {
        }

        public virtual void OnRemoveClient()
        {
        }

        /// <summary>A call addressed to the player itself: its own registry, every found method at once on this thread.</summary>
        public virtual void OnRpcExecute(RPCModel model) => RpcHelper.Invoke(this, this, model, InvokeAtOnce, (code, client, m) => RpcLog(missLog, code, client, m));

        public virtual void OnStart() => NDebug.Log(string.Format(ServerLog.PlayerStart, Name));

        public virtual void OnUpdate()
        {
        }

        public virtual void OnEnter()
        {
        }

        public virtual void OnExit()
        {
        }

        public virtual void OnSignOut()
        {
        }

        public virtual void OnRemove()
        {
        }

        /// <summary>True keeps the operations from the player's scene.</summary>
        public virtual bool OnOperationSync(OperationList list) => false;

        public virtual void OnSyncPropertyHandler(RPCModel model)
        {
        }

        public virtual void Close()
        {
        }

        static void InvokeAtOnce(MyDictionary<object, IRPCMethod> methods, object? client, RPCModel model)
        {
            foreach (var pair in methods)
                pair.Value.Invoke(model.pars);
        }

        static void RpcLog(Action<string> log, int code, object? client, RPCModel model)
        {
            switch (code)
            {
                case 0:
                    log(string.Format(ServerLog.PlayerHashMissing, client, model.methodHash, model.methodHash));
                    break;
                case 1:
                    log(string.Format(ServerLog.PlayerNameMissing, client, model.func, model.func));
                    break;
                case 2:
                    log(string.Format(ServerLog.PlayerBodyEmpty, client, model));
                    break;
            }
        }

        public override string ToString() => string.Format(ServerLog.PlayerText, PlayerID, UserID, RemotePoint, SceneName, Login);
    }
}
