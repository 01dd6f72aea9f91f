using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Helper;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Server
{
    public abstract partial class ServerBase<Player>
    {
        /// <summary>Deadlines of one processing thread, compared across the tick count's wrap.</summary>
        internal struct TurnClock
        {
            public uint heartDeadline;
            public uint secondDeadline;
            // Milliseconds the group's players need nothing, as the last turn left them: 0 none, 1 the turn's pace.
            public int idleFor;
            // When the last walk said the next must run, unless work is queued for a player before then.
            public uint walkDue;
        }

        /// <summary>
        /// Longest wait of a processing thread whose players need nothing, in ms. Queued messages, datagrams, a
        /// stream's data and every due time end it sooner; this bounds what a road that cannot signal waits.
        /// </summary>
        internal int IdleWaitLimit { get; set; } = 1000;

        /// <summary>Milliseconds between a group's per-second reports; tests stretch it to see a long idle wait.</summary>
        internal uint ReportInterval { get; set; } = 1000;

        // A game that overrides OnClientTick is promised a call every turn: its groups keep the turn's pace.
        bool? clientTickHooked;
        bool ClientTickHooked => clientTickHooked ??= IsOverridden(nameof(OnClientTick), typeof(Player), typeof(uint));

        bool IsOverridden(string name, params Type[] parameters)
        {
            var method = GetType().GetMethod(name, parameters);
            return method != null && !(method.DeclaringType!.IsGenericType && method.DeclaringType.GetGenericTypeDefinition() == typeof(ServerBase<>));
        }

        /// <summary>One processing thread: turns until the server stops; a failed turn is logged and the next one runs.</summary>
        protected virtual void NetworkProcessing(ThreadGroup<Player> group)
        {
            uint t0 = Clock();
            var clock = new TurnClock { heartDeadline = unchecked(t0 + (uint)HeartInterval), secondDeadline = unchecked(t0 + ReportInterval), walkDue = t0 };
            EndPoint? local = null;
            try
            {
                local = Server?.LocalEndPoint;
            }
            catch (ObjectDisposedException)
            {
                // Closed before this thread began its first turn: the loop below ends at once.
            }
            group.wake.OnUnavailable ??= text => Warning(string.Format(ServerLog.NoWakeSocket, group.Id, text));
            try
            {
                while (IsRunServer)
                {
                    try
                    {
                        if (ProcessTurn(group, ref clock, local) && clock.idleFor > 0)
                            IdleWait(group, Math.Min(clock.idleFor, Math.Max(IdleWaitLimit, 1)));
                        Interlocked.Increment(ref group.FPS);
                    }
                    catch (Exception ex)
                    {
                        Error(string.Format(ServerLog.LoopFailed, ex));
                    }
                    Interlocked.Increment(ref group.turns);
                }
            }
            finally
            {
                group.wake.Dispose();
            }
        }

        /// <summary>
        /// Waits until one of the group's players has work: a message queued for it, a datagram handed to it, data on
        /// its stream, or <paramref name="milliseconds"/>. Armed before the last look at the queues, so work queued
        /// meanwhile either is seen by that look or signals the wait.
        /// </summary>
        void IdleWait(ThreadGroup<Player> group, int milliseconds)
        {
            var wake = group.wake;
            var sockets = group.waitSockets;
            sockets.Clear();
            var clients = group.Clients;
            for (int i = 0; i < clients.Count; i++)
            {
                var items = clients._items;
                if (i >= items.Length)
                    break;
                // A player received by events (its receive context set) is not polled, so its socket is not watched.
                if (items[i] is { isDispose: false, Connected: true, ReceiveArgs: null, Client.WaitSocket: { } socket })
                    sockets.Add(socket);
            }
            group.watchedPlayers = sockets.Count > 0;
            AddWaitSockets(group, sockets);
            Volatile.Write(ref group.waitEnds, unchecked(Clock() + (uint)milliseconds));
            // A wait without sockets is woken by a pulse, which costs its producers far less than the pair's byte.
            if (!wake.Arm(sockets.Count > 0))
            {
                sockets.Clear();
                Thread.Sleep(1);
                group.lastWait = WaitEnd.Time;
                return;
            }
            bool queued = !IsRunServer;
            // A one-millisecond wait needs no second look: it is the turn's own pace.
            for (int i = 0; i < clients.Count && !queued && milliseconds > 1; i++)
            {
                var items = clients._items;
                if (i >= items.Length)
                    break;
                if (items[i] is { isDispose: false } client && (!client.RpcModels.IsEmpty || !client.RevdQueue.IsEmpty))
                    queued = true;
            }
            if (!queued && group.TakeDueBy(out uint due))
            {
                int until = unchecked((int)(due - Clock()));
                if (until <= 0)
                    queued = true;
                else
                    milliseconds = Math.Min(milliseconds, until);
            }
            if (queued)
            {
                wake.Disarm();
                sockets.Clear();
                // Work that is not listed (left over from a turn) is found by a walk.
                group.lastWait = group.AnyMarked ? WaitEnd.None : WaitEnd.Time;
                return;
            }
            group.waitingFor = milliseconds;
            group.lastWait = wake.Wait(sockets, milliseconds);
            group.waitingFor = 0;
            sockets.Clear();
        }

        /// <summary>Sockets beside its players' streams that end a group's idle wait when they can be read; a datagram transport adds its own.</summary>
        protected virtual void AddWaitSockets(ThreadGroup<Player> group, List<Socket> sockets)
        {
        }

        /// <summary>Ends the idle wait of every processing thread: the server closes, or all players have work.</summary>
        protected void WakeProcessingThreads()
        {
            var groups = ThreadGroups;
            for (int i = 0; i < groups.Count; i++)
                groups[i].Wake();
        }

        /// <summary>
        /// Milliseconds until a connected player next needs a turn, as its turn left it: 0 at once, 1 at the turn's
        /// pace (work left, or state a turn must look at), more while it only waits for its peer, its kernel's next
        /// resend, or nothing at all (<see cref="int.MaxValue"/>).
        /// </summary>
        protected virtual int NextWorkIn(Player client, uint tick)
        {
            if (!client.RpcModels.IsEmpty || !client.RevdQueue.IsEmpty)
                return 1;
            // Changed sync variables and transfers are found by looking; a connection without a socket is polled.
            if (client.SyncVarDic.Count > 0 || client.BigDataDic.Count > 0)
                return 1;
            if (client.Client != null && client.Client.WaitSocket == null)
                return 1;
            int due = RuvKernel.NextDueIn(client.Ruv);
            return due >= 0 ? due : int.MaxValue;
        }

        // A player whose connection is down is looked at until its reconnect window closes; other states (a
        // farewell under way) at the turn's pace.
        static int UnconnectedWorkIn(Player client, uint tick)
        {
            if (client.isDispose)
                return int.MaxValue;
            if (client.Connected || client.QueueUpNo == int.MaxValue || client.ReconnectTimeout == 0)
                return 1;
            return Math.Max(unchecked((int)(client.ReconnectTimeout - tick)), 1);
        }

        static int Until(uint tick, uint deadline) => Math.Max(unchecked((int)(deadline - tick)), 1);

        static bool Due(uint tick, uint deadline) => unchecked((int)(tick - deadline)) >= 0;

        /// <summary>
        /// One turn over the group's players. Each player's work is guarded on its own, so one player's failure
        /// never costs the others their turn. Returns true when nothing was read, so the thread may sleep.
        /// </summary>
        internal bool ProcessTurn(ThreadGroup<Player> group, ref TurnClock clock, EndPoint? local)
        {
            bool sleep = true;
            ReceiveProcessed(local, ref sleep);
            uint tick = Clock();
            // Every player is walked when the last walk said one must be, after a wait that ran its time (a clock a
            // test holds still included), for a wake that names no player, or while players' own sockets are
            // watched. Otherwise only the players work was queued for are looked at, none at all when the turn
            // only read the shared socket for other groups: a walk over all of them for each datagram was most of
            // a busy datagram server's turns.
            bool walkAll = group.TakeWalkAll() | group.lastWait == WaitEnd.Time | group.watchedPlayers | ClientTickHooked | Due(tick, clock.walkDue);
            group.lastWait = WaitEnd.None;
            // What this turn sees needs no due-time mark: only work done for a player after the turn has passed it does.
            group.TakeDueBy(out _);
            if (!walkAll)
            {
                int next = group.AnyMarked ? MarkedTurn(group, ref clock, tick, ref sleep) : int.MaxValue;
                clock.idleFor = Math.Min(Until(tick, clock.walkDue), next);
                return sleep;
            }
            bool checkHeart = false;
            if (Due(tick, clock.heartDeadline))
            {
                clock.heartDeadline = unchecked(tick + (uint)HeartInterval);
                checkHeart = true;
            }
            bool second = Due(tick, clock.secondDeadline);
            if (second)
                clock.secondDeadline = unchecked(tick + ReportInterval);
            int idle = ClientTickHooked ? 1 : Math.Min(Until(tick, clock.heartDeadline), Until(tick, clock.secondDeadline));
            // The walk looks at every listed player.
            for (int n = group.MarkedCount; n > 0 && group.TakeMarked(out _); n--)
            {
            }
            var clients = group.TakeTurn(out int listed);
            for (int i = 0; i < listed; i++)
            {
                var client = clients[i];
                if (client == null || client.isDispose)
                    continue;
                try
                {
                    if (!CheckIsConnected(client, tick))
                    {
                        if (idle > 1)
                            idle = Math.Min(idle, UnconnectedWorkIn(client, tick));
                        continue;
                    }
                    if (checkHeart)
                        CheckHeart(client, tick);
                    if (client.isDispose)
                        continue;
                    ResolveDataQueue(client, ref sleep, tick);
                    SendDirect(client);
                    SyncVarHandler(client);
                    OnClientTick(client, tick);
                    if (second)
                        OnCheckPerSecond(client);
                    // Also when the turn read something: the next walk is timed by it.
                    if (idle > 0 && !client.isDispose)
                        idle = Math.Min(idle, NextWorkIn(client, tick));
                }
                catch (Exception ex)
                {
                    idle = Math.Min(idle, 1);
                    PeerFaults.Report(string.Format(ServerLog.TurnFailed, client, ex));
                }
            }
            // The copy keeps no player reachable past its turn, a removed one least of all.
            Array.Clear(clients, 0, listed);
            clock.idleFor = idle;
            // Within the longest wait: a road that cannot signal is found by a walk at that pace.
            clock.walkDue = unchecked(tick + (uint)Math.Min(idle, Math.Max(IdleWaitLimit, 1)));
            return sleep;
        }

        /// <summary>
        /// A turn over the players work was queued for since a turn last looked at them, each as a walk would; the
        /// milliseconds until one of them next needs a turn (work left over is at the turn's pace). Their next due
        /// times also bring the next walk forward.
        /// </summary>
        int MarkedTurn(ThreadGroup<Player> group, ref TurnClock clock, uint tick, ref bool sleep)
        {
            int next = int.MaxValue;
            // Only those listed as the turn begins: one listed again meanwhile waits for the next turn.
            for (int n = group.MarkedCount; n > 0 && group.TakeMarked(out var marked); n--)
            {
                if (marked is not Player client || client.isDispose || !ReferenceEquals(client.group, group))
                    continue;
                try
                {
                    if (!CheckIsConnected(client, tick))
                    {
                        next = Math.Min(next, UnconnectedWorkIn(client, tick));
                        continue;
                    }
                    ResolveDataQueue(client, ref sleep, tick);
                    SendDirect(client);
                    SyncVarHandler(client);
                    OnClientTick(client, tick);
                    if (!client.isDispose)
                        next = Math.Min(next, NextWorkIn(client, tick));
                }
                catch (Exception ex)
                {
                    next = Math.Min(next, 1);
                    PeerFaults.Report(string.Format(ServerLog.TurnFailed, client, ex));
                }
            }
            if (next != int.MaxValue)
            {
                uint due = unchecked(tick + (uint)Math.Min(next, Math.Max(IdleWaitLimit, 1)));
                if (unchecked((int)(due - clock.walkDue)) < 0)
                    clock.walkDue = due;
            }
            return next;
        }

        /// <summary>The shared datagram receive of a datagram transport; nothing here, the transports that have one replace it.</summary>
        protected virtual void ReceiveProcessed(EndPoint? local, ref bool sleep)
        {
        }

        /// <summary>
        /// A datagram from <paramref name="remotePoint"/>: its player, found or accepted in one step, gets the
        /// segment queued for its processing thread, which returns it to the pool. A player that is not
        /// connected has it returned at once.
        /// </summary>
        public virtual void ReceiveProcessed(EndPoint remotePoint, ISegment segment, bool isTcp)
        {
            if (!IsRunServer)
            {
                BufferPool.Push(segment);
                return;
            }
            Deliver(FindOrAccept(remotePoint), segment);
        }

        /// <summary>A datagram for a player already found: queued for its processing thread, or returned to the pool.</summary>
        protected void Deliver(Player client, ISegment segment)
        {
            client.heart = 0;
            int length = segment.Count - segment.Position;
            client.BytesReceived += length;
            SetRAC(length);
            if (client.Connected && !client.isDispose && TryQueueReceived(client, segment))
            {
                client.group?.Wake(client);
                return;
            }
            if (client.Connected && !client.isDispose)
                Interlocked.Increment(ref receiveQueueDropped);
            BufferPool.Push(segment);
        }

        /// <summary>As <see cref="ReceiveProcessed(EndPoint, ISegment, bool)"/>, but dispatched at once on the calling thread; the segment stays the caller's.</summary>
        public virtual void ReceiveProcessedDirect(EndPoint remotePoint, ISegment segment, bool isTcp)
        {
            if (!IsRunServer)
                return;
            DeliverDirect(FindOrAccept(remotePoint), segment);
        }

        /// <summary>A datagram for a player already found, dispatched at once on the calling thread.</summary>
        protected void DeliverDirect(Player client, ISegment segment)
        {
            client.heart = 0;
            if (client.Connected && !client.isDispose)
                DataCRCHandler(client, segment, false);
        }

        /// <summary>Changed sync variables of the player go back to it as SyncVarP2P buffers (more than one only past a segment).</summary>
        protected virtual void SyncVarHandler(Player client)
        {
            if (client.SyncVarDic.Count == 0)
                return;
            uint tick = Clock();
            byte[]? buffer;
            while ((buffer = SyncVarHelper.CheckSyncVar(true, client.SyncVarDic, tick)) != null)
                SendRT(client, NetCmd.SyncVarP2P, buffer);
        }
    }
}
