using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using Net.Config;
using Net.Share;
using Net.System;

namespace Net.Server
{
    public abstract partial class ServerBase<Player>
    {
        /// <summary>
        /// Accepts a new stream connection (<paramref name="socket"/> given) or a datagram sender (none): user id,
        /// thread group, identity, tables, then admission, waiting or ServerFull. One accept at a time, so the
        /// admission count and the waiting numbers always agree.
        /// </summary>
        protected virtual Player AcceptHander(IServerConnection? socket, EndPoint remotePoint, object? args)
        {
            ArgumentNullException.ThrowIfNull(remotePoint);
            lock (acceptLock)
            {
                if (!IsRunServer)
                    throw new InvalidOperationException(ServerLog.NotRunning);
                var client = new Player { Client = socket, RemotePoint = remotePoint };
                client.UserID = NextUserID();
                client.Name = client.UserID.ToString();
                PrepareReader(client);
                client.ConnectTime = DateTime.Now;
                client.Connected = true;
                OnThreadQueueSet(client);
                AcceptHander(client, args);
                SetClientIdentity(client);
                // A stale entry under the same end point would keep its player, and this one, forever.
                if (AllClients.TryGetValue(remotePoint, out var stale))
                    RemoveClient(stale);
                AllClients[remotePoint] = client;
                UIDClients.TryAdd(client.UserID, client);
                // A game's connect hook that fails must not leave the player half admitted.
                try
                {
                    OnHasConnectHandle?.Invoke(client);
                }
                catch (Exception ex)
                {
                    Error(string.Format(ServerLog.TurnFailed, client, ex));
                }
                Admit(client);
                return client;
            }
        }

        /// <summary>The player of a datagram sender, accepted on its first datagram; find and accept are one step.</summary>
        protected Player FindOrAccept(EndPoint remotePoint)
        {
            if (AllClients.TryGetValue(remotePoint, out var client))
                return client;
            lock (acceptLock)
            {
                if (AllClients.TryGetValue(remotePoint, out client))
                    return client;
                return AcceptHander(null, remotePoint, null);
            }
        }

        int NextUserID()
        {
            if (UserIDStack.TryPop(out int id))
                return id;
            lock (SyncRoot)
                return CurrUserID++;
        }

        /// <summary>Gives a player made outside the accept step its frame reader, so its bytes can be dispatched.</summary>
        internal void PrepareDetached(Player client) => PrepareReader(client);

        void PrepareReader(Player client)
        {
            var reader = new FrameReader(PackageAdapter)
            {
                Peer = client,
                Uid = client.UserID,
                LogHeaderFaults = false,
                PackageSize = Math.Max(0, PackageSize),
            };
            reader.OnFault = (fault, length) =>
            {
                if (fault == FrameFault.CheckByte)
                    Interlocked.Increment(ref client.CRCError);
                else if (fault == FrameFault.Size)
                    Interlocked.Increment(ref client.DataSizeError);
            };
            reader.Log = line => PeerFaults.Report(line);
            reader.Records.DecodeRelayedCalls = false;
            reader.Records.Deserialize = OnDeserializeRpc;
            reader.Records.OnRecord = (model, segment) => OnRecord(client, model, segment);
            client.reader = reader;
            client.missLog = PeerMisses.Report;
            // The configured capacity, bounded so a large setting does not cost every player that much at once.
            int capacity = Math.Max(Frame.HeaderSize, Math.Min(Config.Config.BaseCapacity, 65536));
            client.OpenReassembly(capacity);
            if (client.Client != null)
            {
                client.streamReader = new FrameStreamReader(reader, capacity)
                {
                    OnProgress = (held, length) => InvokeRevdRTProgress(client, held, length),
                };
            }
        }

        /// <summary>Places the player in the next thread group, round-robin in accept order; it never moves.</summary>
        protected virtual void OnThreadQueueSet(Player client)
        {
            int count = ThreadGroups.Count;
            if (count == 0)
                throw new InvalidOperationException(ServerLog.NoThreadGroups);
            uint n = unchecked((uint)Interlocked.Increment(ref threadNum) - 1u);
            client.Group = ThreadGroups[(int)(n % (uint)count)];
        }

        // Waiting players before this one that can still be admitted; the queue keeps leavers until skipped.
        int LiveWaitingAhead(Player client)
        {
            int ahead = 0;
            foreach (var waiting in QueueUp)
            {
                if (ReferenceEquals(waiting, client))
                    break;
                if (!waiting.isDispose && waiting.Connected)
                    ahead++;
            }
            return ahead;
        }

        // Leavers stay in the queue until skipped, but only while it holds no more than LineUp entries: players that
        // join and leave while nobody admitted leaves would otherwise grow it without end.
        void DropLeaversPastBound()
        {
            if (QueueUp.Count <= Math.Max(0, LineUp))
                return;
            int n = QueueUp.Count;
            for (int i = 0; i < n && QueueUp.TryDequeue(out var waiting); i++)
                if (!waiting.isDispose && waiting.Connected)
                    QueueUp.Enqueue(waiting);
        }

        // A waiting player's number follows the queue: after every move, each live waiting player gets its place.
        void RenumberQueue()
        {
            int place = 0;
            foreach (var waiting in QueueUp)
                if (!waiting.isDispose && waiting.Connected)
                    waiting.QueueUpNo = ++place;
        }

        /// <summary>[varint user id][string player id][string serializer type or ""][varint version], as Identify.</summary>
        protected void SetClientIdentity(Player client)
        {
            var reply = new IdentifyReply(client.UserID, client.PlayerID, SerializeAdapter?.GetType().FullName ?? string.Empty, Version);
            SendRT(client, NetCmd.Identify, IdentifyPayload.EncodeReply(reply));
        }

        /// <summary>
        /// Logs the player in after the login gate let its request through. A login that finds every place of
        /// <see cref="OnlineLimit"/> taken waits, as a connection beyond the limit does at accept.
        /// </summary>
        protected void LoginHandler(Player client)
        {
            if (client.Login)
                return;
            string id = string.IsNullOrEmpty(client.PlayerID) ? client.UserID.ToString() : client.PlayerID;
            Players.TryGetValue(id, out var replaced);
            if (!TakePlace(client, replaced))
            {
                StopAwaitingLogin(client);
                WaitOrTurnAway(client);
                return;
            }
            StopAwaitingLogin(client);
            client.Login = true;
            client.PlayerID = id;
            if (Players.TryRemove(client.PlayerID, out var previous) && !ReferenceEquals(previous, client) && previous.Login)
                SignOutInternal(previous);
            Players[client.PlayerID] = client;
            client.OnStart();
            OnAddPlayerToScene(client);
            client.AddRpc(false);
            OnAddClientHandle?.Invoke(client);
            SetClientIdentity(client);
        }

        /// <summary>Heartbeat check: probes from the count past the limit, removes at twice the limit.</summary>
        protected virtual void CheckHeart(Player client, uint tick)
        {
            client.heart = unchecked((byte)(client.heart + 1));
            if (client.heart <= HeartLimit)
                return;
            if (client.heart < 2 * HeartLimit)
            {
                Send(client, NetCmd.SendHeartbeat, Array.Empty<byte>());
                return;
            }
            RemoveClient(client);
        }

        /// <summary>True for a connected player; one that is not is removed once its reconnect time is up.</summary>
        protected virtual bool CheckIsConnected(Player client, uint tick)
        {
            if (client.Connected)
                return true;
            if (unchecked((int)(tick - client.ReconnectTimeout)) >= 0 || client.ReconnectTimeout == 0)
                RemoveClient(client);
            return false;
        }

        /// <summary>A stream that ended or failed: the player goes at its next check.</summary>
        protected virtual void ConnectLost(Player client, uint tick)
        {
            // A failed write and the read that sees the end both report it; the player is lost once.
            if (!client.Connected)
                return;
            client.Connected = false;
            client.ReconnectTimeout = tick;
            client.OnConnectLost();
            OnConnectLost(client);
        }

        /// <summary>As above, reported by the connection that failed: a transport that can replace a player's connection ignores it then.</summary>
        protected virtual void ConnectLost(Player client, IServerConnection connection, uint tick) => ConnectLost(client, tick);

        public virtual void DeletePlayer(Player client) => RemoveClient(client);

        public virtual void RemovePlayer(Player client) => RemoveClient(client);

        /// <summary>Removes the player once: tables, hooks, dispose, its user id back, then the next waiting player in.</summary>
        public virtual void RemoveClient(Player client)
        {
            if (client?.RemotePoint == null)
                return;
            if (!AllClients.TryRemove(new KeyValuePair<EndPoint, Player>(client.RemotePoint, client)))
                return;
            Players.TryRemove(new KeyValuePair<string, Player>(client.PlayerID, client));
            UIDClients.TryRemove(new KeyValuePair<int, Player>(client.UserID, client));
            try
            {
                OnRemoveClientHandle?.Invoke(client);
                client.OnRemoveClient();
                ExitSceneHandler(client);
            }
            catch (Exception ex)
            {
                Error(string.Format(ServerLog.TurnFailed, client, ex));
            }
            finally
            {
                client.Dispose();
                if (client.UserID > 0)
                    UserIDStack.Push(client.UserID);
            }
            // Read under the queue's lock: an admission that chose this player just before its Dispose has then
            // handed it a place (which its leaving hands on to the next) or not chosen it (and moved on to the next).
            lock (queueLock)
            {
                if (Interlocked.Exchange(ref client.waitingCounted, 0) != 0)
                    Interlocked.Decrement(ref waitingCount);
                if (client.QueueUpNo > 0)
                {
                    DropLeaversPastBound();
                    RenumberQueue();
                }
            }
            StopAwaitingLogin(client);
            ReleasePlace(client);
            ReleaseSendSide(client);
        }

        /// <summary>Signs a logged-in player out; it stays connected.</summary>
        public virtual void SignOut(Player client)
        {
            if (client.Login)
                SignOutInternal(client);
        }

        protected void SignOutInternal(Player client)
        {
            SendDirect(client);
            ExitSceneHandler(client);
            OnSignOut(client);
            client.OnSignOut();
            client.Login = false;
            client.PlayerID = string.Empty;
            ReleasePlace(client);
            Info(string.Format(ServerLog.SignedOut, client.Name));
        }

        public virtual void OnSignOut(Player client)
        {
        }

        /// <summary>Forced offline: what is queued leaves first, then the player is removed.</summary>
        public virtual void OfflineHandle(Player client)
        {
            SendDirect(client);
            RemoveClient(client);
            Info(string.Format(ServerLog.ForcedOffline, client.Name));
        }

        public virtual bool IsOnline(string playerID) => Players.ContainsKey(playerID);

        public virtual bool IsOnline(string playerID, out Player? client) => Players.TryGetValue(playerID, out client);

        /// <summary>Adds one to the player's overflow count; reported with the waiting messages once a second.</summary>
        public virtual void OnDataQueueOverflow(Player client) => Interlocked.Increment(ref client.DataQueueOverflowError);

        /// <summary>The player's errors of the last second, logged and zeroed.</summary>
        /// <summary>How many kinds of waiting message the per-second overflow report lists.</summary>
        public const int OverflowKindsListed = 20;

        protected virtual void OnCheckPerSecond(Player client)
        {
            if (RemoveIfLoginOverdue(client))
                return;
            int crc = Interlocked.Exchange(ref client.CRCError, 0);
            if (crc > 0)
                Error(string.Format(ServerLog.CrcPerSecond, client, crc));
            int overflow = Interlocked.Exchange(ref client.DataQueueOverflowError, 0);
            if (overflow > 0)
            {
                Error(string.Format(ServerLog.OverflowPerSecond, client, overflow));
                var counts = new Dictionary<RPCModel, int>();
                foreach (var model in client.RpcModels)
                    counts[model] = counts.TryGetValue(model, out int n) ? n + 1 : 1;
                Error(string.Format(ServerLog.OverflowHeader, client));
                // The most frequent kinds, and only so many: a queue of distinct relayed messages would otherwise
                // give one line each, every second.
                int listed = 0;
                foreach (var pair in counts.OrderByDescending(pair => pair.Value))
                {
                    if (listed++ == OverflowKindsListed)
                    {
                        Error(string.Format(ServerLog.OverflowMoreKinds, client, counts.Count - OverflowKindsListed));
                        break;
                    }
                    Error(string.Format(ServerLog.OverflowEntry, client, pair.Key, pair.Value));
                }
            }
            int big = Interlocked.Exchange(ref client.BigDataCacheLengthError, 0);
            if (big > 0)
                Error(string.Format(ServerLog.BigDataPerSecond, client, big));
            CheckTransfers(client);
            // Last, so the overflows that led to it are reported first.
            RemoveIfSlowConsumer(client);
        }

        /// <summary>One second of traffic, handed to <see cref="OnNetworkDataTraffic"/>; the counters restart whatever happens.</summary>
        protected virtual bool DataTrafficHandler()
        {
            int sent = Interlocked.Exchange(ref sendCount, 0);
            int sends = Interlocked.Exchange(ref sendAmount, 0);
            int received = Interlocked.Exchange(ref receiveCount, 0);
            int receives = Interlocked.Exchange(ref receiveAmount, 0);
            int resolved = Interlocked.Exchange(ref resolveAmount, 0);
            try
            {
                outflowTotal += sent;
                inflowTotal += received;
                var groups = ThreadGroups.ToArray();
                var fps = new FPSEntity[groups.Length];
                for (int i = 0; i < groups.Length; i++)
                    fps[i] = new FPSEntity(groups[i].Id, Interlocked.Exchange(ref groups[i].FPS, 0));
                OnNetworkDataTraffic?.Invoke(new Dataflow
                {
                    sendNumber = sends,
                    sendCount = sent,
                    receiveNumber = receives,
                    receiveCount = received,
                    resolveNumber = resolved,
                    outflowTotal = outflowTotal,
                    inflowTotal = inflowTotal,
                    FPSArray = fps,
                });
            }
            catch (Exception ex)
            {
                Error(ServerLog.TrafficFailed + ex);
                foreach (var group in ThreadGroups.ToArray())
                    group.FPS = 0;
            }
            return IsRunServer;
        }

        /// <summary>Takes out of the logged-in table every player that is gone or no longer logged in.</summary>
        protected virtual bool CheckOnLinePlayers()
        {
            foreach (var pair in Players)
                if (pair.Value.isDispose || !pair.Value.Login)
                    Players.TryRemove(pair);
            return IsRunServer;
        }
    }
}
