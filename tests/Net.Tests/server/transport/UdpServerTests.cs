using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using Net.Adapter;
using Net.Client;
using Net.Plugins;
using Net.Server;
using Net.Share;
using Net.System;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>What the datagram servers do for end points they do not know, for players they turn away, and their heartbeat.</summary>
    public class UdpServerTests
    {
        public static IEnumerable<object[]> Udp => new[] { new object[] { Variant.Udp }, new object[] { Variant.UdpEvents } };

        [Fact]
        public void A_socket_disposed_under_a_thread_that_reads_its_address_gives_no_address_instead_of_throwing()
        {
            // A processing thread that starts as the server closes reads the address of a socket just disposed.
            var transport = new UdpServerSocket { Address = IPAddress.Loopback };
            transport.Start(0, _ => { });
            try
            {
                Assert.NotNull(transport.LocalEndPoint);
                transport.Socket!.Dispose();
                Assert.Null(transport.LocalEndPoint);
            }
            finally
            {
                transport.Close();
            }
        }

        [Theory]
        [InlineData(1)]
        [InlineData(100)]
        [InlineData(1400)]
        [InlineData(40000)]
        public void AQueuedDatagramHoldsNoMoreThanItsSizeClass(int n)
        {
            var read = BufferPool.Take(BufferPool.Size);
            var bytes = new byte[n];
            new Random(n).NextBytes(bytes);
            Buffer.BlockCopy(bytes, 0, read.Buffer, read.Offset, n);
            var kept = UdpServer<TestPlayer, JournalScene>.FitDatagram(read, n);
            try
            {
                Assert.Equal(bytes, kept.Buffer.AsSpan(kept.Position, kept.Count - kept.Position).ToArray());
                // A small datagram no longer pins a 64 KiB read segment while it waits on its player's queue.
                if (n <= 1400)
                    Assert.True(kept.Length <= 4096, $"{n} bytes kept in a segment of {kept.Length}");
            }
            finally
            {
                BufferPool.Push(kept);
            }
        }

        static UdpServer<TestPlayer, JournalScene> Of(WireServer server) => (UdpServer<TestPlayer, JournalScene>)server.S;

        [Theory]
        [MemberData(nameof(Udp))]
        public void ServerFullAndTheIdentityBeforeItReachThePlayerTurnedAway(Variant variant)
        {
            using var server = new WireServer(variant, s =>
            {
                s.OnlineLimit = 0;
                s.LineUp = 0;
            });
            using var peer = (UdpWirePeer)server.Connect();
            Assert.Equal(NetCmd.Identify, peer.Next().Cmd);
            Assert.Equal(NetCmd.ServerFull, peer.NextOf(NetCmd.ServerFull).Cmd);
            // Once the farewell is acknowledged, the player goes and its user id is free again.
            Kit.WaitUntil(() => server.S.AllClients.IsEmpty && server.S.UserIDStack.Contains(10000), "the removal of the player turned away");
            Assert.Equal(0, Of(server).Unidentified);
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public void TheLanProbeIsAnsweredWithoutAPlayer(Variant variant)
        {
            using var server = new WireServer(variant);
            using var probe = new UdpWirePeer(server.EndPoint, identify: false);
            probe.SendDatagram(LanDiscovery.Probe());
            Kit.WaitUntil(() => probe.All.Count >= 0 && probe.RawDatagrams.Count > 0, "the discovery reply");
            var text = Encoding.Unicode.GetString(probe.RawDatagrams[0]);
            Assert.True(IPAddress.TryParse(text, out _), text);
            Assert.Empty(server.S.AllClients);
            Assert.Empty(server.S.UIDClients);
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public void UnknownEndPointsAreBoundedAndDroppedQuicklyUnlessTheyAnswer(Variant variant)
        {
            using var server = new WireServer(variant, s => ((UdpServer<TestPlayer, JournalScene>)s).UnidentifiedLimit = 4);
            var udp = Of(server);
            var sockets = new List<Socket>();
            string State() => $"dropped {udp.UnknownDropped} displaced {udp.Displaced} clients {server.S.AllClients.Count} unidentified {udp.Unidentified} " + string.Join(" | ", server.Logged.Select(l => l.text).TakeLast(6));
            try
            {
                // Garbage makes no player; a valid frame that never answers makes one, up to the limit.
                var random = new Random(7);
                var junk = new byte[64];
                var frame = RuvDatagram.Pack(new byte[] { 2, 0, 0, 3, 0x4A, 0x08, 0x00 }, new DataAdapter());
                for (int i = 0; i < 10; i++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    sockets.Add(s);
                    random.NextBytes(junk);
                    s.SendTo(junk, server.EndPoint);
                }
                // Two threads read the socket: an end point's garbage read before its frame may be handled after
                // it, and then reaches the player as a bad frame. So the garbage is all dropped before any frame.
                Kit.WaitUntil(() => udp.UnknownDropped >= 10, "the garbage dropped", null, State);
                Assert.Empty(server.S.AllClients);
                // Past the limit each new end point takes the place of the oldest that has not answered (one at a
                // time: a place whose end point is being accepted at that moment is not given up).
                for (int i = 0; i < sockets.Count; i++)
                {
                    sockets[i].SendTo(frame, server.EndPoint);
                    Kit.WaitUntil(() => server.S.AllClients.ContainsKey(sockets[i].LocalEndPoint!) && udp.Displaced == Math.Max(0, i - 3), "the player of end point " + i, null, State);
                }
                server.WaitTurns();
                Assert.Equal(10, udp.UnknownDropped);
                Assert.Equal(6, udp.Displaced);
                Assert.Equal(4, server.S.AllClients.Count);
                Assert.Equal(4, udp.Unidentified);

                // A real peer answers what the server sent it and stays once the others are gone.
                server.Advance(5000);
                Kit.WaitUntil(() => udp.Unidentified == 0 && server.S.AllClients.IsEmpty && server.S.UserIDStack.Count == 4, "the silent end points dropped after the time-out, their ids free");
                using var peer = (UdpWirePeer)server.Connect();
                try
                {
                    peer.NextOf(NetCmd.Identify);
                }
                catch (TimeoutException ex)
                {
                    throw new TimeoutException(ex.Message + $" clients {server.S.AllClients.Count} unid {udp.Unidentified} dropped {udp.UnknownDropped} " + string.Join(" | ", server.Logged.Select(l => l.text).TakeLast(6)));
                }
                var player = server.S.AllClients.Values.Single(p => p.RemotePoint!.Equals(peer.Local));
                Kit.WaitUntil(() =>
                {
                    peer.All.ToString();
                    return udp.Unidentified == 0;
                }, "the peer identified by its acknowledgement");
                foreach (var s in sockets)
                    s.SendTo(frame, server.EndPoint);
                Kit.WaitUntil(() => udp.Unidentified == 4, "four silent end points again beside the identified peer");
                server.Advance(5000);
                Kit.WaitUntil(() => udp.Unidentified == 0 && server.S.AllClients.Count == 1, "the silent ones dropped after the time-out");
                Assert.False(player.isDispose);
                peer.LogIn();
                peer.Send(Rec.Raw(NetCmd.Local, 1));
                Assert.Equal(1, peer.NextOf(NetCmd.Local).Payload[0]);
            }
            finally
            {
                foreach (var s in sockets)
                    s.Dispose();
            }
        }

        /// <summary>Runs a datagram of another end point while a player is being accepted, as a second receive thread would.</summary>
        sealed class AcceptingServer : UdpServer<TestPlayer, JournalScene>
        {
            public Action? DuringAccept;

            protected override void AcceptHander(TestPlayer client, object? args)
            {
                base.AcceptHander(client, args);
                var during = DuringAccept;
                DuringAccept = null;
                during?.Invoke();
            }
        }

        [Fact]
        public void ANewEndPointArrivingWhileAnotherIsAcceptedIsLetInWhileThereIsRoom()
        {
            // The place of an end point being accepted was counted twice (let through and unidentified) until its
            // accept returned, so a second new end point was refused with room left for it.
            var accepting = new AcceptingServer { Address = IPAddress.Loopback };
            using var server = new WireServer(Variant.Udp, s => ((UdpServer<TestPlayer, JournalScene>)s).UnidentifiedLimit = 2, server: accepting);
            var udp = Of(server);
            var frame = RuvDatagram.Pack(new byte[] { 2, 0, 0, 3, 0x4A, 0x08, 0x00 }, new DataAdapter());
            ISegment Datagram()
            {
                var segment = BufferPool.Take(frame.Length);
                Buffer.BlockCopy(frame, 0, segment.Buffer, segment.Offset, frame.Length);
                segment.Position = segment.Offset;
                segment.Count = segment.Offset + frame.Length;
                return segment;
            }
            // Loopback end points of sockets of our own, so what the server sends them stays on this machine.
            var sockets = Kit.LoopbackDatagramSockets(3);
            try
            {
                EndPoint At(int i) => sockets[i].LocalEndPoint!;
                accepting.DuringAccept = () => accepting.ReceiveProcessed(At(1), Datagram(), false);
                accepting.ReceiveProcessed(At(0), Datagram(), false);
                Kit.WaitUntil(() => server.S.AllClients.Count == 2, "both players", null, () => $"clients {server.S.AllClients.Count} dropped {udp.UnknownDropped}");
                Assert.Equal(0, udp.UnknownDropped);
                Assert.Equal(2, udp.Unidentified);

                // The limit still holds: a third takes the place of the oldest, which has not answered.
                var first = server.S.AllClients[At(0)];
                accepting.ReceiveProcessed(At(2), Datagram(), false);
                Kit.WaitUntil(() => server.S.AllClients.ContainsKey(At(2)), "the third player");
                Assert.Equal(0, udp.UnknownDropped);
                Assert.Equal(1, udp.Displaced);
                Assert.True(first.isDispose);
                Assert.Equal(2, server.S.AllClients.Count);
                Assert.Equal(2, udp.Unidentified);
            }
            finally
            {
                foreach (var socket in sockets)
                    socket.Dispose();
            }
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public void AKernelAnswerFromAnEndPointWithoutAPlayerMakesNone(Variant variant)
        {
            // A peer that said goodbye still acknowledges what the server sent it just before; each such answer
            // made a new player that lingered unidentified for IdentifyTimeout.
            using var server = new WireServer(variant);
            var udp = Of(server);
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            var adapter = new DataAdapter();
            socket.SendTo(RuvDatagram.Pack(new byte[] { 4, 0x07, 0x00, 0xB8, 0x17 }, adapter), server.EndPoint); // Ack
            socket.SendTo(RuvDatagram.Pack(new byte[] { 6, 0x07 }, adapter), server.EndPoint); // DAck
            Kit.WaitUntil(() => udp.LateAnswers == 2, "both answers read");
            server.WaitTurns();
            Assert.Empty(server.S.AllClients);
            Assert.Equal(0, udp.Unidentified);
            Assert.Equal(0, udp.UnknownDropped);

            // A kernel Frame from the same end point still starts a connection.
            socket.SendTo(RuvDatagram.Pack(new byte[] { 2, 0, 0, 3, 0x4A, 0x08, 0x00 }, adapter), server.EndPoint);
            Kit.WaitUntil(() => server.S.AllClients.Count == 1, "the player of the Frame");
        }

        [Fact]
        public void ABurstOfDatagramsIsReadAndHandledInBatchesNotOneATurn()
        {
            // One datagram read a thread a turn and one handled a player a turn: a busy player's datagrams came in
            // faster than its turns (slow ones under many players or a busy machine), its queue overflowed and
            // the drops ended in its kernel giving the peer up.
            const int burst = 600;
            using var server = new WireServer(Variant.Udp);
            int handled = 0;
            server.S.OnRevdBufferHandle += (_, model) =>
            {
                if (model.cmd == NetCmd.OtherCmd)
                    global::System.Threading.Interlocked.Increment(ref handled);
            };
            using var peer = (UdpWirePeer)server.Connect();
            peer.LogIn();
            var player = server.S.Players.Values.Single();
            var group = player.Group!;
            var datagram = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 1, 2, 3));
            long turnsBefore = global::System.Threading.Interlocked.Read(ref group.turns);
            for (int i = 0; i < burst; i++)
                peer.SendDatagram(datagram);
            Kit.WaitUntil(() => Volatile.Read(ref handled) == burst, "the whole burst", null, () => $"{handled} of {burst}");
            long turns = global::System.Threading.Interlocked.Read(ref group.turns) - turnsBefore;
            // An idle thread now wakes for each datagram it can keep up with, so a burst that trickles in may take a
            // turn each; the fault was a queue that overflowed while turns came 1 ms apart, so the bound is on drops.
            Assert.True(turns <= burst + 64, $"{burst} datagrams took {turns} turns of their player's thread");
            Assert.Equal(0, server.S.ReceiveQueueDropped);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void AnEmptyDatagramIsReadLikeAnyOtherAndTheServerHearsWhatComesAfterIt(bool batched)
        {
            // The socket's byte count is 0 while an empty datagram is first in its queue: a read that asked for
            // the count first never took it, and the server heard nobody again.
            using var server = new WireServer(Variant.Udp, s => ((UdpServer<TestPlayer, JournalScene>)s).BatchReads = batched);
            using (var stray = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                for (int i = 0; i < 3; i++)
                    stray.SendTo(Array.Empty<byte>(), server.EndPoint);
            }
            using var peer = (UdpWirePeer)server.Connect();
            peer.LogIn();
            Assert.Single(server.S.Players);
            Assert.Equal(0, server.S.ReceiveQueueDropped);
        }

        [Theory]
        [InlineData(Variant.Udp, true)]
        [InlineData(Variant.Udp, false)]
        [InlineData(Variant.UdpEvents, true)]
        public void AMessageOfManyFragmentsReachesAPeerAsOneDatagramPerFragment(Variant variant, bool batched)
        {
            // The server may hand the system a player's fragments as one run; the peer must still read each
            // fragment as a datagram of its own, one frame with one kernel packet, as the wire says.
            using var server = new WireServer(variant, s =>
            {
                s.FlowControl = FlowControlMode.Quick;
                ((UdpServer<TestPlayer, JournalScene>)s).BatchSends = batched;
            });
            using var peer = (UdpWirePeer)server.Connect();
            peer.LogIn();
            var player = server.S.Players.Values.Single();
            var body = Enumerable.Range(0, 20000).Select(i => (byte)(i * 7)).ToArray();
            for (int round = 0; round < 3; round++)
            {
                server.S.Send(player, NetCmd.OtherCmd, body);
                var got = peer.NextOf(NetCmd.OtherCmd);
                Assert.Equal(Convert.ToHexString(body), Convert.ToHexString(got.Payload));
            }
            Assert.Empty(peer.RawDatagrams);
            var udp = (UdpServer<TestPlayer, JournalScene>)server.S;
            if (!batched)
                Assert.Equal(0, udp.SegmentedSends);
            else if (OperatingSystem.IsLinux() && Environment.Is64BitProcess)
                Assert.True(udp.SegmentedSends > 0, "no fragments went as one run");
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void TheEventDrivenServerReadsWhatWaitsAfterACompletionAndLosesNothing(bool batched)
        {
            // One completion a datagram let the socket's buffer overflow under load; after each completion the
            // thread now reads what else waits, a batch at a time, and dispatches it the same way.
            const int burst = 400;
            int handled = 0;
            using var server = new WireServer(Variant.UdpEvents, s =>
            {
                var udp = (UdpServerIocp<TestPlayer, JournalScene>)s;
                udp.OutstandingReceives = 1;
                udp.BatchReads = batched;
                s.OnRevdBufferHandle += (_, model) =>
                {
                    if (model.cmd == NetCmd.OtherCmd)
                        global::System.Threading.Interlocked.Increment(ref handled);
                };
            });
            using var peer = (UdpWirePeer)server.Connect();
            peer.LogIn();
            var datagram = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 1, 2, 3));
            for (int i = 0; i < burst; i++)
                peer.SendDatagram(datagram);
            Kit.WaitUntil(() => Volatile.Read(ref handled) == burst, "the whole burst", null, () => $"{handled} of {burst}");
            var iocp = (UdpServerIocp<TestPlayer, JournalScene>)server.S;
            if (!batched)
                Assert.Equal(0, iocp.DrainedDatagrams);
            else if (OperatingSystem.IsLinux() && Environment.Is64BitProcess)
                Assert.True(iocp.DrainedDatagrams > 0, "nothing was read after a completion");
            // The player is served on, in order.
            peer.Send(Rec.Raw(NetCmd.Local, 7));
            Assert.Equal(7, peer.NextOf(NetCmd.Local).Payload[0]);
        }

        [Fact]
        public void LargeDatagramsWaitingForABusyPlayerHoldNoMoreThanTheByteBound()
        {
            // A datagram of 30 KB keeps its 64 KiB read segment while it waits; counted only by number, a peer could
            // make 1024 of them (64 MiB) wait for each player whose turn is slow.
            const int bound = 512 * 1024;
            using var server = new WireServer(Variant.Udp, s => s.ReceiveQueueBytes = bound);
            using var hold = new ManualResetEventSlim(false);
            int handled = 0;
            server.S.OnRevdBufferHandle += (_, model) =>
            {
                if (model.cmd != NetCmd.OtherCmd)
                    return;
                if (global::System.Threading.Interlocked.Increment(ref handled) == 1)
                    hold.Wait(TimeSpan.FromSeconds(30)); // the player's thread is busy with the first
            };
            using var peer = (UdpWirePeer)server.Connect();
            peer.LogIn();
            var player = server.S.Players.Values.Single();
            var large = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, new byte[30000]));
            try
            {
                peer.SendDatagram(large);
                Kit.WaitUntil(() => Volatile.Read(ref handled) == 1, "the first datagram taken");
                for (int i = 0; i < 200; i++)
                    peer.SendDatagram(large);
                Kit.WaitUntil(() => server.S.ReceiveQueueDropped > 0, "datagrams past the bound dropped", null,
                    () => $"{player.RevdQueue.Count} waiting, {Volatile.Read(ref player.receivedBytes)} bytes");
                Assert.InRange(Volatile.Read(ref player.receivedBytes), 1, bound);
                Assert.True(player.RevdQueue.Count < server.S.ReceiveQueueLimit);
            }
            finally
            {
                hold.Set();
            }
            // What waited is handled and its bytes given back; the player is served on.
            Kit.WaitUntil(() => player.RevdQueue.IsEmpty && Volatile.Read(ref player.receivedBytes) == 0, "the queue drained");
            int before = Volatile.Read(ref handled);
            peer.SendDatagram(large);
            Kit.WaitUntil(() => Volatile.Read(ref handled) > before, "a datagram after the flood");
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public void NewEndPointsArrivingAtOnceOnManyThreadsStayWithinTheLimit(Variant variant)
        {
            // The shared socket is read by every processing thread, so first datagrams of new end points are let in
            // on several threads at once; the limit must hold across them, not only one at a time.
            const int limit = 4, threads = 32;
            using var server = new WireServer(variant, s => ((UdpServer<TestPlayer, JournalScene>)s).UnidentifiedLimit = limit);
            var udp = Of(server);
            var frame = RuvDatagram.Pack(new byte[] { 2, 0, 0, 3, 0x4A, 0x08, 0x00 }, new DataAdapter());
            for (int round = 0; round < 5 && udp.Unidentified <= limit; round++)
            {
                using var start = new global::System.Threading.Barrier(threads);
                var workers = Enumerable.Range(0, threads).Select(i => new global::System.Threading.Thread(() =>
                {
                    var segment = Net.System.BufferPool.Take(frame.Length);
                    Buffer.BlockCopy(frame, 0, segment.Buffer, segment.Offset, frame.Length);
                    segment.Position = segment.Offset;
                    segment.Count = segment.Offset + frame.Length;
                    var remote = new IPEndPoint(IPAddress.Loopback, 20000 + round * threads + i);
                    start.SignalAndWait();
                    if (variant == Variant.UdpEvents)
                    {
                        server.S.ReceiveProcessedDirect(remote, segment, false);
                        Net.System.BufferPool.Push(segment);
                    }
                    else
                        server.S.ReceiveProcessed(remote, segment, false);
                })).ToList();
                workers.ForEach(w => w.Start());
                workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
                Assert.InRange(udp.Unidentified, 0, limit);
                Assert.InRange(server.S.AllClients.Count, 0, limit);
                server.Advance(5000);
                Kit.WaitUntil(() => udp.Unidentified == 0 && server.S.AllClients.IsEmpty, "the silent end points dropped");
            }
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public void TheDatagramHeartbeatProbesPastTheLimitAndRemovesAtTwiceIt(Variant variant)
        {
            using var server = new WireServer(variant, s => s.SetHeartTime(2, 200), frozen: true);
            using var peer = server.Connect();
            peer.LogIn();
            var player = server.S.Players["10000"];
            peer.Drain();
            var kernel = (Net.Plugins.RuvKernel)player.Ruv!;
            var udpPeer = (UdpWirePeer)peer;
            // Quiet on both sides: every fragment answered, so nothing more arrives from the peer.
            Kit.WaitUntil(() => peer.All.Count >= 0 && kernel.UnackedPackages == 0 && udpPeer.Kernel.UnackedPackages == 0, "both kernels idle");
            for (int i = 0; i < 4 && !player.isDispose; i++)
            {
                server.Advance(200);
                server.WaitTurns();
            }
            Kit.WaitUntil(() => player.isDispose, "the removal at twice the limit");
            Kit.WaitUntil(() => peer.All.Count(r => r.Cmd == NetCmd.SendHeartbeat) == 1, "the one probe");
            Assert.False(player.Redundant);
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public void ADisconnectThroughTheKernelRemovesThePlayerAtOnceAndLetsTheWaitingOneIn(Variant variant)
        {
            // The goodbye travels as a reliable message, as any peer following the wire sends it; the player stayed
            // until its heartbeat ran out, so the one waiting behind it was never admitted.
            using var server = new WireServer(variant, s =>
            {
                s.OnlineLimit = 2;
                s.LineUp = 2;
            });
            var udp = Of(server);
            int exits = 0;
            server.S.OnRemoveClientHandle += _ => Interlocked.Increment(ref exits);
            using var a = (UdpWirePeer)server.Connect();
            a.LogIn();
            using var b = (UdpWirePeer)server.Connect();
            b.LogIn();
            using var c = (UdpWirePeer)server.Connect();
            Assert.Equal((1, 1), Kit.QueueUp(c.NextOf(NetCmd.QueueUp)));
            var leaver = server.S.AllClients[a.Local];
            int uid = leaver.UserID;

            a.Send(Rec.Raw(NetCmd.Disconnect));
            Assert.Equal(NetCmd.QueueCancellation, c.NextOf(NetCmd.QueueCancellation).Cmd);
            Assert.True(leaver.isDispose);
            Assert.Equal(1, Volatile.Read(ref exits));
            Assert.False(server.S.AllClients.ContainsKey(a.Local));
            Assert.False(server.S.Players.ContainsKey(leaver.PlayerID.Length > 0 ? leaver.PlayerID : uid.ToString()));
            Assert.Contains(uid, server.S.UserIDStack);
            // The kernel's acknowledgement of the goodbye still reached the peer.
            Kit.WaitUntil(() => a.All.Count >= 0 && a.Kernel.UnackedPackages == 0 && a.Kernel.QueuedMessages == 0, "the goodbye acknowledged");

            c.Send(Rec.Raw(NetCmd.OtherCmd, 1));
            Kit.WaitUntil(() => server.S.Players.Count == 2 && server.S.AllClients[c.Local].Login, "the admitted player's login");
            c.Send(Rec.Raw(NetCmd.Local, 7));
            Assert.Equal(7, c.NextOf(NetCmd.Local).Payload[0]);
            b.Send(Rec.Raw(NetCmd.Local, 8));
            Assert.Equal(8, b.NextOf(NetCmd.Local).Payload[0]);

            // What the left peer still sends makes no player: a later message through its kernel, a bare frame.
            long late = udp.LateAnswers;
            a.Send(Rec.Raw(NetCmd.Local, 9));
            a.SendDatagram(WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.Identify, 0)));
            Kit.WaitUntil(() => udp.LateAnswers >= late + 2, "the late datagrams read");
            server.WaitTurns();
            Assert.False(server.S.AllClients.ContainsKey(a.Local), "a datagram from the end point that left made a player");
            Assert.Equal(0, udp.Unidentified);
            Assert.Equal(2, server.S.AllClients.Count);
        }

        /// <summary>A raw peer whose datagrams the test keeps, to send again as a peer whose acknowledgement was lost would.</summary>
        static List<byte[]> Recording(UdpWirePeer peer)
        {
            var sent = new List<byte[]>();
            peer.Kernel.OnSender = packet =>
            {
                var datagram = RuvDatagram.Pack(packet, new DataAdapter());
                lock (sent)
                    sent.Add(datagram);
                peer.Socket.Send(datagram);
            };
            return sent;
        }

        /// <summary>
        /// Reads the peer's socket itself (its kernel sees nothing) until <paramref name="expected"/> acknowledgements
        /// of the kernel Frame in <paramref name="datagram"/> came, or the time is up; returns how many came.
        /// </summary>
        static int AcksOf(UdpWirePeer peer, byte[] datagram, int expected, TimeSpan? within = null)
        {
            // The Frame's header after the outer frame: kind, package, index, total; its Ack echoes the last three.
            int start = 8, p = start + 1;
            for (int field = 0; field < 3; field++)
                while ((datagram[p++] & 0x80) != 0)
                {
                }
            var ack = datagram.AsSpan(start, p - start).ToArray();
            ack[0] = Cmd.Ack;
            int seen = 0;
            var buffer = new byte[65536];
            var end = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(10));
            while (seen < expected && DateTime.UtcNow < end)
            {
                if (!peer.Socket.Poll(20_000, SelectMode.SelectRead))
                    continue;
                int n = peer.Socket.Receive(buffer);
                if (n == 8 + ack.Length && buffer.AsSpan(8, ack.Length).SequenceEqual(ack))
                    seen++;
            }
            return seen;
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public void AGoodbyeResentAfterItsPlayerLeftIsAcknowledgedAndMakesNoGhost(Variant variant)
        {
            // The peer resends its goodbye when our acknowledgement is lost; the resend made a new player that
            // waited unidentified for IdentifyTimeout, holding the package it could never release.
            using var server = new WireServer(variant);
            var udp = Of(server);
            using var peer = (UdpWirePeer)server.Connect();
            var sent = Recording(peer);
            peer.LogIn();
            int before;
            lock (sent)
                before = sent.Count;
            peer.Send(Rec.Raw(NetCmd.Disconnect));
            Kit.WaitUntil(() => server.S.AllClients.IsEmpty, "the goodbye acted on");
            byte[] goodbye;
            lock (sent)
                goodbye = sent.Skip(before).First(d => d[8] == Cmd.Frame);
            server.WaitTurns();
            peer.All.ToString();
            AcksOf(peer, goodbye, int.MaxValue, TimeSpan.FromMilliseconds(200));
            long late = udp.LateAnswers;
            for (int i = 0; i < 3; i++)
                peer.SendDatagram(goodbye);
            Kit.WaitUntil(() => udp.LateAnswers >= late + 3, "the resent goodbyes read");
            server.WaitTurns();
            Assert.Empty(server.S.AllClients);
            Assert.Equal(0, udp.Unidentified);
            // Each resend is acknowledged as the player's kernel would have done, so the peer stops resending.
            Assert.Equal(3, AcksOf(peer, goodbye, 3));

            // Past the memory the resend is still no connection's start: no player, no answer.
            server.Advance((int)udp.GoodbyeMemory);
            late = udp.LateAnswers;
            peer.SendDatagram(goodbye);
            Kit.WaitUntil(() => udp.LateAnswers >= late + 1, "the late resend read");
            server.WaitTurns();
            Assert.Empty(server.S.AllClients);
            Assert.Equal(0, udp.Unidentified);
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public void AGoodbyeAsTheFirstMessageIsRememberedWhileANewConnectionFromTheSameEndPointGetsIn(Variant variant)
        {
            // A goodbye that is message 0 looks like a connection's start; resent, it would make a ghost.
            using var server = new WireServer(variant);
            var udp = Of(server);
            using var peer = new UdpWirePeer(server.EndPoint, identify: false);
            var sent = Recording(peer);
            peer.Send(Rec.Raw(NetCmd.Disconnect));
            Kit.WaitUntil(() => udp.Unidentified == 0 && server.S.UserIDStack.Contains(10000), "the goodbye acted on");
            byte[] goodbye;
            lock (sent)
                goodbye = sent.First();
            AcksOf(peer, goodbye, int.MaxValue, TimeSpan.FromMilliseconds(200));
            long late = udp.LateAnswers;
            peer.SendDatagram(goodbye);
            peer.SendDatagram(goodbye);
            Kit.WaitUntil(() => udp.LateAnswers >= late + 2, "the resent goodbyes read");
            Assert.Equal(2, AcksOf(peer, goodbye, 2));
            server.WaitTurns();
            Assert.Empty(server.S.AllClients);

            // The same end point with a fresh kernel starts again at message 0, and that is a connection.
            peer.Kernel.Reset();
            peer.Send(Rec.Raw(NetCmd.Identify, 0));
            peer.LogIn();
            Assert.True(server.S.AllClients.ContainsKey(peer.Local));
        }

        [Fact]
        public void TheEventDrivenServerReadsOnWhileOneDatagramIsBeingHandled()
        {
            // One receive waited on the socket at a time: while its thread handled a datagram nothing was read,
            // so under load the server fell behind the polled one and the system dropped what arrived.
            using var gate = new ManualResetEventSlim(false);
            using var server = new WireServer(Variant.UdpEvents);
            Assert.True(((UdpServerIocp<TestPlayer, JournalScene>)server.S).OutstandingReceives > 1);
            int blocked = 0;
            server.S.OnRevdBufferHandle += (_, model) =>
            {
                if (model.cmd == NetCmd.OtherCmd && model.count == 1 && model.buffer![model.index] == 99)
                {
                    Interlocked.Increment(ref blocked);
                    gate.Wait(TimeSpan.FromSeconds(20));
                }
            };
            using var slow = (UdpWirePeer)server.Connect();
            slow.LogIn();
            using var other = (UdpWirePeer)server.Connect();
            other.LogIn();
            try
            {
                slow.SendDatagram(WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 99)));
                Kit.WaitUntil(() => Volatile.Read(ref blocked) == 1, "the slow datagram in its handler");
                other.SendDatagram(WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.Local, 5)));
                Assert.Equal(5, other.NextOf(NetCmd.Local).Payload[0]);
            }
            finally
            {
                gate.Set();
            }
        }

        [Theory]
        [MemberData(nameof(Udp))]
        public void AServerStartedAgainHasEveryPlaceForNewEndPointsFree(Variant variant)
        {
            // Close disposes the players without removing them one by one, so the count of places taken survived
            // it: after a restart new end points were refused as if the old ones were still there.
            using var server = new WireServer(variant, s => ((UdpServer<TestPlayer, JournalScene>)s).UnidentifiedLimit = 2);
            var udp = Of(server);
            var frame = RuvDatagram.Pack(new byte[] { 2, 0, 0, 3, 0x4A, 0x08, 0x00 }, new DataAdapter());
            var sockets = Kit.LoopbackDatagramSockets(3);
            try
            {
                sockets[0].SendTo(frame, server.EndPoint);
                sockets[1].SendTo(frame, server.EndPoint);
                Kit.WaitUntil(() => udp.Unidentified == 2, "two unidentified players");
                server.S.Close();
                server.S.Start(0);
                sockets[2].SendTo(frame, server.EndPoint);
                Kit.WaitUntil(() => server.S.AllClients.Count == 1, "the new end point's player", null, () => $"dropped {udp.UnknownDropped}, unidentified {udp.Unidentified}");
                Assert.Equal(1, udp.Unidentified);
                Assert.Equal(0, udp.Displaced);
                Assert.Equal(0, udp.UnknownDropped);
            }
            finally
            {
                foreach (var s in sockets)
                    s.Dispose();
            }
        }
    }
}
