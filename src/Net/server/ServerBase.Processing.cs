using System;
using System.Net;
using System.Threading;
using Net.Helper;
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
        }

        /// <summary>One processing thread: turns until the server stops; a failed turn is logged and the next one runs.</summary>
        protected virtual void NetworkProcessing(ThreadGroup<Player> group)
        {
            uint t0 = Clock();
            var clock = new TurnClock { heartDeadline = unchecked(t0 + (uint)HeartInterval), secondDeadline = unchecked(t0 + 1000u) };
            EndPoint? local = null;
            try
            {
                local = Server?.LocalEndPoint;
            }
            catch (ObjectDisposedException)
            {
                // Closed before this thread began its first turn: the loop below ends at once.
            }
            while (IsRunServer)
            {
                try
                {
                    if (ProcessTurn(group, ref clock, local))
                        Thread.Sleep(1);
                    Interlocked.Increment(ref group.FPS);
                }
                catch (Exception ex)
                {
                    Error(string.Format(ServerLog.LoopFailed, ex));
                }
                Interlocked.Increment(ref group.turns);
            }
        }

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
            bool checkHeart = false;
            if (Due(tick, clock.heartDeadline))
            {
                clock.heartDeadline = unchecked(tick + (uint)HeartInterval);
                checkHeart = true;
            }
            bool second = Due(tick, clock.secondDeadline);
            var clients = group.Clients;
            for (int i = 0; i < clients.Count; i++)
            {
                var items = clients._items;
                if (i >= items.Length)
                    break;
                var client = items[i];
                if (client == null || client.isDispose)
                    continue;
                try
                {
                    if (!CheckIsConnected(client, tick))
                        continue;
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
                }
                catch (Exception ex)
                {
                    PeerFaults.Report(string.Format(ServerLog.TurnFailed, client, ex));
                }
            }
            if (second)
                clock.secondDeadline = unchecked(tick + 1000u);
            return sleep;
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
            var client = FindOrAccept(remotePoint);
            client.heart = 0;
            int length = segment.Count - segment.Position;
            client.BytesReceived += length;
            Interlocked.Increment(ref receiveAmount);
            Interlocked.Add(ref receiveCount, length);
            if (client.Connected && !client.isDispose && client.RevdQueue.Count < ReceiveQueueLimit)
            {
                client.RevdQueue.Enqueue(segment);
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
            var client = FindOrAccept(remotePoint);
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
