using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Net;
using System.Threading;
using Net.Adapter;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Client
{
    /// <summary>
    /// The client's engine room, shared by its transports: settings, connection state and events, the network
    /// thread with the client's own timer, the send and receive roads, the main-thread pump and the RPC registry.
    /// A transport supplies only its <see cref="IClientTransport"/> and what its wire needs differently.
    ///
    /// Split by concern: this file holds settings and state; Lifecycle, Threads, SendRoad, ReceiveRoad,
    /// MainThread, Adapters, Rpc and Send hold the rest.
    /// </summary>
    public abstract partial class ClientBase : INetClient, ISendHandle, IRpcHandler, IDisposable
    {
        // Settings: set before connecting.
        public string host = "127.0.0.1";
        public int port = 9543;
        public int localPort = -1;
        public int PackageSize = Frame.DefaultPackageSize;
        public int PackageLength = Frame.PackageLength;
        public int LimitQueueCount = 65535;
        public bool AutoReconnecting = true;
        public int ReconnectCount = 10;
        public int ReconnectInterval = 2000;
        /// <summary>Kept for callers that set it; nothing reads it.</summary>
        public int SendInterval = 1;
        public bool IsMultiThread = true;
        /// <summary>True: received calls and main-thread jobs wait for <see cref="NetworkUpdate"/> from the game's frame.</summary>
        public bool UseMainThread;
        public int Version = 1;
        public bool LogRpc;

        int heartInterval = 1000;
        byte heartLimit = 5;
        int mtu = 1300, rto = 1000, mtps = 1048576;
        FlowControlMode flowControl = FlowControlMode.Normal;
        IPackageAdapter packageAdapter = new DataAdapter();

        // State published across the caller's, the network and the pool threads.
        volatile NetworkState networkState;
        volatile bool connected;
        /// <summary>Connect was called and Close not yet; read by users as <see cref="IsOpenClient"/>.</summary>
        protected volatile bool openClient;
        volatile int uid;
        volatile int preUserId;
        volatile string identify = string.Empty;
        volatile int currReconnect;
        volatile int heartCount;
        QueueSafe<RPCModel> rpcModels = new QueueSafe<RPCModel>();
        static ClientBase? instance;

        // Per-second counters (bytes and frames sent, bytes and reads received, records dispatched, ticks).
        internal int sendCountValue, sendAmountValue, receiveCountValue, receiveAmountValue, resolveAmountValue, fpsValue;
        long outflow, inflow;

        protected ClientBase()
        {
            reader = CreateReader();
            Faults = new FaultLog(() => Clock(), () => UID);
            RpcMisses = new FaultLog(() => Clock(), () => UID) { Sink = NDebug.LogWarning };
        }

        protected ClientBase(bool useMainThread) : this()
        {
            UseMainThread = useMainThread;
        }

        ~ClientBase()
        {
            // Only what needs no other object: the finaliser must not wait or send.
            openClient = false;
            StopThreadsQuietly();
        }

        /// <summary>The first client that started connecting; cleared when that client closes.</summary>
        public static ClientBase? Instance
        {
            get => Volatile.Read(ref instance);
            set => Volatile.Write(ref instance, value);
        }

        public virtual int HeartInterval { get => heartInterval; set => heartInterval = value; }
        public virtual byte HeartLimit { get => heartLimit; set => heartLimit = value; }
        public virtual int MTU { get => mtu; set => mtu = value; }
        public virtual int RTO { get => rto; set => rto = value; }
        public virtual int MTPS { get => mtps; set => mtps = value; }
        public virtual FlowControlMode FlowControl { get => flowControl; set => flowControl = value; }

        /// <summary>Frame header size.</summary>
        protected virtual int frame { get; set; } = Frame.HeaderSize;

        public IPackageAdapter PackageAdapter
        {
            get => packageAdapter;
            set
            {
                packageAdapter = value ?? throw new ArgumentNullException(nameof(value));
                reader.Adapter = value;
            }
        }

        public ISerializeAdapter? SerializeAdapter { get; set; }

        /// <summary>Calls the peer names that nothing here registered: warned about at a bounded rate.</summary>
        public FaultLog RpcMisses { get; }

        /// <summary>The millisecond clock for deadlines (identify wait, awaited calls); the system's 64-bit tick count by default.</summary>
        public Func<long> Clock { get; set; } = RPCModelTask.SystemClock;

        public NetworkState NetworkState { get => networkState; protected set => networkState = value; }
        public bool Connected { get => connected; set => connected = value; }
        public bool IsOpenClient => openClient;
        protected bool openClientFlag { get => openClient; set => openClient = value; }

        /// <summary>The connection; none while closed.</summary>
        public IClientTransport? Transport { get => transport; protected set => transport = value; }
        volatile IClientTransport? transport;

        /// <summary>The connection's socket, read from the transport; none while closed or for a transport without one.</summary>
        public global::System.Net.Sockets.Socket? Client => Transport?.Socket;

        /// <summary>The reliable-UDP kernel; none in the base, set by the datagram client.</summary>
        public IRuv? Ruv { get; set; }

        public int UID
        {
            get => uid;
            set
            {
                uid = value;
                reader.Uid = value;
            }
        }

        protected int PreUserId { get => preUserId; set => preUserId = value; }
        public string Identify { get => identify; set => identify = value ?? string.Empty; }
        public int CurrReconnect { get => currReconnect; protected set => currReconnect = value; }
        public int heart { get => heartCount; set => heartCount = value; }

        public int FPS => Volatile.Read(ref fpsValue);
        public int sendCount => Volatile.Read(ref sendCountValue);
        public int sendAmount => Volatile.Read(ref sendAmountValue);
        public int receiveCount => Volatile.Read(ref receiveCountValue);
        public int receiveAmount => Volatile.Read(ref receiveAmountValue);
        public int resolveAmount => Volatile.Read(ref resolveAmountValue);
        public long outflowTotal => Interlocked.Read(ref outflow);
        public long inflowTotal => Interlocked.Read(ref inflow);

        /// <summary>The send queue; replaced whole when its messages are dropped.</summary>
        public QueueSafe<RPCModel> RpcModels { get => Volatile.Read(ref rpcModels); set => Volatile.Write(ref rpcModels, value); }

        /// <summary>Pending operations, sent as OperationSync messages of at most 500.</summary>
        public ListSafe<Operation> operations = new ListSafe<Operation>();

        /// <summary>The client's main-thread job queue, run by <see cref="NetworkUpdate"/>.</summary>
        public JobQueueHelper WorkerQueue = new JobQueueHelper();

        /// <summary>The client's threads by name.</summary>
        public readonly ConcurrentDictionary<string, ClientThread> threadDic = new ConcurrentDictionary<string, ClientThread>();

        /// <summary>The client's own timer; it advances only when the network thread (or the shared-timer job) pumps it.</summary>
        public TimerEvent LoopEvent = new TimerEvent();

        protected int singleThreadHandlerID, networkTickID, networkFlowHandlerID, heartHandlerID;

        /// <summary>The registry lock taken by registration and removal.</summary>
        public object SyncRoot { get; } = new object();

        // Connection events: each queued for the main thread unless said otherwise.
        public virtual Action? OnConnectedHandle { get; set; }
        public virtual Action? OnConnectFailedHandle { get; set; }
        public virtual Action? OnTryToConnectHandle { get; set; }
        public Action? TryToConnectFailedHandle { get; set; }
        public virtual Action? OnConnectLostHandle { get; set; }
        public virtual Action? OnDisconnectHandle { get; set; }
        public virtual Action<RPCModel>? OnReceiveDataHandle { get; set; }
        public virtual Action? OnReconnectHandle { get; set; }
        public virtual Action? OnCloseConnectHandle { get; set; }
        /// <summary>Called directly on the network thread, once a second while connected.</summary>
        public virtual NetworkDataTraffic? OnNetworkDataTraffic { get; set; }

        // Raised by the receive road.
        public Action<OperationList>? OnOperationSync { get; set; }
        public Action<uint>? OnPingCallback { get; set; }
        public Action<IPEndPoint>? OnP2PCallback { get; set; }
        public Action<int, int>? OnWhenQueuing { get; set; }
        public Action? OnQueueCancellation { get; set; }
        public Action? OnServerFull { get; set; }
        public Action<int>? OnUpdateVersion { get; set; }
        public Action<byte[]>? OnSyncPropertyHandle { get; set; }
        /// <summary>A frame that did not go out at all.</summary>
        public Action<byte[]>? OnSendErrorHandle { get; set; }
        public virtual Action<RTProgress>? OnRevdRTProgress { get; set; }
        public virtual Action<RTProgress>? OnSendRTProgress { get; set; }
        /// <summary>Settable; nothing raises it.</summary>
        public Action<int, int>? OnRegisterNetworkIdentity { get; set; }

        /// <summary>Every framework log line, warning and error goes to the subscriber.</summary>
        public event Action<string> Log
        {
            add => NDebug.BindLogAll(value);
            remove => NDebug.RemoveLogAll(value);
        }

        /// <summary>Makes the connection this client speaks through.</summary>
        protected abstract IClientTransport CreateTransport();

        /// <summary>Configuration handed over by the component that creates the client; nothing in the base.</summary>
        public virtual void OnSetConfigInfo(params object[] args)
        {
        }

        internal void CountSent(int bytes)
        {
            Interlocked.Add(ref sendCountValue, bytes);
            Interlocked.Increment(ref sendAmountValue);
        }

        internal void CountReceived(int bytes)
        {
            Interlocked.Add(ref receiveCountValue, bytes);
            Interlocked.Increment(ref receiveAmountValue);
        }

        public virtual void Dispose()
        {
            Close(true, 100);
            GC.SuppressFinalize(this);
        }
    }
}
