/*
 * Keeps its connection state in one ClientGourp, so the properties, the senders and the static
 * helpers act on the same client. OnCreate claims the main role, OnStart may connect, OnUpdate
 * pumps and OnDestroy closes. The client is reached in two ways: the client property creates it on
 * first read, while _client may be null. The pump, the senders and IsLocal use _client and so do
 * nothing, or answer false, until a client exists.
 */
using System;
using System.Threading.Tasks;
using Engine;
using Net.Client;
using Net.Share;

namespace Net.Component
{
    /// <summary>
    /// Puts one client into the scene: creates the client of the chosen transport, connects it at start,
    /// pumps its main-thread work every frame and closes it when the manager goes. Kept across scene loads.
    /// </summary>
    public class ClientManager : SingleCase<ClientManager>, ISendHandle
    {
        // The same settings, defaults and steps as a connection group; one object holds them.
        internal readonly ClientGourp settings = new ClientGourp();

        public TransportProtocol protocol { get => settings.protocol; set => settings.protocol = value; }
        public string ip { get => settings.ip; set => settings.ip = value; }
        public int port { get => settings.port; set => settings.port = value; }
        public bool debugRpc { get => settings.debugRpc; set => settings.debugRpc = value; }
        public bool authorize { get => settings.authorize; set => settings.authorize = value; }
        public bool startConnect { get => settings.startConnect; set => settings.startConnect = value; }
        public bool singleThread { get => settings.singleThread; set => settings.singleThread = value; }
        public int reconnectCount { get => settings.reconnectCount; set => settings.reconnectCount = value; }
        public int reconnectInterval { get => settings.reconnectInterval; set => settings.reconnectInterval = value; }
        public byte heartLimit { get => settings.heartLimit; set => settings.heartLimit = value; }
        public int heartInterval { get => settings.heartInterval; set => settings.heartInterval = value; }
        public WebSetting webSetting { get => settings.webSetting; set => settings.webSetting = value; }
        public bool dontDestroyOnLoad = true;

        /// <summary>
        /// True only for the manager that was the recorded instance in OnCreate. OnDestroy checks
        /// it, so a duplicate does not close a client when it goes.
        /// </summary>
        internal bool mainInstance;

        public ClientBase? _client { get => settings._client; set => settings._client = value; }

        public ClientBase client
        {
            get => settings.Client;
            set => settings.Client = value;
        }

        protected override void OnCreate()
        {
            base.OnCreate();
            // The check has to follow the base call. A manager that is not the recorded instance
            // stops here, without the main role and without being kept across scene loads.
            if (!ReferenceEquals(instance, this))
                return;
            mainInstance = true;
            if (dontDestroyOnLoad)
                EngineObject.DontDestroyOnLoad(sceneObject);
            // The client is pumped from OnUpdate, so a game that paused on losing focus would also
            // stop handling its network work.
            Application.runInBackground = true;
        }

        protected override void OnStart()
        {
            if (startConnect)
                Connect();
        }

        /// <summary>
        /// Passes the manager itself as the RPC target, so handlers declared on a derived manager
        /// are registered without a separate AddRpc call. Reading client here creates it when none
        /// exists yet.
        /// </summary>
        public Task<bool> Connect() => ClientGourp.Connect(settings, client, this, null);

        /// <summary>
        /// Reads the nullable field on purpose: going through client would create a connection
        /// object on the first frame even with startConnect off.
        /// </summary>
        protected override void OnUpdate() => _client?.NetworkUpdate();

        protected override void OnDestroy()
        {
            // Closes with waiting on and a timeout of 100 milliseconds, the same values
            // NetworkManagerBase uses when it is destroyed.
            if (mainInstance && _client != null)
                _client.Close(true, 100);
            // Clears the static reference only when it points here; otherwise the end of a
            // duplicate would make the surviving manager unreachable.
            if (ReferenceEquals(instance, this))
                instance = null;
        }

        /// <summary>
        /// Like the other senders below, this drops the data silently when no client exists. A
        /// caller that must know whether anything can be sent has to check _client first.
        /// </summary>
        public virtual void Send(byte[] buffer) => _client?.Send(buffer);
        public virtual void Send(byte cmd, byte[] buffer) => _client?.Send(cmd, buffer);
        public virtual void Send(string func, params object?[]? pars) => _client?.Send(func, pars);
        public virtual void Send(byte cmd, string func, params object?[]? pars) => _client?.Send(cmd, func, pars);
        public virtual void SendRT(string func, params object?[]? pars) => _client?.SendRT(func, pars);
        public virtual void SendRT(byte cmd, string func, params object?[]? pars) => _client?.SendRT(cmd, func, pars);
        public virtual void SendRT(byte[] buffer) => _client?.SendRT(buffer);
        public virtual void SendRT(byte cmd, byte[] buffer) => _client?.SendRT(cmd, buffer);

        /// <summary>
        /// The static helpers that go through here throw when the scene has no manager. They then
        /// read client, so even asking for UID creates a client if there was none.
        /// </summary>
        static ClientManager Recorded => Instance ?? throw new InvalidOperationException("No ClientManager in the scene.");

        public static string Identify => Recorded.client.Identify;
        public static int UID => Recorded.client.UID;
        public static void AddOperation(Operation operation) => Recorded.client.AddOperation(operation);
        public static void AddRpc(object target) => Recorded.client.AddRpcHandle(target);
        public static void RemoveRpc(object target) => Recorded.client.RemoveRpc(target);
        public static void CallMainThread(Action action) => Recorded.client.WorkerQueue.Call(action);

        public static bool IsLocal(string name)
        {
            // Unlike Identify, this answers false when there is no manager or no client yet, so it
            // can be asked before connecting without creating a client.
            var manager = Instance;
            return manager != null && manager._client != null && name == manager._client.Identify;
        }

        public static bool IsLocal(int uid)
        {
            var manager = Instance;
            return manager != null && manager._client != null && uid == manager._client.UID;
        }
    }
}
