using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Net.Share;
using Net.System;

namespace Net.Server
{
    /// <summary>
    /// A group of players that see each other's object operations. Operations wait here until the scene tick,
    /// which gives them a frame number and sends them to every player of the scene, the sender included.
    /// The scene's own monitor guards its players, its operations and its frame number; it is re-entrant, so the
    /// hooks that run under it may use the scene again.
    /// </summary>
    public class NetScene<Player> where Player : NetPlayer
    {
        protected internal int sceneCapacity;
        protected internal uint frame;
        protected internal FastList<Operation> operations;
        protected internal Func<OperationList, byte[]>? onSerializeOpt;
        protected internal Func<RPCModel, byte[]>? onSerializeRpc;
        protected internal int hash;
        protected internal int preFps;
        protected internal int currFps;

        public NetScene()
        {
            Players = new FastList<Player>();
            operations = new FastList<Operation>();
            Split = 500;
            hash = RuntimeHelpers.GetHashCode(this);
        }

        public NetScene(int number) : this()
        {
            Capacity = number;
        }

        public NetScene(Player client, int number) : this(number)
        {
            AddPlayer(client);
        }

        ~NetScene()
        {
            onSerializeOpt = null;
        }

        public string Name { get; set; } = string.Empty;

        /// <summary>Most players the scene takes by a switch; 0 or less sets no limit.</summary>
        public int Capacity
        {
            get => sceneCapacity;
            set => sceneCapacity = value;
        }

        public FastList<Player> Players { get; private set; }

        public FastList<Player> Clients => Players;

        /// <summary>Most operations in one OperationSync message.</summary>
        public int Split { get; set; }

        public int SceneNumber => Players.Count;

        public int Count => Players.Count;

        /// <summary>Whether a switch into the scene is refused: it holds its capacity. A capacity of 0 or less sets no limit.</summary>
        public bool IsFull => sceneCapacity > 0 && Players.Count >= sceneCapacity;

        public int FPS => preFps;

        /// <summary>The current frame number: raised once at each tick that has operations to send.</summary>
        public uint Frame => frame;

        /// <summary>Operations waiting for the next tick.</summary>
        public int PendingOperations
        {
            get
            {
                lock (this)
                    return operations.Count;
            }
        }

        /// <summary>The player enters the scene, leaving its old scene first; a player already here changes nothing.</summary>
        public virtual void AddPlayer(Player client)
        {
            if (client.SceneHash == hash)
                return;
            if (client.Scene is NetScene<Player> old && !ReferenceEquals(old, this))
                old.Remove(client);
            lock (this)
                Enter(client);
        }

        /// <summary>As <see cref="AddPlayer"/>, but refused (false) when the scene is full; the test and the entry are one step.</summary>
        internal bool TryAddPlayer(Player client)
        {
            if (client.SceneHash == hash)
                return true;
            lock (this)
            {
                if (IsFull)
                    return false;
                Enter(client);
                return true;
            }
        }

        void Enter(Player client)
        {
            if (client.SceneHash == hash)
                return;
            client.SceneName = Name;
            client.Scene = this;
            Players.Add(client);
            OnEnter(client);
            client.OnEnter();
            client.SceneHash = hash;
        }

        public virtual void AddPlayers(IEnumerable<Player> collection)
        {
            foreach (var client in collection)
                AddPlayer(client);
        }

        /// <summary>The player leaves the scene; a player of another scene is left alone.</summary>
        public void Remove(Player client)
        {
            lock (this)
            {
                if (client.SceneHash != hash)
                    return;
                OnBeginExit(client);
                Players.Remove(client);
                OnExit(client);
                client.OnExit();
                client.Scene = null;
                client.SceneHash = -1;
                client.SceneName = string.Empty;
            }
        }

        /// <summary>Every player leaves; the walk goes over a copy, since each removal moves the last player into its place.</summary>
        public void RemoveAll()
        {
            lock (this)
            {
                var copy = Players.ToArray();
                foreach (var client in copy)
                    Remove(client);
                Players.Clear();
            }
        }

        public void RemoveScene()
        {
            RemoveAll();
            OnRemove();
        }

        public void RemoveOperations()
        {
            lock (this)
                operations.Clear();
        }

        public virtual void OnEnter(Player client)
        {
        }

        public virtual void OnBeginExit(Player client)
        {
        }

        public virtual void OnExit(Player client)
        {
        }

        public virtual void OnRemove()
        {
        }

        /// <summary>The player's operations join the scene's pending ones.</summary>
        public virtual void OnOperationSync(Player client, OperationList list)
        {
            if (list.operations != null)
                AddOperations(list.operations);
        }

        public virtual void AddOperation(string func, object[] pars) => AddOperation(NetCmd.CallRpc, func, pars);

        public virtual void AddOperation(ushort func, object[] pars) => AddOperation(NetCmd.CallRpc, func, pars);

        /// <summary>A call packed as an operation: its serialized body travels in the operation's buffer.</summary>
        public virtual void AddOperation(byte cmd, string func, object[] pars) => AddOperation(new Operation(cmd, SerializeCall(new RPCModel(0, func, pars))));

        public virtual void AddOperation(byte cmd, ushort func, object[] pars) => AddOperation(new Operation(cmd, SerializeCall(new RPCModel(0, func, pars))));

        byte[] SerializeCall(RPCModel model)
        {
            var writer = onSerializeRpc ?? throw new InvalidOperationException(ServerLog.SceneNotRegistered);
            return writer(model);
        }

        public virtual void AddOperation(Operation opt)
        {
            lock (this)
                operations.Add(opt);
        }

        public virtual void AddOperations(List<Operation> opts)
        {
            lock (this)
            {
                foreach (var opt in opts)
                    operations.Add(opt);
            }
        }

        public virtual void AddOperations(Operation[] opts)
        {
            lock (this)
            {
                foreach (var opt in opts)
                    operations.Add(opt);
            }
        }

        public void UpdateLock(IServerSendHandle<Player> handle, byte cmd)
        {
            lock (this)
                Update(handle, cmd);
        }

        /// <summary>One tick: every player's update, then the pending operations under one new frame number.</summary>
        public virtual void Update(IServerSendHandle<Player> handle, byte cmd)
        {
            int count = Players.Count;
            if (count == 0)
                return;
            for (int i = 0; i < count; i++)
            {
                // A removal during the walk may have shortened the list.
                if (i >= Players.Count)
                    break;
                Players._items[i].OnUpdate();
            }
            if (operations.Count > 0)
            {
                frame++;
                SendOperitions(handle, cmd, operations);
            }
        }

        /// <summary>Slices of <see cref="Split"/> operations, all of one frame number, to every player of the scene.</summary>
        public void SendOperitions(IServerSendHandle<Player> handle, byte cmd, FastList<Operation> operations)
        {
            int split = Math.Max(1, Split);
            while (operations.Count > split)
                OnPacket(handle, cmd, split, Players, operations);
            if (operations.Count > 0)
                OnPacket(handle, cmd, operations.Count, Players, operations);
        }

        public void SendOperitions(IServerSendHandle<Player> handle, byte cmd, Player client, FastList<Operation> operations)
        {
            int split = Math.Max(1, Split);
            while (operations.Count > split)
                OnPacket(handle, cmd, split, client, operations);
            if (operations.Count > 0)
                OnPacket(handle, cmd, operations.Count, client, operations);
        }

        public virtual void OnPacket(IServerSendHandle<Player> handle, byte cmd, int count) => OnPacket(handle, cmd, count, Players, operations);

        /// <summary>One slice, serialized once and shared by every receiver.</summary>
        public virtual void OnPacket(IServerSendHandle<Player> handle, byte cmd, int count, FastList<Player> players, FastList<Operation> operations)
        {
            var payload = Slice(count, operations);
            if (payload != null)
                handle.Multicast(players, cmd, payload, false, false);
        }

        public virtual void OnPacket(IServerSendHandle<Player> handle, byte cmd, int count, Player client, FastList<Operation> operations)
        {
            var payload = Slice(count, operations);
            if (payload != null)
                handle.SendRT(client, cmd, payload, false, false);
        }

        byte[]? Slice(int count, FastList<Operation> operations)
        {
            var taken = operations.GetRemoveRange(0, count);
            if (taken == null)
                return null;
            var writer = onSerializeOpt ?? throw new InvalidOperationException(ServerLog.SceneNotRegistered);
            return writer(new OperationList(frame, taken));
        }

        public override string ToString() => string.Format("{0}:{1}/{2} opts:{3}", Name, Players.Count, sceneCapacity, operations.Count);
    }
}
