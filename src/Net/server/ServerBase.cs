using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Net;
using System.Threading;
using Net.Adapter;
using Net.Client;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Server
{
    /// <summary>
    /// The base of every game server: settings, player tables, free user ids and the waiting queue, the processing
    /// threads with their groups, statistics and events. It starts and closes, accepts and identifies players,
    /// queues those beyond the online limit, logs them in, watches their heartbeat, removes them and reports.
    /// The connection side comes from <see cref="Transport"/>; the core itself never touches a socket.
    /// </summary>
    public abstract partial class ServerBase<Player> : IServerHandle<Player> where Player : NetPlayer, new()
    {
        public string Name { get; set; } = "Korvil";
        public string AreaName { get; set; } = ServerLog.DefaultAreaName;
        /// <summary>The listening port: the one given to <see cref="Start"/>, or, started on 0, the free port the transport bound.</summary>
        public ushort Port { get; set; }

        volatile bool isRunServer;
        public virtual bool IsRunServer
        {
            get => isRunServer;
            set => isRunServer = value;
        }

        public int SyncSceneTime { get; set; } = 33;
        /// <summary>Connections admitted without waiting.</summary>
        public int OnlineLimit { get; set; } = 2000;
        /// <summary>Further connections that may wait.</summary>
        public int LineUp { get; set; } = 5000;
        public string MainSceneName { get; set; } = "MainScene";
        public virtual byte frame { get; set; } = Frame.HeaderSize;
        /// <summary>Largest frame body accepted on a stream.</summary>
        public int PackageSize { get; set; } = Frame.DefaultPackageSize;
        public virtual int HeartInterval { get; set; } = 2000;
        public virtual byte HeartLimit { get; set; } = 5;
        public int BeginUserID { get; set; } = 10000;
        public int CurrUserID { get; set; } = 10000;
        public int MTU { get; set; } = 1300;
        public int RTO { get; set; } = 1000;
        /// <summary>Whether each player's reliable-UDP kernel resends on its measured round trips (at most RTO) instead of always after RTO.</summary>
        public bool EstimateRTO { get; set; }
        /// <summary>Fragments each player's kernel lets go in a Quick window before acknowledgements widen it.</summary>
        public int QuickAllowance { get; set; } = 100;
        public int MTPS { get; set; } = 0x100000;
        public FlowControlMode FlowControl { get; set; } = FlowControlMode.Normal;
        public int MaxThread { get; set; } = Environment.ProcessorCount;
        public int PackageLength { get; set; } = Frame.PackageLength;
        /// <summary>Most messages waiting in one player's send queue.</summary>
        public int LimitQueueCount { get; set; } = 0xFFFF;
        public uint ReconnectionTimeout { get; set; } = 10000;
        public IPackageAdapter PackageAdapter { get; set; } = new DataAdapter();
        /// <summary>The serializer chosen for the game; its class name travels in the identity.</summary>
        public ISerializeAdapter? SerializeAdapter { get; set; }
        public int Version { get; set; } = 1;
        public int BigDataCacheLength { get; set; } = 0xA00000;
        /// <summary>
        /// Most received datagrams waiting for one player's processing thread, which takes a batch a turn; beyond it
        /// further datagrams are dropped (a reliable sender resends), so a flood cannot hold pooled segments without bound.
        /// </summary>
        public int ReceiveQueueLimit { get; set; } = 1024;

        /// <summary>
        /// Most bytes of pooled memory one player's waiting datagrams may hold (a large datagram keeps its 64 KiB read
        /// segment). Past it further datagrams are dropped and counted as at <see cref="ReceiveQueueLimit"/>; one
        /// datagram is always taken into an empty queue.
        /// </summary>
        public int ReceiveQueueBytes { get; set; } = 4 * 1024 * 1024;

        /// <summary>The connection side: listens, and hands each new connection to the server.</summary>
        public IServerTransport? Transport { get; set; }

        /// <summary>The started transport; its presence marks a started server.</summary>
        public IServerTransport? Server { get; protected set; }

        /// <summary>Every connection, logged in or not, by end point.</summary>
        public ConcurrentDictionary<EndPoint, Player> AllClients { get; } = new ConcurrentDictionary<EndPoint, Player>();
        public ConcurrentDictionary<int, Player> UIDClients { get; } = new ConcurrentDictionary<int, Player>();
        /// <summary>Logged-in players by player id.</summary>
        public ConcurrentDictionary<string, Player> Players { get; } = new ConcurrentDictionary<string, Player>();
        /// <summary>User ids of removed players, reused last-freed first.</summary>
        public ConcurrentStack<int> UserIDStack { get; } = new ConcurrentStack<int>();
        /// <summary>Players waiting for admission.</summary>
        public ConcurrentQueue<Player> QueueUp { get; } = new ConcurrentQueue<Player>();
        public List<ThreadGroup<Player>> ThreadGroups { get; } = new List<ThreadGroup<Player>>();
        public Dictionary<string, Thread> ServerThreads { get; } = new Dictionary<string, Thread>();

        protected int threadNum;
        public object SyncRoot { get; } = new object();

        /// <summary>The first started server of this player type; cleared by its Close.</summary>
        public static ServerBase<Player>? Instance { get; private set; }

        // Start and Close one at a time; accepts and removals agree with the waiting queue under their own locks.
        readonly object stateLock = new object();
        readonly object acceptLock = new object();
        readonly object queueLock = new object();
        bool started;
        int trafficEventId, sweepEventId;

        /// <summary>The timer that runs the statistics, the online sweep and SingleCall methods; the shared one by default.</summary>
        internal TimerEvent Timer { get; set; } = ThreadManager.Event;

        /// <summary>The millisecond tick count of the processing loop and the ping; replaceable so tests can drive time.</summary>
        internal Func<uint> Clock { get; set; } = () => unchecked((uint)Environment.TickCount);

        // What a peer can cause (failing records, unknown methods, refused relays, failing turns) is logged at a
        // bounded rate, as one line without a stack, so a hostile peer cannot flood the log.
        FaultLog? peerFaults, peerMisses;
        internal FaultLog PeerFaults => peerFaults ??= new FaultLog(() => Clock(), () => Name) { Sink = Error };
        internal FaultLog PeerMisses => peerMisses ??= new FaultLog(() => Clock(), () => Name) { Sink = Warning };

        /// <summary>Every line the server logs, besides the framework logger: lets a test watch one server.</summary>
        internal Action<LogType, string>? Lines { get; set; }

        public int sendCount, sendAmount, receiveCount, receiveAmount, resolveAmount;
        public long outflowTotal, inflowTotal;

        public virtual Action? OnStartingHandle { get; set; }
        public virtual Action? OnStartupCompletedHandle { get; set; }
        public virtual Action<Player>? OnHasConnectHandle { get; set; }
        public virtual Action<Player>? OnAddClientHandle { get; set; }
        public virtual RevdBufferHandle<Player>? OnRevdBufferHandle { get; set; }
        public virtual Action<Player>? OnRemoveClientHandle { get; set; }
        public virtual NetworkDataTraffic? OnNetworkDataTraffic { get; set; }
        public Action<Player, OperationList>? OnOperationSyncHandle { get; set; }
        public virtual Action<Player, RTProgress>? OnRevdRTProgressHandle { get; set; }
        public virtual Action<Player, RTProgress>? OnSendRTProgressHandle { get; set; }
        /// <summary>Bound to the framework logger's three sinks while the server runs.</summary>
        public virtual Action<string>? Log { get; set; }
        public Action<Player, uint>? OnPingCallback { get; set; }
        public Action<Player, byte[]>? OnSendErrorHandle { get; set; }
        public Action<object, bool, Action<SyncVarInfo>?>? OnAddRpcHandle { get; set; }
        public Action<object>? OnRemoveRpc { get; set; }
        public Action<Player, RPCModel>? OnRPCExecute { get; set; }
        public Func<RPCModel, byte[]>? OnSerializeRPC { get; set; }
        public Func<byte[], int, int, FuncData>? OnDeserializeRPC { get; set; }
        public Func<OperationList, byte[]>? OnSerializeOPT { get; set; }
        public Func<byte[], int, int, OperationList>? OnDeserializeOPT { get; set; }

        public virtual MyDictionary<string, RPCMethodBody> RpcDic { get; set; } = new MyDictionary<string, RPCMethodBody>();
        public virtual MyDictionary<ushort, RPCMethodBody> RpcHashDic { get; set; } = new MyDictionary<ushort, RPCMethodBody>();
        public virtual MyDictionary<Type, List<MemberData>> MemberInfos { get; set; } = new MyDictionary<Type, List<MemberData>>();
        public virtual MyDictionary<object, MemberDataList> RpcTargetHash { get; set; } = new MyDictionary<object, MemberDataList>();
        public virtual MyDictionary<ushort, SyncVarInfo> SyncVarDic { get; set; } = new MyDictionary<ushort, SyncVarInfo>();
        public virtual QueueSafe<IRPCData> RpcWorkQueue { get; set; } = new QueueSafe<IRPCData>();

        /// <summary>The logged-in players among all connections, as a new list.</summary>
        public List<Player> Clients => GetClients();

        public List<Player> GetClients()
        {
            var list = new List<Player>();
            foreach (var pair in AllClients)
                if (pair.Value.Login)
                    list.Add(pair.Value);
            return list;
        }

        public List<Player> UnClients
        {
            get
            {
                var list = new List<Player>();
                foreach (var pair in AllClients)
                    if (!pair.Value.Login)
                        list.Add(pair.Value);
                return list;
            }
        }

        public int OnlinePlayers => Players.Count;
        public int UnClientNumber => AllClients.Count - Players.Count;

        public Player this[EndPoint remotePoint] => AllClients[remotePoint];
        public Player this[int uid] => UIDClients[uid];

        public bool CheckSend(Player client) => client.RpcModels.CountBelow(LimitQueueCount);
        public bool CheckSendRT(Player client) => CheckSend(client);

        public void Run(ushort port) => Start(port);

        /// <summary>Starts the server on <paramref name="port"/>; a running server raises.</summary>
        /// <param name="port">The port to listen on; 0 takes a free one, and <see cref="Port"/> holds the port bound once the transport has bound it.</param>
        /// <remarks>
        /// Register the server's methods (<c>AddRpcHandle</c>) before or after; the server registers itself. A server that keeps
        /// the base <see cref="OnUnClientRequest"/> logs a warning at each start: it lets anyone in.
        /// </remarks>
        public virtual void Start(ushort port)
        {
            lock (stateLock)
            {
                if (started)
                    throw new InvalidOperationException(ServerLog.AlreadyRunning);
                started = true;
                try
                {
                    StartSteps(port);
                }
                catch
                {
                    CloseSteps();
                    throw;
                }
            }
            OnStartupCompletedHandle?.Invoke();
        }

        void StartSteps(ushort port)
        {
            Port = port;
            WireHooks();
            UserIDStack.Clear();
            CurrUserID = BeginUserID;
            threadNum = 0;
            if (Log != null)
                NDebug.BindLogAll(Log);
            OnStartingHandle?.Invoke();
            WarnOpenLogin();
            CheckInstance();
            AddRpc(this, true, null);
            // The groups exist before the transport can accept, so no connection finds none to join.
            CreateThreadGroups();
            IsRunServer = true;
            CreateServerSocket(port);
            NoteBoundPort();
            StartSocketHandler();
            CreateSceneTickThread();
            CreateOtherThread();
            AddLoopEvent();
            StartProcessingThreads();
            AddDefaultScene();
        }

        void WireHooks()
        {
            OnStartingHandle += OnStarting;
            OnStartupCompletedHandle += OnStartupCompleted;
            OnHasConnectHandle += OnHasConnect;
            OnRemoveClientHandle += OnRemoveClient;
            OnOperationSyncHandle += OnOperationSync;
            OnRevdBufferHandle += OnReceiveBuffer;
            OnRevdRTProgressHandle += OnRevdRTProgress;
            OnSendRTProgressHandle += OnSendRTProgress;
            OnReceiveFileHandle += OnReceiveFile;
            OnAddRpcHandle ??= AddRpcInternal;
            OnRemoveRpc ??= RemoveRpcInternal;
            OnRPCExecute ??= OnRpcExecuteInternal;
            OnSerializeRPC ??= OnSerializeRpcInternal;
            OnDeserializeRPC ??= OnDeserializeRpcInternal;
            OnSerializeOPT ??= OnSerializeOptInternal;
            OnDeserializeOPT ??= OnDeserializeOptInternal;
        }

        void UnwireHooks()
        {
            OnStartingHandle -= OnStarting;
            OnStartupCompletedHandle -= OnStartupCompleted;
            OnHasConnectHandle -= OnHasConnect;
            OnRemoveClientHandle -= OnRemoveClient;
            OnOperationSyncHandle -= OnOperationSync;
            OnRevdBufferHandle -= OnReceiveBuffer;
            OnRevdRTProgressHandle -= OnRevdRTProgress;
            OnSendRTProgressHandle -= OnSendRTProgress;
            OnReceiveFileHandle -= OnReceiveFile;
        }

        // The base login gate admits anyone; that is the game's to change, so say it once per start.
        void WarnOpenLogin()
        {
            if (!IsOverridden(nameof(OnUnClientRequest), typeof(Player), typeof(RPCModel)))
                Warning(ServerLog.OpenLogin);
        }

        void CreateThreadGroups()
        {
            int n = Math.Max(1, MaxThread);
            for (int i = 0; i < n; i++)
                ThreadGroups.Add(new ThreadGroup<Player> { Id = i + 1 });
        }

        void StartProcessingThreads()
        {
            for (int i = 0; i < ThreadGroups.Count; i++)
            {
                var group = ThreadGroups[i];
                var name = "NetworkProcessing" + i;
                var thread = new Thread(() => NetworkProcessing(group)) { Name = name, IsBackground = true };
                group.Thread = thread;
                lock (ServerThreads)
                    ServerThreads[name] = thread;
                thread.Start();
            }
        }

        protected virtual void AddLoopEvent()
        {
            trafficEventId = Timer.AddEvent("DataTrafficHandler", 1000, DataTrafficHandler);
            sweepEventId = Timer.AddEvent("CheckOnLinePlayers", 600000, CheckOnLinePlayers);
        }

        /// <summary>Starts <see cref="Transport"/> on the port; a subclass with a socket of its own replaces this.</summary>
        protected virtual void CreateServerSocket(ushort port)
        {
            if (Transport == null)
                return;
            Transport.Start(port, OnTransportAccept);
            Server = Transport;
        }

        // Started on port 0 the transport binds a free port: Port tells which, so nobody digs it out of a socket.
        void NoteBoundPort()
        {
            if (Server?.LocalEndPoint is IPEndPoint bound && bound.Port > 0 && bound.Port <= ushort.MaxValue)
                Port = (ushort)bound.Port;
        }

        void OnTransportAccept(IServerConnection connection)
        {
            lock (acceptLock)
            {
                if (!IsRunServer)
                {
                    connection.Close();
                    return;
                }
                AcceptHander(connection, connection.RemotePoint, null);
            }
        }

        protected virtual void StartSocketHandler()
        {
        }

        protected virtual void CreateSceneTickThread()
        {
        }

        protected virtual void CreateOtherThread()
        {
        }

        protected virtual void AddDefaultScene()
        {
        }

        protected virtual void SceneUpdateHandle()
        {
        }

        public virtual void CheckInstance()
        {
            if (Instance == null)
                Instance = this;
        }

        public virtual void FreeInstance()
        {
            if (Instance == this)
                Instance = null;
        }

        /// <summary>
        /// Stops the server: the transport stops accepting and frees its port, the processing threads end before
        /// this returns, every player is disposed and the tables are emptied. It can then start again.
        /// </summary>
        public virtual void Close()
        {
            lock (stateLock)
            {
                if (!started)
                    return;
                CloseSteps();
            }
        }

        void CloseSteps()
        {
            IsRunServer = false;
            WakeProcessingThreads();
            try
            {
                Server?.Close();
            }
            catch (Exception ex)
            {
                Error(ex.ToString());
            }
            Server = null;
            JoinServerThreads();
            // Under the accept lock, so an accept that began before the run flag fell finds its tables whole.
            lock (acceptLock)
            {
                foreach (var pair in AllClients)
                    pair.Value.Dispose();
                AllClients.Clear();
                Players.Clear();
                UIDClients.Clear();
                UserIDStack.Clear();
                QueueUp.Clear();
                ResetAdmission();
                ThreadGroups.Clear();
            }
            EmptyRcvQueues();
            FreeInstance();
            Timer.RemoveEvent(trafficEventId);
            Timer.RemoveEvent(sweepEventId);
            UnwireHooks();
            RemoveRpc(this);
            started = false;
            Info(ServerLog.Closed);
            if (Log != null)
                NDebug.RemoveLogAll(Log);
        }

        const int JoinTimeout = 5000;

        void JoinServerThreads()
        {
            Thread[] threads;
            lock (ServerThreads)
            {
                threads = new Thread[ServerThreads.Count];
                ServerThreads.Values.CopyTo(threads, 0);
                ServerThreads.Clear();
            }
            foreach (var thread in threads)
            {
                // Close from a handler on a processing thread: that thread ends when its turn returns.
                if (thread == Thread.CurrentThread || !thread.IsAlive)
                    continue;
                if (!thread.Join(JoinTimeout))
                    Error(string.Format(ServerLog.ThreadsDidNotEnd, thread.Name, JoinTimeout));
            }
        }

        public virtual void OnStarting() => Info(ServerLog.Starting);
        public virtual void OnStartupCompleted() => Info(ServerLog.Started);
        public virtual void OnAddPlayerToScene(Player client)
        {
        }
        public virtual void OnHasConnect(Player client) => Info(string.Format(ServerLog.HasConnect, client));
        public virtual void OnConnectLost(Player client) => Info(string.Format(ServerLog.ConnectLost, client));
        public virtual void OnReconnecting(Player client) => Info(string.Format(ServerLog.Reconnecting, client));
        public virtual void OnRemoveClient(Player client) => Info(string.Format(ServerLog.RemoveClient, client, client.Redundant ? ServerLog.Redundant : string.Empty));
        public virtual void OnReceiveBuffer(Player client, RPCModel model)
        {
        }
        public virtual void OnOperationSync(Player client, OperationList list)
        {
        }
        public virtual void OnRevdRTProgress(Player client, RTProgress progress)
        {
        }
        public virtual void OnSendRTProgress(Player client, RTProgress progress)
        {
        }
        public virtual void OnClientTick(Player client, uint tick)
        {
        }
        public virtual void ExitSceneHandler(Player client)
        {
        }
        /// <summary>The transport prepares a new player here.</summary>
        protected virtual void AcceptHander(Player client, object? args)
        {
        }

        /// <summary>Does nothing: the operating system's TCP tuning is not the server's to change.</summary>
        public virtual void SetAttackProtect(int synAttackProtect, int tcpMaxConnectResponseRetransmissions, int tcpMaxHalfOpen, int tcpMaxHalfOpenRetried, int tcpMaxPortsExhausted)
        {
        }

        internal void Info(string text)
        {
            Lines?.Invoke(LogType.Log, text);
            NDebug.Log(text);
        }

        internal void Warning(string text)
        {
            Lines?.Invoke(LogType.Warning, text);
            NDebug.LogWarning(text);
        }

        internal void Error(string text)
        {
            Lines?.Invoke(LogType.Error, text);
            NDebug.LogError(text);
        }
    }
}
