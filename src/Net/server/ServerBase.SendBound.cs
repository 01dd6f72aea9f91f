using System;
using System.Threading;
using Net.Plugins;
using Net.Share;

namespace Net.Server
{
    public abstract partial class ServerBase<Player>
    {
        /// <summary>
        /// Most bytes waiting to be sent to one player: its send queue, and what its connection or reliable-UDP
        /// kernel holds that the peer has not taken yet. A message that would go past it is refused and counted as
        /// an overflow; one message is always taken when nothing waits.
        /// </summary>
        public long LimitQueueBytes { get; set; } = 4L * 1024 * 1024;

        /// <summary>
        /// Milliseconds a player may go on having sends refused by <see cref="LimitQueueBytes"/> without draining
        /// below half of it; then it is removed as a slow consumer. 0: never.
        /// </summary>
        public uint SlowConsumerTimeout { get; set; } = 10000;

        // What a queued message is counted as: its payload, or for a call still to be serialized its name and the
        // bytes and texts among its parameters, plus the record's head.
        const int RecordOverhead = 8;

        static long QueuedSize(in RPCModel model)
        {
            if (model.buffer != null)
                return RecordOverhead + Math.Max(0, model.count);
            long size = RecordOverhead + (model.func?.Length ?? 0);
            var pars = model.pars;
            if (pars != null)
            {
                foreach (var parameter in pars)
                {
                    size += parameter switch
                    {
                        byte[] bytes => bytes.Length,
                        string text => text.Length,
                        _ => 8,
                    };
                }
            }
            return size;
        }

        /// <summary>
        /// The player whose datagram this thread is dispatching and whose answers it sends as soon as it is done: what
        /// is queued for that player needs no wake of its processing thread.
        /// </summary>
        [ThreadStatic]
        private protected static Player? answeredHere;

        // Queues a message that passed the guard, counting its bytes (its QueuedSize, worked out once by the caller).
        // A removal on another thread since the guard leaves nothing behind: a disposed player never sends what it holds.
        void Push(Player client, in RPCModel model, long size)
        {
            Interlocked.Add(ref client.queuedBytes, size);
            client.RpcModels.Enqueue(model);
            // A processing thread waiting idle takes it at once, unless this thread sends it when it is done with the player.
            if (!ReferenceEquals(answeredHere, client))
                client.group?.Wake(client);
            if (client.isDispose)
            {
                while (client.RpcModels.TryDequeue(out _))
                {
                }
                Volatile.Write(ref client.queuedBytes, 0);
            }
        }

        // The messages a send pass took out of the player's own queue wait in its frames until the pass ends.
        void Taken(Player client, ReadOnlySpan<RPCModel> models)
        {
            long size = 0;
            foreach (ref readonly var model in models)
                size += QueuedSize(model);
            Interlocked.Add(ref client.passBytes, size);
            if (Interlocked.Add(ref client.queuedBytes, -size) < 0)
                Interlocked.Exchange(ref client.queuedBytes, 0);
        }

        // The pass is over: what it took now waits in the connection or the kernel.
        void PassEnded(Player client)
        {
            Volatile.Write(ref client.heldBytes, HeldBySendSide(client));
            Volatile.Write(ref client.passBytes, 0);
        }

        /// <summary>
        /// Bytes handed to the player's connection or reliable-UDP kernel that its peer has not taken yet. The base
        /// reads the kernel (with the frames held for its room); a stream transport adds what its connection holds.
        /// </summary>
        protected virtual long HeldBySendSide(Player client)
        {
            if (client.Ruv is not RuvKernel kernel)
                return 0;
            lock (kernel.SyncRoot)
            {
                long held = kernel.SendBytes;
                if (client.heldFrames != null)
                    foreach (var frame in client.heldFrames)
                        held += frame.Length;
                return held;
            }
        }

        // Whether a message of this size finds no room; the connection's share is read again before refusing.
        bool OverSendBound(Player client, long size)
        {
            long limit = LimitQueueBytes;
            long queued = Volatile.Read(ref client.queuedBytes) + Volatile.Read(ref client.passBytes);
            long held = Volatile.Read(ref client.heldBytes);
            if (queued + held == 0 || queued + held + size <= limit)
                return false;
            held = HeldBySendSide(client);
            Volatile.Write(ref client.heldBytes, held);
            if (queued + held == 0 || queued + held + size <= limit)
                return false;
            if (client.overSince == 0)
                client.overSince = Clock() | 1u;
            return true;
        }

        /// <summary>Once a second: a player that keeps its sends refused and does not drain is cut as a slow consumer; true when it was.</summary>
        bool RemoveIfSlowConsumer(Player client)
        {
            long held = HeldBySendSide(client);
            Volatile.Write(ref client.heldBytes, held);
            uint since = client.overSince;
            if (since == 0)
                return false;
            if (Volatile.Read(ref client.queuedBytes) + held < LimitQueueBytes / 2)
            {
                client.overSince = 0;
                return false;
            }
            uint timeout = SlowConsumerTimeout;
            if (timeout == 0 || unchecked((int)(Clock() - since)) < (long)timeout)
                return false;
            PeerFaults.Report(string.Format(ServerLog.SlowConsumer, client, Volatile.Read(ref client.queuedBytes) + held, LimitQueueBytes, timeout));
            RemoveClient(client);
            return true;
        }

        // A removed player holds nothing more: its counts restart and the datagrams still queued go back to the pool.
        void ReleaseSendSide(Player client)
        {
            Volatile.Write(ref client.queuedBytes, 0);
            Volatile.Write(ref client.passBytes, 0);
            Volatile.Write(ref client.heldBytes, 0);
            client.overSince = 0;
            while (client.RevdQueue.TryDequeue(out var segment))
                Net.System.BufferPool.Push(segment);
            Volatile.Write(ref client.receivedBytes, 0);
        }
    }
}
