using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Net.Event;
using Net.Helper;
using Net.Share;
using Net.System;

namespace Net.Client
{
    public abstract partial class ClientBase
    {
        /// <summary>
        /// How an awaited call waits for its next look: on the engine's main thread the next frame, elsewhere (a bot, a
        /// tool, a test) a millisecond, so a call made off the frame loop still reaches its deadline.
        /// </summary>
        public Func<Task> NextFrame { get; set; } = DefaultNextFrame;

        static Task DefaultNextFrame() => global::Engine.MainThread.IsCurrent ? global::Engine.FrameTask.NextFrame() : Task.Delay(1);

        // The guarded enqueue every send ends in: dropped while not connected, refused with the overflow callback when full.
        bool Enqueue(in RPCModel model)
        {
            if (!CanSend)
                return false;
            var queue = RpcModels;
            if (!queue.CountBelow(LimitQueueCount))
            {
                OnDataQueueOverflow?.Invoke();
                return false;
            }
            queue.Enqueue(model);
            WakeNetworkThread();
            return true;
        }

        /// <summary>Queues raw bytes as an <see cref="NetCmd.OtherCmd"/> record; the server sees them as one request (the login, before it has logged this client in).</summary>
        public virtual void Send(byte[] buffer) => Send(NetCmd.OtherCmd, buffer);

        /// <summary>Queues raw bytes under command <paramref name="cmd"/> (a <see cref="NetCmd"/> code).</summary>
        public virtual void Send(byte cmd, byte[] buffer) => SendRT(cmd, buffer);

        /// <summary>
        /// Calls the server's method named <paramref name="func"/> with <paramref name="pars"/> (command
        /// <see cref="NetCmd.CallRpc"/>). Nothing comes back; use <c>Call</c> to await a reply. Messages are dropped while
        /// not connected, and refused once <see cref="LimitQueueCount"/> wait (see <see cref="CheckSend"/>).
        /// </summary>
        public virtual void Send(string func, params object?[]? pars) => Send(NetCmd.CallRpc, func, pars);

        /// <summary>
        /// Sends a call of <paramref name="func"/> under command <paramref name="cmd"/>: <see cref="NetCmd.SafeCall"/> runs it
        /// on the server with the calling player first, <see cref="NetCmd.Scene"/> relays it to every player of this player's
        /// scene (this one too), <see cref="NetCmd.Notice"/> to every player.
        /// </summary>
        public virtual void Send(byte cmd, string func, params object?[]? pars) => Enqueue(new RPCModel(cmd, func, pars));

        /// <summary>Calls the server's method registered under the 16-bit <paramref name="methodHash"/> (<c>[Rpc(hash = n)]</c>); see <see cref="Send(string, object[])"/>.</summary>
        public virtual void Send(ushort methodHash, params object?[]? pars) => Send(NetCmd.CallRpc, methodHash, pars);

        /// <summary>Sends a call by hash under command <paramref name="cmd"/>; see <see cref="Send(byte, string, object[])"/>.</summary>
        public virtual void Send(byte cmd, ushort methodHash, params object?[]? pars) => Send(new RPCModel(cmd, methodHash, pars));

        /// <summary>Queues a record as it is.</summary>
        public void Send(RPCModel model) => Enqueue(model);

        public virtual void SendRT(string func, params object?[]? pars) => SendRT(NetCmd.CallRpc, func, pars);

        public virtual void SendRT(byte cmd, string func, params object?[]? pars) => SendRT(new RPCModel(cmd, func, pars));

        public virtual void SendRT(ushort methodHash, params object?[]? pars) => SendRT(NetCmd.CallRpc, methodHash, pars);

        public virtual void SendRT(byte cmd, ushort methodHash, params object?[]? pars) => SendRT(new RPCModel(cmd, methodHash, pars));

        public virtual void SendRT(RPCModel model) => Enqueue(model);

        public virtual void SendRT(byte[] buffer) => SendRT(NetCmd.OtherCmd, buffer);

        /// <summary>
        /// Raw bytes: one record when they fit a frame, marked to close their frame from 32768 bytes on; larger ones
        /// take the chunked transfer, so a record never has to be written past its segment.
        /// </summary>
        public virtual void SendRT(byte cmd, byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if (!CanSend)
                return;
            var queue = RpcModels;
            if (!queue.CountBelow(LimitQueueCount))
            {
                OnDataQueueOverflow?.Invoke();
                return;
            }
            if (buffer.Length > MaxRecordPayload)
            {
                SendChunked(cmd, new MemoryStream(buffer, false), string.Empty);
                return;
            }
            queue.Enqueue(new RPCModel(cmd, buffer) { bigData = buffer.Length > Frame.LargeRecord });
            WakeNetworkThread();
        }

        /// <summary>The largest payload a record may carry so that it fits one empty frame of the send road.</summary>
        public int MaxRecordPayload => BufferPool.Size - 2 * frame - PackageAdapter.HeadCount - 1;

        /// <summary>Whether the send queue has room now (the connection is not looked at; nothing is reserved).</summary>
        public bool CheckSend() => RpcModels.CountBelow(LimitQueueCount);

        public bool CheckSendRT() => CheckSend();

        /// <summary>Appends a message with no connection or limit check.</summary>
        public void TestRPCQueue(RPCModel model)
        {
            RpcModels.Enqueue(model);
            WakeNetworkThread();
        }

        public void AddOperation(Operation opt)
        {
            operations.Add(opt);
            WakeNetworkThread();
        }

        public void AddOperations(ICollection<Operation> opts)
        {
            ArgumentNullException.ThrowIfNull(opts);
            foreach (var opt in opts)
                AddOperation(opt);
        }

        public void AddOperation(string func, params object?[]? pars) => AddOperation(NetCmd.CallRpc, func, pars);

        public void AddOperation(ushort func, params object?[]? pars) => AddOperation(NetCmd.CallRpc, func, pars);

        /// <summary>A call that travels inside the next operation list, written by the serializer installed now.</summary>
        public void AddOperation(byte cmd, string func, params object?[]? pars) =>
            AddOperation(new Operation(cmd, (OnSerializeRPC ?? OnSerializeRpcInternal)(new RPCModel(cmd, func, pars))));

        public void AddOperation(byte cmd, ushort func, params object?[]? pars) =>
            AddOperation(new Operation(cmd, (OnSerializeRPC ?? OnSerializeRpcInternal)(new RPCModel(cmd, func, pars))));
    }
}
