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
        long displaced;
        // New end points in accept order; those identified meanwhile are skipped when a place is wanted.
        readonly Queue<Player> newcomers = new Queue<Player>();
        // End points whose player said goodbye, until when they are remembered.
        readonly global::System.Collections.Concurrent.ConcurrentDictionary<EndPoint, uint> goodbyes = new();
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

        /// <summary>
        /// Milliseconds an end point whose player said goodbye is remembered: what it still sends makes no player,
        /// and a resent goodbye is acknowledged.
        /// </summary>
        public uint GoodbyeMemory { get; set; } = 5000;

        /// <summary>Players whose peer has not yet shown that it hears the server.</summary>
        public int Unidentified => Volatile.Read(ref unidentified);

        /// <summary>Datagrams from unknown end points dropped: not a frame, or beyond the limit.</summary>
        public int UnknownDropped => Volatile.Read(ref unknownDropped);

        /// <summary>Kernel packets from end points without a player that cannot start a connection (peers that left) dropped.</summary>
        public long LateAnswers => Interlocked.Read(ref lateAnswers);

        /// <summary>New end points that had not answered, removed to give their place to a newer one.</summary>
        public long Displaced => Interlocked.Read(ref displaced);

        protected Socket? Socket => (Server as UdpServerSocket)?.Socket;

        protected override void CreateServerSocket(ushort port)
        {
            // Close disposes the players without removing them one by one: a restart begins with every place free.
            Volatile.Write(ref unidentified, 0);
            Volatile.Write(ref places, 0);
            lock (newcomers)
                newcomers.Clear();
            goodbyes.Clear();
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
            if (!readsShared)
                readsShared = true;
            var socket = Socket;
            int batch = Math.Max(1, ReadBatch);
            if (BatchReads && socket != null && socket.AddressFamily == AddressFamily.InterNetwork && ThreadReadBatch() is { } reader
                && ReadBatched(socket, reader, batch, queueDatagram ??= QueueDatagram) is var read && read >= 0)
            {
                if (read > 0)
                    sleep = false;
                return;
            }
            for (int i = 0; i < batch && IsRunServer; i++)
            {
                try
                {
                    // Not the byte count: it is 0 while an empty datagram is first in the queue, which then stayed there.
                    if (socket == null || !socket.Poll(0, SelectMode.SelectRead))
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

        /// <summary>Several datagrams read in one system call where the system has it; tests turn it off to cover the other road.</summary>
        internal bool BatchReads { get; set; } = true;

        // Each processing thread's own slots for reading several datagrams in one system call, freed as it ends.
        [ThreadStatic]
        static DatagramBatch? threadBatch;

        /// <summary>This thread's batch read, made on first use; null where the system has none.</summary>
        internal static DatagramBatch? ThreadReadBatch() => threadBatch ??= DatagramBatch.Create();

        /// <summary>A player's datagrams of one turn sent in runs where the system has it; tests turn it off to cover the other road.</summary>
        internal bool BatchSends { get; set; } = true;

        // Each thread's run of datagrams to one player, sent at the end of what it does for that player.
        [ThreadStatic]
        static DatagramSendBatch? sendBatch;

        protected override void NetworkProcessing(ThreadGroup<Player> group)
        {
            try
            {
                base.NetworkProcessing(group);
            }
            finally
            {
                threadBatch?.Dispose();
                threadBatch = null;
                sendBatch?.Dispose();
                sendBatch = null;
            }
        }

        /// <summary>
        /// The thread's batch, gathering from now on; null when the system has none or this thread already gathers.
        /// The caller ends it, in a finally, once it has done what it does for the player.
        /// </summary>
        internal DatagramSendBatch? GatherSends()
        {
            if (!BatchSends || (sendBatch ??= DatagramSendBatch.Create()) is not { } batch)
                return null;
            return batch.Begin() ? batch : null;
        }

        /// <summary>
        /// What a player's received datagrams and its kernel's turn send leaves in runs, once the turn is done. What
        /// those datagrams asked for is packed, cut and sent in the same turn, as a stream player's answer is, and
        /// shares a run with their acknowledgements; it used to wait for the player's next turn.
        /// </summary>
        protected override void ResolveDataQueue(Player client, ref bool sleep, uint tick)
        {
            var batch = GatherSends();
            try
            {
                base.ResolveDataQueue(client, ref sleep, tick);
                SendAnswers(client);
            }
            finally
            {
                EndSends(batch);
            }
        }

        // What the player's datagrams asked for, packed, cut and sent now; true when anything was.
        bool SendAnswers(Player client)
        {
            if (client.RpcModels.IsEmpty || client.isDispose || client.Ruv is not RuvKernel kernel)
                return false;
            SendDirect(client);
            kernel.Update();
            return true;
        }

        /// <summary>Sends what the batch gathered and counts the runs that went in one system call.</summary>
        internal void EndSends(DatagramSendBatch? batch)
        {
            if (batch == null)
                return;
            long before = batch.SegmentedSends;
            batch.End();
            if (batch.SegmentedSends != before)
                Interlocked.Add(ref segmentedSends, batch.SegmentedSends - before);
        }

        long segmentedSends;

        /// <summary>Runs of datagrams sent in one system call; the tests look at it to see the road was taken.</summary>
        internal long SegmentedSends => Interlocked.Read(ref segmentedSends);

        /// <summary>A datagram read in a batch: its sender and its bytes, valid only during the call.</summary>
        internal delegate void DatagramHandler(EndPoint remote, ReadOnlySpan<byte> data);

        /// <summary>
        /// Up to <paramref name="batch"/> datagrams read a batch at a time, each handed to <paramref name="handle"/>;
        /// how many were read, or -1 when the system has no batch read, which the caller then does one by one.
        /// </summary>
        private protected int ReadBatched(Socket socket, DatagramBatch reader, int batch, DatagramHandler handle)
        {
            int read = 0;
            while (read < batch && IsRunServer)
            {
                int asked = Math.Min(batch - read, DatagramBatch.Slots);
                int n;
                try
                {
                    n = reader.Receive(socket, asked);
                }
                catch (ObjectDisposedException)
                {
                    // Closing.
                    return read;
                }
                if (n < 0)
                {
                    reader.Dispose();
                    threadBatch = null;
                    return -1;
                }
                for (int i = 0; i < n; i++)
                {
                    if (reader.Sender(i) is { } remote)
                        handle(remote, reader.Data(i));
                }
                read += n;
                // Fewer than asked: the socket is empty.
                if (n < asked)
                    break;
            }
            return read;
        }

        // Each datagram of a batch read into a segment of its own size for its player's queue.
        void QueueDatagram(EndPoint remote, ReadOnlySpan<byte> data) => ReceiveProcessed(remote, CopyDatagram(data), false);

        DatagramHandler? queueDatagram;

        // Set by the first turn that reads the shared socket here; a subclass that receives otherwise never sets it.
        volatile bool readsShared;

        /// <summary>
        /// The first group's idle wait also watches the shared socket: one waiter wakes for a datagram (all of them
        /// would wake together for each), reads it, and the player's queue wakes the player's own group.
        /// </summary>
        protected override void AddWaitSockets(ThreadGroup<Player> group, List<Socket> sockets)
        {
            if (readsShared && group.Id == 1 && Socket is { } socket)
                sockets.Add(socket);
        }

        /// <summary>A player whose frames wait for room, or that has yet to show it hears us, is looked at every turn.</summary>
        protected override int NextWorkIn(Player client, uint tick)
        {
            if (Volatile.Read(ref client.awaitingIdentify) != 0 || Volatile.Read(ref client.kernelLost) != 0 || client.heldFrames is { Count: > 0 })
                return 1;
            return base.NextWorkIn(client, tick);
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
            var fitted = CopyDatagram(read.Buffer.AsSpan(read.Offset, n));
            BufferPool.Push(read);
            return fitted;
        }

        // A segment of the datagram's own size holding it: pooled, or for a small one an array of its own.
        static ISegment CopyDatagram(ReadOnlySpan<byte> bytes)
        {
            // Most datagrams are acknowledgements of a few bytes, read on one thread and returned on their player's:
            // taken from the pool, each queued twice on its lock, which cost a busy server more than the array does.
            if (bytes.Length <= SmallDatagram)
            {
                var own = BufferPool.NewSegment(new byte[Math.Max(bytes.Length, 1)], 0, bytes.Length);
                bytes.CopyTo(own.Buffer);
                return own;
            }
            var segment = BufferPool.Take(bytes.Length);
            bytes.CopyTo(segment.Buffer.AsSpan(segment.Offset));
            segment.Position = segment.Offset;
            segment.Count = segment.Offset + bytes.Length;
            return segment;
        }

        const int SmallDatagram = 64;

        public override void ReceiveProcessed(EndPoint remotePoint, ISegment segment, bool isTcp)
        {
            if (!IsRunServer)
            {
                BufferPool.Push(segment);
                return;
            }
            if (AllClients.TryGetValue(remotePoint, out var client))
            {
                if (!client.Connected && IsLeaving(client) && TryQueueReceived(client, segment))
                    return;
                CountIfLeft(client);
                Deliver(client, segment);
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
                CountIfLeft(client);
                answeredHere = client;
                try
                {
                    DeliverDirect(client, segment);
                }
                finally
                {
                    // Also after a failed dispatch: what it queued before it failed woke nobody.
                    answeredHere = null;
                    AnswerAtOnce(client);
                }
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

        /// <summary>
        /// A datagram dispatched off the processing threads is answered on the same thread, as the polled server
        /// answers in the player's turn; its processing thread only learns when the player next needs a turn (the
        /// kernel's resend), where a wake for each answer cost it a turn over all its players.
        /// </summary>
        void AnswerAtOnce(Player client)
        {
            if (client.group is not { } group)
                return;
            if (!SendAnswers(client))
            {
                // Queued and not sent here (a kernel of another kind): its processing thread sends it.
                if (!client.RpcModels.IsEmpty)
                    group.Wake(client);
                return;
            }
            uint now = Clock();
            int due = NextWorkIn(client, now);
            if (due != int.MaxValue)
                group.DueBy(client, unchecked(now + (uint)Math.Max(due, 0)));
        }

        // Found, then gone (its goodbye handled on another thread): the datagram goes to the player that left,
        // which takes nothing, and counts as a late answer; it never makes a new player past the checks of one.
        void CountIfLeft(Player client)
        {
            if (client.isDispose)
                Interlocked.Increment(ref lateAnswers);
        }

        static bool IsLeaving(Player client) => client.QueueUpNo == int.MaxValue && !client.isDispose;

        /// <summary>
        /// A datagram from an end point without a player, read on a copy: a LAN probe alone is answered and makes
        /// no player; one that is not a frame of records is dropped; a kernel packet that cannot start a connection
        /// (an answer, or a fragment of a later message) makes none; others make a player while there is room,
        /// taking the place of the oldest new end point that has not answered when there is none.
        /// True holds a place, which the accept hands to the player or the caller gives back.
        /// </summary>
        bool MayAccept(EndPoint remotePoint, ISegment segment)
        {
            int length = segment.Count - segment.Position;
            bool probe = false, late = false, other = false;
            bool leftJustNow = LeftJustNow(remotePoint);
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
                    else if (model.cmd == NetCmd.ReliableTransport && model.count > 0)
                    {
                        switch (KernelStart(remotePoint, model, leftJustNow))
                        {
                            case KernelStartKind.Connection:
                                other = true;
                                break;
                            case KernelStartKind.Late:
                                late = true;
                                break;
                        }
                    }
                    else if (leftJustNow)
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
            if (leftJustNow)
                goodbyes.TryRemove(remotePoint, out _);
            if (!TakePlace())
            {
                CountUnknownDropped();
                return false;
            }
            placeHeld = true;
            return true;
        }

        enum KernelStartKind
        {
            Connection,
            Late,
        }

        /// <summary>
        /// Whether a kernel packet from an end point without a player may start a connection. Every kernel numbers
        /// its messages from 0, so only a fragment of message 0 can; an answer, or a fragment of a later message,
        /// is from a peer whose player went (a goodbye resent because our acknowledgement was lost, or traffic
        /// after a removal), and such a player would wait unidentified for a message 0 that never comes. A peer
        /// that said goodbye just now gets its resent goodbye acknowledged, so it stops resending; a message 0 from
        /// it that is no goodbye is a new connection from the same end point.
        /// </summary>
        KernelStartKind KernelStart(EndPoint remotePoint, RPCModel model, bool leftJustNow)
        {
            var buffer = model.buffer!;
            int position = model.index, end = model.index + model.count;
            if (buffer[position++] != Cmd.Frame)
                return KernelStartKind.Late;
            if (!PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint package)
                || !PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint index)
                || !PayloadCursor.TryReadVarint32(buffer, ref position, end, out uint total))
                return KernelStartKind.Connection; // the kernel refuses it; the player it makes is bounded as any other
            if (package == 0 && !(leftJustNow && index == 0 && total == end - position && HoldsGoodbye(buffer, position, end - position)))
                return KernelStartKind.Connection;
            if (leftJustNow)
                AcknowledgeLate(remotePoint, package, index, total);
            return KernelStartKind.Late;
        }

        // A whole message that is a frame holding a Disconnect record.
        bool HoldsGoodbye(byte[] buffer, int offset, int count)
        {
            bool goodbye = false;
            var message = BufferPool.Take(Math.Max(count, 1));
            try
            {
                Buffer.BlockCopy(buffer, offset, message.Buffer, message.Offset, count);
                message.Position = message.Offset;
                message.Count = message.Offset + count;
                var reader = new FrameReader(PackageAdapter) { LogHeaderFaults = false, Log = _ => { } };
                reader.Records.OnRecord = (model, _) => goodbye |= model.cmd == NetCmd.Disconnect;
                reader.ReadDatagram(message);
            }
            finally
            {
                BufferPool.Push(message);
            }
            return goodbye;
        }

        // The acknowledgement the left player's kernel would have sent: the same bytes, with no kernel behind them.
        void AcknowledgeLate(EndPoint remotePoint, uint package, uint index, uint total)
        {
            var packet = new byte[16];
            int position = 0;
            packet[position++] = Cmd.Ack;
            Wire.WriteVarint32(packet, ref position, package);
            Wire.WriteVarint32(packet, ref position, index);
            Wire.WriteVarint32(packet, ref position, total);
            RuvDatagram.Send(packet.AsSpan(0, position), PackageAdapter, (bytes, offset, count) => SendDatagram(bytes, offset, count, remotePoint));
        }

        /// <summary>
        /// A place for a new end point. When all are taken, the oldest new end point that has not answered gives
        /// its place up (one that has answered is counted as identified instead), so a flood of end points that
        /// never answer cannot keep a real client that keeps asking out.
        /// </summary>
        bool TakePlace()
        {
            // Other threads may take a place freed here first: a few tries, then the datagram is dropped.
            for (int attempt = 0; attempt < 4; attempt++)
            {
                // Counted as admitted before the accept, which happens later and maybe on another receive thread at once.
                if (Interlocked.Increment(ref places) <= UnidentifiedLimit)
                    return true;
                Interlocked.Decrement(ref places);
                if (!FreeOldestPlace())
                    return false;
            }
            return false;
        }

        bool FreeOldestPlace()
        {
            int candidates;
            lock (newcomers)
                candidates = newcomers.Count;
            for (int i = 0; i < candidates; i++)
            {
                Player? oldest;
                lock (newcomers)
                {
                    if (!newcomers.TryDequeue(out oldest))
                        return false;
                }
                if (Volatile.Read(ref oldest.awaitingIdentify) == 0 || oldest.isDispose)
                    continue;
                if (!AllClients.TryGetValue(oldest.RemotePoint!, out var listed) || !ReferenceEquals(listed, oldest))
                {
                    // Still being accepted on another thread: the youngest, so back to the end.
                    lock (newcomers)
                        newcomers.Enqueue(oldest);
                    continue;
                }
                if (oldest.Login || HeardUs(oldest))
                {
                    Identified(oldest);
                    return true;
                }
                Interlocked.Increment(ref displaced);
                RemoveClient(oldest);
                return true;
            }
            return false;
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

        // Most end points remembered at once: a bound on what goodbyes can cost, far above what players leave in a
        // memory's time.
        const int GoodbyesRemembered = 65536;

        /// <summary>A goodbye is remembered under its end point before the player goes, so nothing late from it makes a player.</summary>
        protected override void DataHandler(Player client, RPCModel model, ISegment segment)
        {
            if (model.cmd == NetCmd.Disconnect && client.RemotePoint is { } remote && GoodbyeMemory > 0)
                RememberGoodbye(remote);
            base.DataHandler(client, model, segment);
        }

        // When the remembered goodbyes were last swept for expired ones: a sweep walks them all, so it runs at most once a second.
        uint lastGoodbyeSweep;

        void RememberGoodbye(EndPoint remote)
        {
            uint now = Clock();
            if (goodbyes.Count >= GoodbyesRemembered / 2 && (goodbyes.Count >= GoodbyesRemembered || unchecked(now - Volatile.Read(ref lastGoodbyeSweep)) >= 1000))
            {
                Volatile.Write(ref lastGoodbyeSweep, now);
                foreach (var pair in goodbyes)
                    if (unchecked((int)(now - pair.Value)) >= 0)
                        goodbyes.TryRemove(pair);
                if (goodbyes.Count >= GoodbyesRemembered)
                    return;
            }
            goodbyes[remote] = unchecked(now + GoodbyeMemory);
        }

        bool LeftJustNow(EndPoint remote)
        {
            // Not IsEmpty: it takes every lock of the dictionary, and this runs for every datagram of an unknown end point.
            if (!goodbyes.TryGetValue(remote, out uint until))
                return false;
            if (unchecked((int)(Clock() - until)) < 0)
                return true;
            goodbyes.TryRemove(new KeyValuePair<EndPoint, uint>(remote, until));
            return false;
        }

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
            if (sendBatch is { Gathering: true } batch)
            {
                batch.Add(socket, buffer.AsSpan(offset, count), remotePoint);
                return;
            }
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
            // Each packet is copied into its datagram during the call: the kernel may hand views of its messages.
            kernel.OnPacket = (head, data) => RuvDatagram.Send(head, data, adapter, write);
            kernel.OnLost = () => Volatile.Write(ref client.kernelLost, 1);
            client.Ruv = kernel;
            client.heldFrames = new Queue<byte[]>();
            client.identifyDeadline = unchecked(Clock() + IdentifyTimeout);
            client.awaitingIdentify = 1;
            Interlocked.Increment(ref unidentified);
            lock (newcomers)
            {
                // Identified ones at the front go now, so the queue holds about the players still unidentified.
                while (newcomers.TryPeek(out var first) && (Volatile.Read(ref first.awaitingIdentify) == 0 || first.isDispose))
                    newcomers.Dequeue();
                newcomers.Enqueue(client);
            }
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
            if (TryTakeReceived(client, out var segment))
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
            // Not for a player still being accepted, which the base does not remove and which keeps its place.
            if (client.RemotePoint != null && AllClients.TryGetValue(client.RemotePoint, out var listed) && ReferenceEquals(listed, client))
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
            // Read without the kernel's lock: a frame packed meanwhile still goes behind any held one, as the frame road checks under it.
            if (client.Ruv is RuvKernel kernel && client.heldFrames is { Count: > 0 } && !FlushHeld(client, kernel))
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

        // Frames up to this size go to the kernel in rented arrays.
        const int RentedFrameLimit = 16 * 1024;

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
            // A rented copy, which the kernel gives back once the peer has it all; a held frame keeps an array of its
            // own, and so does a large one: the shared pool keeps dozens of arrays of each size for each core.
            bool rent = count <= RentedFrameLimit;
            var bytes = rent ? kernel.MessagePool.Rent(count) : new byte[count];
            Buffer.BlockCopy(buffer, offset, bytes, 0, count);
            lock (kernel.SyncRoot)
            {
                client.sentToKernel = true;
                if (held.Count == 0 && (rent ? kernel.TrySendRented(bytes, count) : kernel.TrySend(bytes)))
                {
                    Interlocked.Add(ref sendCount, count);
                    Interlocked.Increment(ref sendAmount);
                    return;
                }
                held.Enqueue(rent ? bytes.AsSpan(0, count).ToArray() : bytes);
            }
            if (rent)
                kernel.MessagePool.Return(bytes);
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
