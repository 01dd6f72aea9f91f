using System;
using System.Collections.Generic;
using Net.Share;
using Net.System;

namespace Net.Server
{
    public abstract partial class ServerBase<Player>
    {
        // Send and SendRT are other names for Call: every transport of the server is reliable.
        public virtual void Send(Player client, byte[] buffer) => SendRT(client, buffer);
        public virtual void Send(Player client, byte cmd, byte[] buffer) => SendRT(client, cmd, buffer);
        /// <summary>Calls the method named <paramref name="func"/> on <paramref name="client"/>'s client; the same as <see cref="Call(Player, string, object[])"/>.</summary>
        public virtual void Send(Player client, string func, params object?[]? pars) => SendRT(client, func, pars);
        public virtual void Send(Player client, byte cmd, string func, params object?[]? pars) => SendRT(client, cmd, func, pars);
        public virtual void Send(Player client, ushort methodHash, params object?[]? pars) => SendRT(client, methodHash, pars);
        public virtual void Send(Player client, byte cmd, ushort methodHash, params object?[]? pars) => SendRT(client, cmd, methodHash, pars);
        public virtual void Send(Player client, byte cmd, byte[] buffer, bool kernel, bool serialize) => SendRT(client, cmd, buffer, kernel, serialize);
        public void Send(Player client, RPCModel model) => SendRT(client, model);

        public virtual void SendRT(Player client, byte[] buffer) => Call(client, buffer);
        public virtual void SendRT(Player client, byte cmd, byte[] buffer) => Call(client, cmd, buffer);
        public virtual void SendRT(Player client, string func, params object?[]? pars) => Call(client, func, pars);
        public virtual void SendRT(Player client, byte cmd, string func, params object?[]? pars) => Call(client, cmd, func, pars);
        public virtual void SendRT(Player client, ushort methodHash, params object?[]? pars) => Call(client, methodHash, pars);
        public virtual void SendRT(Player client, byte cmd, ushort methodHash, params object?[]? pars) => Call(client, cmd, methodHash, pars);
        public virtual void SendRT(Player client, byte cmd, byte[] buffer, bool kernel, bool serialize) => Call(client, cmd, buffer, kernel, serialize);
        public void SendRT(Player client, RPCModel model) => Call(client, model);

        /// <summary>
        /// Calls the method named <paramref name="func"/> on <paramref name="client"/>'s client with <paramref name="pars"/>
        /// (command <see cref="NetCmd.CallRpc"/>). This is also how a server answers an awaited call: it calls the callback
        /// name the client awaits.
        /// </summary>
        public virtual void Call(Player client, string func, params object?[]? pars) => Call(client, NetCmd.CallRpc, func, pars);

        /// <summary>Calls <paramref name="func"/> on <paramref name="client"/>'s client under command <paramref name="cmd"/>.</summary>
        public virtual void Call(Player client, byte cmd, string func, params object?[]? pars) =>
            Enqueue(client, new RPCModel(cmd, func, pars, true, true));

        /// <summary>Calls the client's method registered under the 16-bit <paramref name="methodHash"/>.</summary>
        public virtual void Call(Player client, ushort methodHash, params object?[]? pars) => Call(client, NetCmd.CallRpc, methodHash, pars);

        public virtual void Call(Player client, byte cmd, ushort methodHash, params object?[]? pars) =>
            Enqueue(client, new RPCModel(cmd, string.Empty, pars, true, true, methodHash));

        /// <summary>Sends raw bytes to <paramref name="client"/> as an <see cref="NetCmd.OtherCmd"/> record.</summary>
        public virtual void Call(Player client, byte[] buffer) => Call(client, NetCmd.OtherCmd, buffer);

        /// <summary>Raw bytes: a message too large for one frame takes the chunked road; 32768 bytes and more close their send pass.</summary>
        public virtual void Call(Player client, byte cmd, byte[] buffer)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            // A message for the chunked road waits a chunk at a time.
            if (!Guard(client, RecordOverhead + Math.Min(buffer.Length, BufferPool.Size)))
                return;
            if (buffer.Length >= BufferPool.Size + frame + PackageAdapter.HeadCount)
            {
                SendBigData(client, cmd, buffer);
                return;
            }
            if (!FitsOneRecord(client, buffer.Length))
                return;
            var model = new RPCModel(cmd, buffer, false, false) { bigData = buffer.Length >= BigDataSize };
            Push(client, model, QueuedSize(model));
        }

        public void Call(Player client, byte cmd, byte[] buffer, bool kernel, bool serialize)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            if (!Guard(client, RecordOverhead + buffer.Length))
                return;
            if (TooManyFragments(buffer.Length))
            {
                Error(string.Format(ServerLog.CallTooLarge, client));
                return;
            }
            if (!(kernel && serialize) && !FitsOneRecord(client, buffer.Length))
                return;
            var model = new RPCModel(cmd, buffer, kernel, serialize) { bigData = buffer.Length >= BigDataSize };
            Push(client, model, QueuedSize(model));
        }

        public void Call(Player client, RPCModel model) => Enqueue(client, model);

        /// <summary>A raw payload of this many bytes or more closes the send pass after its record.</summary>
        public const int BigDataSize = 32768;

        /// <summary>Sends the same raw bytes to every player of <paramref name="clients"/> (an <see cref="NetCmd.OtherCmd"/> record).</summary>
        public virtual void Multicast(IList<Player> clients, byte[] buffer) => Multicast(clients, NetCmd.OtherCmd, buffer);

        public virtual void Multicast(IList<Player> clients, byte cmd, byte[] buffer) =>
            Multicast(clients, new RPCModel(cmd, buffer, false, false) { bigData = buffer.Length >= BigDataSize });

        public virtual void Multicast(IList<Player> clients, byte cmd, byte[] buffer, bool kernel, bool serialize) =>
            Multicast(clients, new RPCModel(cmd, buffer, kernel, serialize) { bigData = buffer.Length >= BigDataSize });

        /// <summary>
        /// Calls the method named <paramref name="func"/> on every player of <paramref name="clients"/> (for example a
        /// scene's <c>Players</c>, or <c>Clients</c> for all); the call is serialized once.
        /// </summary>
        public virtual void Multicast(IList<Player> clients, string func, params object?[]? pars) => Multicast(clients, NetCmd.CallRpc, func, pars);

        /// <summary>By name: the call is serialized once, and every receiver's copy shares those bytes.</summary>
        public virtual void Multicast(IList<Player> clients, byte cmd, string func, params object?[]? pars)
        {
            var payload = OnSerializeRpc(new RPCModel(NetCmd.CallRpc, func, pars));
            Multicast(clients, new RPCModel(cmd, payload, true, false));
        }

        /// <summary>Calls the method registered under <paramref name="methodHash"/> on every player of <paramref name="clients"/>.</summary>
        public virtual void Multicast(IList<Player> clients, ushort methodHash, params object?[]? pars) => Multicast(clients, NetCmd.CallRpc, methodHash, pars);

        /// <summary>By hash: serialized in each receiver's own send pass.</summary>
        public virtual void Multicast(IList<Player> clients, byte cmd, ushort methodHash, params object?[]? pars) =>
            Multicast(clients, new RPCModel(cmd, methodHash, pars));

        /// <summary>The fan-out: each listed player that passes the guard gets the same message once; gone players are skipped.</summary>
        public virtual void Multicast(IList<Player> clients, RPCModel model)
        {
            ArgumentNullException.ThrowIfNull(clients);
            if (model.buffer != null)
            {
                if (TooManyFragments(model.buffer.Length))
                {
                    Error(ServerLog.MulticastTooLarge);
                    return;
                }
                if (!(model.kernel && model.serialize) && !FitsOneRecord(null, model.count))
                    return;
            }
            long size = QueuedSize(model);
            for (int i = 0; i < clients.Count; i++)
            {
                var client = clients[i];
                if (client == null || !Guard(client, size))
                    continue;
                Push(client, model, size);
            }
        }

        void Enqueue(Player client, in RPCModel model)
        {
            long size = QueuedSize(model);
            if (Guard(client, size))
                Push(client, model, size);
        }

        // A player that is gone gets nothing, silently; a full queue, in messages or in bytes, is counted and
        // reported each second.
        bool Guard(Player client, long size)
        {
            if (client == null || !client.Connected || client.isDispose)
                return false;
            if (!client.RpcModels.CountBelow(LimitQueueCount) || OverSendBound(client, size))
            {
                OnDataQueueOverflow(client);
                return false;
            }
            return true;
        }

        bool TooManyFragments(int length) => MTU > 0 && length / MTU > LimitQueueCount;

        /// <summary>
        /// Whether a record of this payload fits one frame of one send segment. One that does not is refused here,
        /// with a line that says so, instead of failing in the send pass and being lost there.
        /// </summary>
        bool FitsOneRecord(Player? client, int payloadLength, Action<string>? log = null)
        {
            int room = BufferPool.Size - Frame.HeaderSize - PackageAdapter.HeadCount;
            if (RecordWriter.Size(payloadLength) <= room)
                return true;
            (log ?? Error)(string.Format(ServerLog.RecordTooLarge, (object?)client ?? "Multicast", payloadLength, BufferPool.Size, "refused"));
            return false;
        }
    }
}
