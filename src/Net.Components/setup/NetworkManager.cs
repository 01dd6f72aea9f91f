/*
 * Drives a list of connections from one component: OnStart connects the groups marked for it,
 * OnUpdate pumps the clients and OnDestroy closes them. Pumping and closing read _client and skip
 * a group without one, while the indexer, the binding and the RPC methods read Client, which
 * creates it on demand. A connection is known only by its place in the list, so reordering the
 * groups redirects the calls with a fixed index. NetworkManager adds the static access and the
 * survival across scene loads.
 */
using System;
using System.Collections.Generic;
using Engine;
using Net.Client;
using Net.Share;

namespace Net.Component
{
    /// <summary>Several connections, one per <see cref="ClientGourp"/>, driven from the frame loop.</summary>
    public abstract class NetworkManagerBase : global::Engine.Component
    {
        public List<ClientGourp> clients = new List<ClientGourp>();

        public ClientBase this[int index]
        {
            // Reading creates the group's client if it has none; an index outside the list throws.
            get => clients[index].Client;
            set => clients[index].Client = value;
        }

        protected override void OnCreate() { }

        protected override void OnStart()
        {
            // The tasks are not awaited, so one group's handshake does not hold up the next and
            // the results are not seen here. The host lookup inside each Connect still runs in
            // turn on this thread.
            foreach (var group in clients)
                if (group.startConnect)
                    group.Connect();
        }

        protected override void OnUpdate()
        {
            foreach (var group in clients)
                group._client?.NetworkUpdate();
        }

        protected override void OnDestroy()
        {
            foreach (var group in clients)
                group._client?.Close(true, 100);
        }

        public void BindNetworkAll(INetworkHandle handle)
        {
            // Creates missing clients, so a handler can be bound to the whole list before any
            // group connects.
            foreach (var group in clients)
                group.Client.BindNetworkHandle(handle);
        }

        /// <summary>
        /// The One and Two methods stand for list positions 0 and 1 and throw when the list is too
        /// short.
        /// </summary>
        public void AddRpcOne(object target) => clients[0].Client.AddRpc(target, false, null);
        public void AddRpcTwo(object target) => clients[1].Client.AddRpc(target, false, null);

        public void AddRpc(int clientIndex, object target)
        {
            // Any negative index means the whole list: -1 registers the target with every group,
            // while 1 registers it with the second group only. An index past the end throws.
            if (clientIndex < 0)
            {
                foreach (var group in clients)
                    group.Client.AddRpc(target, false, null);
                return;
            }
            clients[clientIndex].Client.AddRpc(target, false, null);
        }

        public void RemoveRpcOne(object target) => clients[0].Client.RemoveRpc(target);
        public void RemoveRpcTwo(object target) => clients[1].Client.RemoveRpc(target);

        public void RemoveRpc(int clientIndex, object target)
        {
            // Follows the same index rule as AddRpc, so a target added with -1 can be removed with
            // -1.
            if (clientIndex < 0)
            {
                foreach (var group in clients)
                    group.Client.RemoveRpc(target);
                return;
            }
            clients[clientIndex].Client.RemoveRpc(target);
        }

        /// <summary>Closes every group's client that exists; a group without one gets none (its protocol may have no client class).</summary>
        public void Close(bool isWait, int millisecondsTimeout)
        {
            foreach (var group in clients)
                group._client?.Close(isWait, millisecondsTimeout);
        }

        /// <summary>
        /// Uses the first connection's queue whichever connection the caller works with, so the
        /// list needs at least one group.
        /// </summary>
        public void CallMainThread(Action action) => clients[0].Client.WorkerQueue.Call(action);

        /// <summary>Dispatches on the second connection.</summary>
        public void DispatcherRpc(ushort hash, object?[] parms) => clients[1].Client.DispatchRpc(hash, parms);
    }

    public class NetworkManager : NetworkManagerBase
    {
        public static NetworkManager? instance;
        public bool dontDestroyOnLoad = true;

        public static NetworkManager? Instance
        {
            get
            {
                // Searches the scene only while no instance is recorded, which lets callers get
                // the manager before its OnCreate has run. The search may find nothing, so callers
                // must be ready for null.
                if (instance == null)
                    instance = EngineObject.FindFirst<NetworkManager>(true);
                return instance == null ? null : instance;
            }
        }

        public static NetworkManager? I => Instance;

        protected override void OnCreate()
        {
            // Set without looking for an earlier manager, so the one created last is the one
            // Instance returns.
            instance = this;
            if (dontDestroyOnLoad)
                EngineObject.DontDestroyOnLoad(sceneObject);
            Application.runInBackground = true;
        }
    }
}
