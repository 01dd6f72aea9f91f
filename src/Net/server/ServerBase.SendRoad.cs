using System;
using System.Net.Sockets;
using System.Threading;
using Net.Helper;
using Net.Serialize;
using Net.Share;
using Net.System;

namespace Net.Server
{
    public abstract partial class ServerBase<Player>
    {
        /// <summary>One send pass over the player's queue.</summary>
        public virtual void SendDirect(Player client) => SendDataHandler(client, client.RpcModels);

        /// <summary>
        /// Packs the messages waiting when the pass starts into frames of one pooled segment and hands each frame to
        /// the transport. One pass at a time per player: a sign-out or forced offline on another thread waits for
        /// the processing thread's pass, so their frames never interleave on a stream.
        /// </summary>
        protected virtual void SendDataHandler(Player client, QueueSafe<RPCModel> rPCModels)
        {
            if (rPCModels.Count <= 0)
                return;
            lock (client.sendLock)
            {
                int count = rPCModels.Count;
                if (count <= 0)
                    return;
                var stream = BufferPool.Take(BufferPool.Size);
                try
                {
                    SetDataHead(stream);
                    WriteDataBody(client, ref stream, rPCModels, count);
                    SendFrame(client, stream);
                }
                finally
                {
                    BufferPool.Push(stream);
                    PassEnded(client);
                }
            }
        }

        public virtual void SetDataHead(ISegment stream) => FrameWriter.Begin(stream, PackageAdapter);

        public virtual void ResetDataHead(ISegment stream) => FrameWriter.Begin(stream, PackageAdapter);

        /// <summary>
        /// Takes at most <paramref name="count"/> messages. A frame that cannot take the next record is sent and the
        /// segment starts again; the pass ends after a big message or when a frame reaches <see cref="PackageLength"/> records.
        /// </summary>
        protected virtual void WriteDataBody(Player client, ref ISegment stream, QueueSafe<RPCModel> rPCModels, int count) =>
            RecordPacker.Write(new PackingEnd(this, client, stream, rPCModels), stream, rPCModels, count, PackageLength);

        /// <summary>The server's part in a player's pass: its serializer and fault log, the exact record fit, and its frame road.</summary>
        readonly struct PackingEnd : IPackingEnd
        {
            readonly ServerBase<Player> server;
            readonly Player client;
            readonly int start;
            readonly bool ownQueue;

            public PackingEnd(ServerBase<Player> server, Player client, ISegment stream, QueueSafe<RPCModel> queue)
            {
                this.server = server;
                this.client = client;
                start = FrameWriter.RecordsStart(stream, server.PackageAdapter);
                // Only the player's own queue is counted against its byte bound.
                ownQueue = ReferenceEquals(queue, client.RpcModels);
            }

            public void Taken(ReadOnlySpan<RPCModel> models)
            {
                if (ownQueue)
                    server.Taken(client, models);
            }

            public byte[]? Serialize(in RPCModel model)
            {
                // What the serializer reports goes to the bounded log: a peer may make the game answer it with calls that fail.
                using (SerializeFaults.To(server.PeerFaultLine))
                    return server.OnSerializeRpc(model);
            }

            public void CallNotSerialized(in RPCModel model, Exception ex) =>
                server.PeerFaults.Report(string.Format(ServerLog.CallNotSerialized, client, model, ex.GetType().Name + ": " + ex.Message));

            public bool Fits(ISegment segment, int length) => RecordWriter.Fits(segment, length);

            public bool HasRecords(ISegment segment, int records) => segment.Position > start;

            public void NextFrame(ISegment segment)
            {
                server.SendFrame(client, segment);
                server.ResetDataHead(segment);
            }

            public void RecordTooLarge(ISegment segment, in RPCModel model, int length) =>
                server.Error(string.Format(ServerLog.RecordTooLarge, client, length, segment.Length, model));
        }

        Action<string>? peerFaultLine;
        Action<string> PeerFaultLine => peerFaultLine ??= line => PeerFaults.Report(line);

        // Seals the frame in place and sends it from the segment; a frame of the header alone is not sent.
        void SendFrame(Player client, ISegment stream)
        {
            int length = FrameWriter.Seal(stream, PackageAdapter);
            if (length <= frame)
                return;
            SendByteData(client, stream.Buffer, stream.Offset, length);
        }

        /// <summary>The packed frame of the segment, as an array of its own.</summary>
        public virtual byte[] PackData(ISegment stream) => FrameWriter.Pack(stream, PackageAdapter);

        public virtual void SendByteData(Player client, byte[] buffer) => SendByteData(client, buffer, 0, buffer.Length);

        /// <summary>Hands one frame to the player's connection: its stream, or its reliable-UDP kernel.</summary>
        protected virtual void SendByteData(Player client, byte[] buffer, int offset, int count)
        {
            if (count <= frame)
                return;
            var connection = client.Client;
            if (connection != null)
            {
                try
                {
                    connection.Send(buffer, offset, count);
                }
                catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                {
                    // Not counted: the statistics say what travelled.
                    OnSendErrorHandle?.Invoke(client, buffer.AsSpan(offset, count).ToArray());
                    if (client.Connected)
                        ConnectLost(client, Clock());
                    return;
                }
                CountSent(count);
                return;
            }
            var ruv = client.Ruv;
            if (ruv == null)
                return;
            ruv.Send(buffer.AsSpan(offset, count).ToArray());
            CountSent(count);
        }

        void CountSent(int count)
        {
            Interlocked.Add(ref sendCount, count);
            Interlocked.Increment(ref sendAmount);
        }

        /// <summary>Sends the current tick count; the answer reports the round trip through <see cref="OnPingCallback"/>.</summary>
        public void Ping(Player client) => Send(client, NetCmd.Ping, PingPayload.Encode(Clock()));

        /// <summary>As <see cref="Ping(Player)"/>; the callback stays on <see cref="OnPingCallback"/> for every later answer.</summary>
        public void Ping(Player client, Action<Player, uint> callback)
        {
            Ping(client);
            OnPingCallback += callback;
        }

        public void SetHeartTime(byte timeoutLimit, int interval)
        {
            HeartLimit = timeoutLimit;
            HeartInterval = interval;
        }

        public void AddRpc(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect) => AddRpcHandle(target, append, onSyncVarCollect);

        public void AddRpcHandle(object target) => AddRpcHandle(target, false, null);

        public void AddRpcHandle(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect)
        {
            OnAddRpcHandle ??= AddRpcInternal;
            OnAddRpcHandle(target, append, onSyncVarCollect);
        }

        public void AddRpcInternal(object target, bool append, Action<SyncVarInfo>? onSyncVarCollect) =>
            RpcHelper.AddRpc(this, target, append, onSyncVarCollect);

        public virtual void RemoveRpc(object target)
        {
            OnRemoveRpc ??= RemoveRpcInternal;
            OnRemoveRpc(target);
        }

        public void RemoveRpcInternal(object target) => RpcHelper.RemoveRpc(this, target);

        /// <summary>Installs an adapter by the first kind it is.</summary>
        public void AddAdapter(IAdapter adapter)
        {
            if (adapter is ISerializeAdapter)
                AddAdapter(AdapterType.Serialize, adapter);
            else if (adapter is IRPCAdapter<Player>)
                AddAdapter(AdapterType.RPC, adapter);
            else if (adapter is IPackageAdapter)
                AddAdapter(AdapterType.Package, adapter);
            else
                throw new ArgumentException(ServerLog.UnknownAdapter, nameof(adapter));
        }

        public void AddAdapter(AdapterType type, IAdapter adapter)
        {
            switch (type)
            {
                case AdapterType.RPC:
                    var rpc = (IRPCAdapter<Player>)adapter;
                    OnAddRpcHandle = rpc.AddRpcHandle;
                    OnRPCExecute = rpc.OnRpcExecute;
                    OnRemoveRpc = rpc.RemoveRpc;
                    break;
                case AdapterType.Package:
                    PackageAdapter = (IPackageAdapter)adapter;
                    break;
                case AdapterType.Serialize:
                    var serializer = (ISerializeAdapter)adapter;
                    SerializeAdapter = serializer;
                    OnSerializeRPC = serializer.OnSerializeRpc;
                    OnDeserializeRPC = serializer.OnDeserializeRpc;
                    OnSerializeOPT = serializer.OnSerializeOpt;
                    OnDeserializeOPT = serializer.OnDeserializeOpt;
                    break;
            }
        }
    }
}
