/*
 * Runs the scene's network cycle on top of the identitys table. OnStart polls for a connected
 * client; Connect then has OnConnected fix the identity block, subscribes to the client's
 * operations and runs the callbacks that waited. On each send tick the registered objects add
 * their changes to operations, and the batch goes to the client. Every update also works through
 * waitDestroyList, which NetworkObject.OnDestroy fills, to free identities whose delay has passed.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Net.Client;
using Net.Component;
using Net.Share;
using Net.System;

namespace Net.EngineComponent
{
    /// <summary>
    /// One per scene: waits for the client, registers the scene's network objects, hands the operations made
    /// here to the client at the send rate, and applies the operation lists the server relays.
    /// Dispatch of received lists is in NetworkSceneManager.Dispatch.cs.
    /// </summary>
    public partial class NetworkSceneManager : SingleCase<NetworkSceneManager>
    {
        public const float ConnectWaitSeconds = 10f;
        public const string ConnectHookFailed = "OnConnected failed, the scene goes on without an identity block: {0}";

        /// <summary>
        /// Templates for copies, picked by an operation's index, so the order must match on all
        /// clients of a scene.
        /// </summary>
        public List<NetworkObject> registerObjects = new List<NetworkObject>();
        public MyDictionary<int, NetworkObject> identitys = new MyDictionary<int, NetworkObject>();
        public bool onExitDelectAll = true;
        /// <summary>Most copies of other users' objects alive at once; operations that would spawn more are dropped.</summary>
        public int remoteObjectLimit = 10000;
        public List<WaitDestroy> waitDestroyList = new List<WaitDestroy>();
        public ClientBase? client;
        public Queue<Action?> waitNetworkIdentityQueue = new Queue<Action?>();
        public MyDictionary<byte, List<Action<Operation>>> operationHandlerDict = new MyDictionary<byte, List<Action<Operation>>>();
        public FastList<Operation> operations = new FastList<Operation>();

        /// <summary>
        /// Raised when OnCheckIdentity makes a copy and lowered in NetworkObject.OnDestroy;
        /// MaySpawn compares it with remoteObjectLimit.
        /// </summary>
        internal int remoteObjects;
        /// <summary>
        /// The delegate and its client are kept apart from the public client field, so OnDestroy
        /// unsubscribes from the very object it subscribed to.
        /// </summary>
        Action<OperationList>? subscribed;
        ClientBase? subscribedTo;

        protected override void OnStart()
        {
            if (NetworkTime.I == null)
                sceneObject.AddComponent<NetworkTime>();
            StartCoroutine(WaitConnecting());
        }

        /// <summary>
        /// Checks once a frame. When the deadline passes, client stays as it was and the waiting
        /// callbacks stay queued.
        /// </summary>
        public virtual IEnumerator WaitConnecting()
        {
            var deadline = DateTime.UtcNow.AddSeconds(ConnectWaitSeconds);
            while (DateTime.UtcNow < deadline)
            {
                var current = ClientBase.Instance;
                if (current != null && current.Connected)
                {
                    Connect(current);
                    yield break;
                }
                yield return null;
            }
            Log.Info(Net.Component.ComponentTexts.Kept.ConnectTimedOut);
        }

        void Connect(ClientBase current)
        {
            // A failing OnConnected (a derived manager's) must not leave the scene deaf: it is logged and the
            // manager still takes the client's operations.
            try
            {
                OnConnected();
            }
            catch (Exception ex)
            {
                Log.Error(string.Format(ConnectHookFailed, ex.GetType().Name + ": " + ex.Message));
            }
            client = current;
            subscribed = OperationSync;
            subscribedTo = current;
            current.OnOperationSync += subscribed;
            // Runs after OnConnected so that callbacks normally find the identity block ready.
            // They also run when the block was refused or OnConnected failed, so a callback cannot
            // take it for granted.
            while (waitNetworkIdentityQueue.Count > 0)
                waitNetworkIdentityQueue.Dequeue()?.Invoke();
        }

        /// <summary>
        /// An override must still call NetworkObject.Init, with the same capacity on every client,
        /// or spawned objects without a fixed identity are destroyed in their own Init.
        /// </summary>
        public virtual void OnConnected() => NetworkObject.Init(NetworkObject.DefaultCapacity);

        public virtual void WaitNetworkIdentityInit(Action? onInitComplete)
        {
            if (NetworkObject.IsInitIdentity)
                onInitComplete?.Invoke();
            else
                waitNetworkIdentityQueue.Enqueue(onInitComplete);
        }

        /// <summary>
        /// Only queues; SendTick passes the batch on, and while client is null the operations wait
        /// here.
        /// </summary>
        public void AddOperation(Operation operation) => operations.Add(operation);

        /// <summary>
        /// Adding the same delegate twice has no effect. Codes with their own case in Dispatch,
        /// such as Command.Transform, never reach these handlers.
        /// </summary>
        public void RegisterOperationCommand(byte cmd, Action<Operation> operCall)
        {
            if (!operationHandlerDict.TryGetValue(cmd, out var set))
            {
                set = new List<Action<Operation>>();
                operationHandlerDict.Add(cmd, set);
            }
            if (!set.Contains(operCall))
                set.Add(operCall);
        }

        public void RemoveOperationCommand(byte cmd, Action<Operation> operCall)
        {
            if (!operationHandlerDict.TryGetValue(cmd, out var set))
            {
                operationHandlerDict.Add(cmd, new List<Action<Operation>>());
                return;
            }
            set.Remove(operCall);
        }

        public void RemoveIdentity(int identity) => identitys.Remove(identity);

        /// <summary>
        /// With identity -1, NetworkObject.OnDestroy returns early, so objects torn down afterwards
        /// send no Destroy command and queue no release.
        /// </summary>
        public void ExitSceneHandler()
        {
            foreach (var obj in Registered())
                obj.m_identity = -1;
        }

        /// <summary>Registers an object under its identity; a live older object under the same identity gives way.</summary>
        internal void Register(NetworkObject obj)
        {
            if (identitys.TryGetValue(obj.m_identity, out var older) && older != null && !ReferenceEquals(older, obj) && older)
            {
                // Cleared before the destroy, so that the older object's OnDestroy does not send a
                // Destroy command or queue a release for the identity the new object now holds.
                older.m_identity = -1;
                Log.Info(string.Format(Net.Component.ComponentTexts.Kept.InstantiatedTwice, obj.m_identity));
                EngineObject.Destroy(older.sceneObject);
            }
            identitys[obj.m_identity] = obj;
        }

        protected override void OnUpdate()
        {
            if (NetworkTime.CanSent)
                SendTick();
            // Not tied to the send rate, so identities are also freed on frames that send nothing.
            ReleaseDueIdentities();
        }

        internal void SendTick()
        {
            // The entry array, not an enumerator, so a tick allocates nothing for the walk.
            var entries = identitys.entries;
            // Taken together with the array, so the loop bound fits the array being walked even if
            // a behaviour registers objects meanwhile.
            int count = identitys.count;
            for (int i = 0; i < count && entries != null; i++)
            {
                // A negative hashCode marks a slot without a live entry.
                if (entries[i].hashCode < 0)
                    continue;
                var obj = entries[i].value;
                if (obj == null || !obj || !obj.enabled || obj.IsDispose)
                    continue;
                obj.NetworkUpdate();
                obj.CheckSyncVar(this);
                obj.PropertyAutoCheckHandler();
            }
            if (client != null && operations.Count > 0)
            {
                // By index: handing the batch over as a collection would box an enumerator every tick.
                var items = operations._items;
                for (int i = 0; i < operations.Count; i++)
                    client.AddOperation(items[i]);
                operations.Clear();
            }
        }

        void ReleaseDueIdentities()
        {
            float now = Time.time;
            for (int i = 0; i < waitDestroyList.Count; i++)
            {
                var wait = waitDestroyList[i];
                if (wait.time > now)
                    continue;
                // Only a dead entry is removed; a live object registered under the same identity
                // during the delay keeps its place.
                if (identitys.TryGetValue(wait.identity, out var held) && (held == null || !held))
                    identitys.Remove(wait.identity);
                // RemoveAt shifts the rest down: after removing index 2, the old 3 sits at 2, so
                // the index steps back to visit it.
                waitDestroyList.RemoveAt(i--);
                // Pooled only now, so no new object gets the identity within a second of the
                // destroy. PushIdentity ignores identities outside this client's block, such as
                // the avatar's.
                if (wait.isPush)
                    NetworkObject.PushIdentity(wait.identity);
            }
        }

        /// <summary>
        /// Returns a separate list, so callers may destroy objects or change the table while
        /// walking it. It can include destroyed objects not yet released.
        /// </summary>
        IEnumerable<NetworkObject> Registered()
        {
            var list = new List<NetworkObject>();
            var entries = identitys.entries;
            for (int i = 0; i < identitys.count && entries != null; i++)
                if (entries[i].hashCode >= 0 && entries[i].value != null)
                    list.Add(entries[i].value);
            return list;
        }

        protected override void OnAppQuit() => ExitSceneHandler();

        protected override void OnDestroy()
        {
            // Only the current instance may reset the static identity block; a second manager
            // going away leaves it alone.
            if (!ReferenceEquals(instance, this))
                return;
            NetworkObject.UnInit();
            // Without this the client's event would keep a reference to this manager and go on
            // calling OperationSync.
            if (subscribedTo != null && subscribed != null)
                subscribedTo.OnOperationSync -= subscribed;
            subscribedTo = null;
            instance = null;
        }
    }
}
