using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Net.Share;
using Net.System;

namespace Net.Server
{
    public abstract partial class ServerBase<Player>
    {
        /// <summary>
        /// Most queued datagrams one player's turn handles. One a turn could not keep up: a turn over many players
        /// takes milliseconds while a busy player's peer sends hundreds of datagrams a second (its acknowledgements
        /// alone), so its queue filled, the rest was dropped and its kernel gave the peer up. A batch still bounds
        /// what one player costs a turn.
        /// </summary>
        public int ReceiveBatch { get; set; } = 64;

        /// <summary>Datagrams dropped because their player's queue held <see cref="ReceiveQueueLimit"/> already.</summary>
        public long ReceiveQueueDropped => Interlocked.Read(ref receiveQueueDropped);

        long receiveQueueDropped;

        /// <summary>Queues a received datagram for the player's turn while its queue is within both bounds.</summary>
        internal bool TryQueueReceived(Player client, ISegment segment)
        {
            if (client.RevdQueue.Count >= ReceiveQueueLimit)
                return false;
            int size = segment.Length;
            if (!client.RevdQueue.IsEmpty && Volatile.Read(ref client.receivedBytes) + size > ReceiveQueueBytes)
                return false;
            Interlocked.Add(ref client.receivedBytes, size);
            client.RevdQueue.Enqueue(segment);
            return true;
        }

        /// <summary>The oldest received datagram waiting for the player's turn.</summary>
        internal static bool TryTakeReceived(Player client, out ISegment segment)
        {
            if (!client.RevdQueue.TryDequeue(out segment!))
                return false;
            if (Interlocked.Add(ref client.receivedBytes, -segment.Length) < 0)
                Interlocked.Exchange(ref client.receivedBytes, 0);
            return true;
        }

        /// <summary>
        /// One turn of the player's receive side: a stream player reads what its connection holds and reassembles
        /// frames; a datagram player takes up to <see cref="ReceiveBatch"/> queued segments, then its reliable-UDP kernel runs.
        /// </summary>
        protected virtual void ResolveDataQueue(Player client, ref bool sleep, uint tick)
        {
            if (client.Client != null)
            {
                ReceiveStream(client, ref sleep, tick);
                return;
            }
            int batch = Math.Max(1, ReceiveBatch);
            for (int i = 0; i < batch && !client.isDispose && TryTakeReceived(client, out var segment); i++)
            {
                try
                {
                    DataCRCHandler(client, segment, false);
                }
                finally
                {
                    BufferPool.Push(segment);
                }
            }
            client.Ruv?.Update();
        }

        void ReceiveStream(Player client, ref bool sleep, uint tick)
        {
            var connection = client.Client!;
            int n;
            ISegment segment;
            try
            {
                if (!connection.Poll())
                    return;
                segment = BufferPool.Take(BufferPool.Size);
                try
                {
                    n = connection.Receive(segment.Buffer, segment.Offset, segment.Length);
                }
                catch
                {
                    BufferPool.Push(segment);
                    throw;
                }
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                ConnectLost(client, connection, tick);
                return;
            }
            sleep = false;
            if (n < 0)
            {
                BufferPool.Push(segment);
                return;
            }
            if (n == 0)
            {
                BufferPool.Push(segment);
                ConnectLost(client, connection, tick);
                return;
            }
            client.BytesReceived += n;
            SetRAC(n);
            segment.Position = segment.Offset;
            segment.Count = segment.Offset + n;
            try
            {
                ResolveBuffer(client, ref segment);
            }
            finally
            {
                BufferPool.Push(segment);
            }
        }

        /// <summary>
        /// Checks a datagram frame's header (<paramref name="isTcp"/> false) or takes a stream frame's checked body
        /// (true), lets the package adapter restore it, and splits the records. A bad check byte is counted, never answered.
        /// </summary>
        protected virtual void DataCRCHandler(Player client, ISegment segment, bool isTcp)
        {
            var reader = client.reader;
            if (reader == null)
                return;
            reader.Adapter = PackageAdapter;
            if (isTcp)
                reader.ReadBody(segment);
            else
                reader.ReadDatagram(segment);
        }

        /// <summary>
        /// Stream reassembly: the chunk from the segment's position to its count joins what the player holds;
        /// every whole frame is dispatched in order, an incomplete one is held for the next read.
        /// </summary>
        protected virtual void ResolveBuffer(Player client, ref ISegment segment)
        {
            client.heart = 0;
            var streamReader = client.streamReader;
            if (streamReader == null)
                return;
            streamReader.Reader.Adapter = PackageAdapter;
            streamReader.Reader.PackageSize = Math.Max(0, PackageSize);
            var buffer = segment.Buffer;
            int start = segment.Position, end = segment.Count, heldBefore = streamReader.HeldCount;
            bool inside = start >= 0 && start <= end && end <= buffer.Length;
            try
            {
                streamReader.Feed(segment);
            }
            finally
            {
                if (inside)
                    client.NoteReassembly(buffer, start, end, heldBefore, streamReader.HeldCount);
            }
        }

        /// <summary>Splits one frame body into records, from the segment's position to its count.</summary>
        protected virtual void DataHandler(Player client, ISegment segment)
        {
            client.reader?.Records.Read(segment, client);
        }

        // A handler or RPC that throws costs its own record only: the rest of the frame, the player's turn and
        // the processing thread go on.
        void OnRecord(Player client, RPCModel model, ISegment segment)
        {
            if (client.isDispose)
                return;
            try
            {
                DataHandler(client, model, segment);
            }
            catch (Exception ex)
            {
                var cause = ex is global::System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
                PeerFaults.Report(string.Format(ServerLog.RecordFailed, client, model, cause.GetType().Name + ": " + cause.Message));
            }
        }

        /// <summary>The login gate: internal commands first, then the command table for a logged-in player, else the unlogged rules.</summary>
        protected virtual void DataHandler(Player client, RPCModel model, ISegment segment)
        {
            client.heart = 0;
            if (IsInternalCommand(client, model))
                return;
            if (client.Login)
            {
                CommandHandler(client, model, segment);
                return;
            }
            switch (model.cmd)
            {
                case NetCmd.SendHeartbeat:
                    Send(client, NetCmd.RevdHeartbeat, Array.Empty<byte>());
                    break;
                case NetCmd.RevdHeartbeat:
                case NetCmd.Ping:
                case NetCmd.PingCallback:
                    break;
                case NetCmd.ReliableTransport:
                    CommandHandler(client, model, segment);
                    break;
                case NetCmd.Identify:
                    SetClientIdentity(client);
                    break;
                case NetCmd.Disconnect:
                    RemoveClient(client);
                    break;
                case NetCmd.Download:
                    ChunkRequest(client, model);
                    break;
                default:
                    if (CheckIsQueueUp(client))
                        break;
                    if (OnUnClientRequest(client, model))
                        LoginHandler(client);
                    break;
            }
        }

        bool CheckIsQueueUp(Player client)
        {
            int place = client.QueueUpNo;
            if (place <= 0)
                return false;
            SendRT(client, NetCmd.QueueUp, QueueUpPayload.Encode(QueueUp.Count, place));
            return true;
        }

        /// <summary>
        /// Sees every request of a player that has not logged in. True logs it in (an override may set its
        /// <see cref="NetPlayer.PlayerID"/> first); false drops the request. This base lets anyone in.
        /// </summary>
        /// <remarks>
        /// This is the login step. The first request of a connection comes here, not to a method: its payload is in
        /// <paramref name="model"/> as raw bytes, not yet deserialized (<see cref="RPCModel.Buffer"/> copies them out).
        /// Later requests of a logged-in player go to the registered methods. Override it to check a login.
        /// </remarks>
        /// <param name="client">The connection's player, not logged in yet.</param>
        /// <param name="model">The request.</param>
        /// <returns>True logs the player in; false drops the request and the player stays out.</returns>
        public virtual bool OnUnClientRequest(Player client, RPCModel model) => true;

        /// <summary>Commands answered before any login test: LAN discovery and the connect probe.</summary>
        protected virtual bool IsInternalCommand(Player client, RPCModel model)
        {
            switch (model.cmd)
            {
                case NetCmd.Broadcast:
                    SendDiscoveryReply(client);
                    return true;
                case NetCmd.Connect:
                    Send(client, NetCmd.Connect, Array.Empty<byte>());
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>The LAN discovery reply goes from the datagram socket, outside any frame; a stream server has none.</summary>
        protected virtual void SendDiscoveryReply(Player client)
        {
        }

        /// <summary>The last IPv4 address of the host's own name, or the wildcard address, as the discovery reply text.</summary>
        protected static string HostAddress()
        {
            try
            {
                IPAddress? last = null;
                foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
                    if (address.AddressFamily == AddressFamily.InterNetwork)
                        last = address;
                return (last ?? IPAddress.Any).ToString();
            }
            catch (SocketException)
            {
                return IPAddress.Any.ToString();
            }
        }

        // A chunk request [byte command][varint transfer id]; the chunked transfers answer it.
        void ChunkRequest(Player client, RPCModel model)
        {
            var cursor = new PayloadCursor(model);
            if (cursor.TryReadByte(out byte cmd) && cursor.TryReadInt32(out int id))
                UploadDataHandler(client, cmd, id);
        }

        /// <summary>Progress of a stream frame larger than one read, in percent.</summary>
        public void InvokeRevdRTProgress(Player client, int currValue, int dataCount)
        {
            var handle = OnRevdRTProgressHandle;
            if (handle == null || dataCount <= 0)
                return;
            handle(client, new RTProgress(currValue * 100f / dataCount, RTState.Sending));
        }

        public void InvokeSendRTProgress(Player client, int currValue, int dataCount)
        {
            var handle = OnSendRTProgressHandle;
            if (handle == null || dataCount <= 0)
                return;
            handle(client, new RTProgress(currValue * 100f / dataCount, RTState.Sending));
        }
    }
}
