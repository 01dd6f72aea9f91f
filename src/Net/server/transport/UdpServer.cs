using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using Net.Adapter;
using Net.Client;
using Net.Plugins;
using Net.Share;
using Net.System;

namespace Net.Server
{
    /// <summary>
    /// The game server over UDP: one datagram socket polled by the processing threads, and a reliable-UDP kernel
    /// per player whose packets leave as datagrams of one frame with one ReliableTransport record. An end point
    /// the server does not know costs little: a LAN probe is answered without a player, a datagram that is not a
    /// frame is dropped, and the players made for new end points are few at a time (<see cref="UnidentifiedLimit"/>)
    /// and dropped after <see cref="IdentifyTimeout"/> unless their peer proves it hears us (it acknowledges all
    /// the server sent it) or logs in. A player turned away stays until its farewell is acknowledged.
    /// </summary>
    public class UdpServer<Player, Scene> : ServerBase<Player, Scene>
        where Player : NetPlayer, new() where Scene : NetScene<Player>, new()
    {
        int unidentified;
        // Unidentified players plus new end points let through and not yet accepted, in one count: receive threads
        // check the limit at once, and a place handed from the let-through to its player is never counted twice
        // (two counts added up refused new end points while there was room).
        int places;
        [ThreadStatic]
        static bool placeHeld;
        int unknownDropped;
        long lateAnswers;
        string? hostAddress;

        public UdpServer()
        {
        }

        /// <summary>The address to listen on; every interface by default.</summary>
        public IPAddress Address { get; set; } = IPAddress.Any;

        /// <summary>Most players at once whose peer has not yet shown that it hears the server.</summary>
        public int UnidentifiedLimit { get; set; } = 1024;

        /// <summary>Milliseconds a new end point has to acknowledge what the server sent it, or to log in.</summary>
        public uint IdentifyTimeout { get; set; } = 5000;

        /// <summary>Milliseconds a player turned away stays for its farewell to be acknowledged.</summary>
        public uint FarewellTimeout { get; set; } = 5000;

        /// <summary>Players whose peer has not yet shown that it hears the server.</summary>
        public int Unidentified => Volatile.Read(ref unidentified);

        /// <summary>Datagrams from unknown end points dropped: not a frame, or beyond the limit.</summary>
        public int UnknownDropped => Volatile.Read(ref unknownDropped);

        /// <summary>Kernel acknowledgements from end points without a player (peers that left) dropped.</summary>
        public long LateAnswers => Interlocked.Read(ref lateAnswers);

        protected Socket? Socket => (Server as UdpServerSocket)?.Socket;

        protected override void CreateServerSocket(ushort port)
        {
            Transport = new UdpServerSocket { Address = Address };
            base.CreateServerSocket(port);
        }

        /// <summary>
        /// Most datagrams one processing thread reads from the shared socket a turn. Reading is cheap beside what a
        /// turn does for its players, and a thread that gets little time (a busy host) must empty the socket's
        /// buffer while it runs, or the system drops what arrives; the player queues' limit bounds what is held.
        /// </summary>
        public int ReadBatch { get; set; } = 256;

        /// <summary>
        /// The datagrams waiting on the shared socket, up to <see cref="ReadBatch"/>, each to its player's queue.
        /// One a turn left the socket's buffer to overflow under many players: every thread's turn also walks its
        /// players, so the reads fell behind what the peers sent.
        /// </summary>
        protected override void ReceiveProcessed(EndPoint? local, ref bool sleep)
        {
            var socket = Socket;
            int batch = Math.Max(1, ReadBatch);
            for (int i = 0; i < batch && IsRunServer; i++)
            {
                try
                {
                    if (socket == null || socket.Available <= 0)
                        return;
                }
                catch (ObjectDisposedException)
                {
                    // Closing.
                    return;
                }
                var segment = BufferPool.Take(BufferPool.Size);
                EndPoint remote = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try
                {
                    n = socket.ReceiveFrom(segment.Buffer, segment.Offset, segment.Length, SocketFlags.None, ref remote);
                }
                catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
                {
                    // Taken by another thread, or an error the system reports for an earlier send.
                    BufferPool.Push(segment);
                    return;
                }
                sleep = false;
                segment = FitDatagram(segment, n);
                ReceiveProcessed(remote, segment, false);
            }
        }

        /// <summary>
        /// A datagram waits on its player's queue until a turn reads it; kept in the 64 KiB read segment, one
        /// sender could pin 64 KiB per queued datagram, so a small one moves into a segment of its own size.
        /// </summary>
        internal static ISegment FitDatagram(ISegment read, int n)
        {
            if (n > read.Length / 4)
            {
                read.Position = read.Offset;
                read.Count = read.Offset + n;
                return read;
            }
            var fitted = BufferPool.Take(Math.Max(n, 1));
            Buffer.BlockCopy(read.Buffer, read.Offset, fitted.Buffer, fitted.Offset, n);
            fitted.Position = fitted.Offset;
            fitted.Count = fitted.Offset + n;
            BufferPool.Push(read);
            return fitted;
        }

        public override void ReceiveProcessed(EndPoint remotePoint, ISegment segment, bool isTcp)
        {
            if (!IsRunServer)
            {
                BufferPool.Push(segment);
                return;
            }
            if (AllClients.TryGetValue(remotePoint, out var client))
            {
                if (!client.Connected && IsLeaving(client) && client.RevdQueue.Count < ReceiveQueueLimit)
                {
                    client.RevdQueue.Enqueue(segment);
                    return;
                }
                base.ReceiveProcessed(remotePoint, segment, isTcp);
                return;
            }
            if (!MayAccept(remotePoint, segment))
            {
                BufferPool.Push(segment);
                return;
            }
            try
            {
                base.ReceiveProcessed(remotePoint, segment, isTcp);
            }
            finally
            {
                GiveBackPlace();
            }
        }

        public override void ReceiveProcessedDirect(EndPoint remotePoint, ISegment segment, bool isTcp)
        {
            if (!IsRunServer)
                return;
            if (AllClients.TryGetValue(remotePoint, out var client))
            {
                if (!client.Connected && IsLeaving(client))
                {
                    DataCRCHandler(client, segment, false);
                    return;
                }
                base.ReceiveProcessedDirect(remotePoint, segment, isTcp);
                return;
            }
            if (!MayAccept(remotePoint, segment))
                return;
            try
            {
                base.ReceiveProcessedDirect(remotePoint, segment, isTcp);
            }
            finally
            {
                GiveBackPlace();
            }
        }

        static bool IsLeaving(Player client) => client.QueueUpNo == int.MaxValue && !client.isDispose;

        /// <summary>
        /// A datagram from an end point without a player, read on a copy: a LAN probe alone is answered and makes
        /// no player; one that is not a frame of records is dropped; others make a player while there is room.
        /// True holds a place, which the accept hands to the player or the caller gives back.
        /// </summary>
        bool MayAccept(EndPoint remotePoint, ISegment segment)
        {
            int length = segment.Count - segment.Position;
            bool probe = false, late = false, other = false;
            var copy = BufferPool.Take(Math.Max(length, 1));
            try
            {
                Buffer.BlockCopy(segment.Buffer, segment.Position, copy.Buffer, copy.Offset, length);
                copy.Position = copy.Offset;
                copy.Count = copy.Offset + length;
                var reader = new FrameReader(PackageAdapter) { LogHeaderFaults = false, Log = _ => { } };
                reader.Records.OnRecord = (model, _) =>
                {
                    if (model.cmd == NetCmd.Broadcast)
                        probe = true;
                    else if (IsLateKernelAnswer(model))
                        late = true;
                    else
                        other = true;
                };
                reader.ReadDatagram(copy);
            }
            finally
            {
                BufferPool.Push(copy);
            }
            if (probe)
                SendDiscoveryReply(remotePoint);
            if (!other)
            {
                if (late)
                    Interlocked.Increment(ref lateAnswers);
                else if (!probe)
                    CountUnknownDropped();
                return false;
            }
            // Counted as admitted before the accept, which happens later and maybe on another receive thread at once.
            if (Interlocked.Increment(ref places) > UnidentifiedLimit)
            {
                Interlocked.Decrement(ref places);
                CountUnknownDropped();
                return false;
            }
            placeHeld = true;
            return true;
        }

        // Another thread accepted the end point first: the place held for it is free again.
        void GiveBackPlace()
        {
            if (placeHeld)
            {
                placeHeld = false;
                Interlocked.Decrement(ref places);
            }
        }

        // An acknowledgement (or resend request) without a player: a peer that left answering what we sent it
        // before its player went. No connection starts with one, so it makes no player (which would linger
        // unidentified for IdentifyTimeout), and it is normal, so it is not reported.
        static bool IsLateKernelAnswer(RPCModel model) =>
            model.cmd == NetCmd.ReliableTransport && model.count > 0 && model.buffer![model.index] != Cmd.Frame;

        void CountUnknownDropped()
        {
            int n = Interlocked.Increment(ref unknownDropped);
            PeerFaults.Report(string.Format(ServerLog.UnknownDropped, n, UnidentifiedLimit));
        }

        protected override void SendDiscoveryReply(Player client)
        {
            if (client.RemotePoint != null)
                SendDiscoveryReply(client.RemotePoint);
        }

        /// <summary>The host's address as UTF-16 text, outside any frame, from the datagram socket.</summary>
        void SendDiscoveryReply(EndPoint remotePoint)
        {
            var text = hostAddress ??= HostAddress();
            SendDatagram(Encoding.Unicode.GetBytes(text), remotePoint);
        }

        void SendDatagram(byte[] bytes, EndPoint remotePoint) => SendDatagram(bytes, 0, bytes.Length, remotePoint);

        void SendDatagram(byte[] buffer, int offset, int count, EndPoint remotePoint)
        {
            var socket = Socket;
            if (socket == null)
                return;
            try
            {
                socket.SendTo(buffer, offset, count, SocketFlags.None, remotePoint);
            }
            catch (Exception ex) when (ex is SocketException || ex is ObjectDisposedException)
            {
                // A full system buffer or a closing socket: the kernel resends what matters.
            }
        }

        /// <summary>The new player's kernel; its packets leave at once, each as its own datagram.</summary>
        protected override void AcceptHander(Player client, object? args)
        {
            var remote = client.RemotePoint!;
            var kernel = new RuvKernel
            {
                MTU = unchecked((ushort)MTU),
                RTO = RTO,
                EstimateRTO = EstimateRTO,
                QuickAllowance = QuickAllowance,
                MTPS = MTPS,
                FlowControl = FlowControl,
                RemotePoint = remote,
                Clock = () => unchecked((int)Clock()),
            };
            var adapter = PackageAdapter;
            Action<byte[], int, int> write = (buffer, offset, count) => SendDatagram(buffer, offset, count, remote);
            kernel.OnSender = packet => RuvDatagram.Send(packet, adapter, write);
            kernel.OnLost = () => Volatile.Write(ref client.kernelLost, 1);
            client.Ruv = kernel;
            client.heldFrames = new Queue<byte[]>();
            client.identifyDeadline = unchecked(Clock() + IdentifyTimeout);
            client.awaitingIdentify = 1;
            Interlocked.Increment(ref unidentified);
            if (placeHeld)
                placeHeld = false;
            else
                Interlocked.Increment(ref places);
        }

        /// <summary>
        /// A live player is checked for proof that its peer hears us; one that gives none in time, whose kernel gave
        /// up, or that was turned away and has had its farewell, is removed.
        /// </summary>
        protected override bool CheckIsConnected(Player client, uint tick)
        {
            if (Volatile.Read(ref client.kernelLost) != 0)
            {
                RemoveClient(client);
                return false;
            }
            if (!client.Connected)
            {
                if (IsLeaving(client) && client.Ruv is RuvKernel kernel)
                    return Farewell(client, kernel, tick);
                return base.CheckIsConnected(client, tick);
            }
            if (Volatile.Read(ref client.awaitingIdentify) != 0)
            {
                if (client.Login || HeardUs(client))
                    Identified(client);
                else if (unchecked((int)(tick - client.identifyDeadline)) >= 0)
                {
                    RemoveClient(client);
                    return false;
                }
            }
            return true;
        }

        // Everything handed to the kernel so far is acknowledged (the identity first of all).
        static bool HeardUs(Player client)
        {
            if (!client.sentToKernel || client.Ruv is not RuvKernel kernel)
                return false;
            lock (kernel.SyncRoot)
                return client.heldFrames!.Count == 0 && kernel.QueuedMessages == 0 && kernel.UnackedPackages == 0;
        }

        void Identified(Player client)
        {
            if (Interlocked.Exchange(ref client.awaitingIdentify, 0) != 0)
            {
                Interlocked.Decrement(ref unidentified);
                Interlocked.Decrement(ref places);
            }
        }

        // The turned-away player's kernel runs on until what it said is acknowledged, or for FarewellTimeout.
        bool Farewell(Player client, RuvKernel kernel, uint tick)
        {
            if (client.farewellDeadline == 0)
                client.farewellDeadline = unchecked(tick + FarewellTimeout) | 1u;
            if (client.RevdQueue.TryDequeue(out var segment))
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
            FlushHeld(client, kernel);
            kernel.Update();
            bool done;
            lock (kernel.SyncRoot)
                done = client.heldFrames!.Count == 0 && kernel.QueuedMessages == 0 && kernel.UnackedPackages == 0;
            if (done || kernel.IsLost || unchecked((int)(tick - client.farewellDeadline)) >= 0)
                RemoveClient(client);
            return false;
        }

        public override void RemoveClient(Player client)
        {
            if (client == null)
                return;
            Identified(client);
            base.RemoveClient(client);
            if (client.heldFrames is { } held && client.Ruv is RuvKernel kernel)
            {
                lock (kernel.SyncRoot)
                    held.Clear();
            }
        }

        /// <summary>Held frames go first; while some still wait for room, nothing new is packed and messages wait in the queue.</summary>
        public override void SendDirect(Player client)
        {
            if (client.Ruv is RuvKernel kernel && client.heldFrames != null && !FlushHeld(client, kernel))
                return;
            base.SendDirect(client);
        }

        // True when no frame is held any more.
        bool FlushHeld(Player client, RuvKernel kernel)
        {
            var held = client.heldFrames!;
            lock (kernel.SyncRoot)
            {
                while (held.TryPeek(out var frameBytes) && kernel.TrySend(frameBytes))
                {
                    held.Dequeue();
                    Interlocked.Add(ref sendCount, frameBytes.Length);
                    Interlocked.Increment(ref sendAmount);
                }
                return held.Count == 0;
            }
        }

        /// <summary>The frame goes to the player's kernel; when its budget is full it is held, in order, for room, never lost.</summary>
        protected override void SendByteData(Player client, byte[] buffer, int offset, int count)
        {
            if (count <= frame)
                return;
            if (client.Ruv is not RuvKernel kernel || client.heldFrames is not { } held)
            {
                base.SendByteData(client, buffer, offset, count);
                return;
            }
            var bytes = buffer.AsSpan(offset, count).ToArray();
            lock (kernel.SyncRoot)
            {
                client.sentToKernel = true;
                if (held.Count == 0 && kernel.TrySend(bytes))
                {
                    Interlocked.Add(ref sendCount, count);
                    Interlocked.Increment(ref sendAmount);
                    return;
                }
                held.Enqueue(bytes);
            }
        }
    }

    /// <summary>The UDP server over <see cref="NetPlayer"/> and <see cref="DefaultScene"/>.</summary>
    public class UdpServer : UdpServer<NetPlayer, DefaultScene>
    {
        public UdpServer()
        {
        }
    }
}
