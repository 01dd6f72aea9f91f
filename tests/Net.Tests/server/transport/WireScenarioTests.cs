/*
 * Runs a server and test peers against each other and checks the records that cross the wire, the
 * server's player tables and its log. Theories fed by All cover each transport variant, those fed
 * by Tcp the two stream ones. A test opens a WireServer, connects peers, sends records and reads
 * the answers, with Kit.WaitUntil bridging to state that changes on the server's side. Heartbeats,
 * reconnect windows and time-outs are reached through server.Advance instead of sleeping. Ids
 * start at 10000 on a fresh server, so the numbers in the asserts depend on the order in which
 * peers connect.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Threading;
using Net.Serialize;
using Net.Server;
using Net.Share;
using Net.System;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>One table of wire scenarios, run against every transport variant with peers written in the tests.</summary>
    public class WireScenarioTests
    {
        public static IEnumerable<object[]> All => Enum.GetValues<Variant>().Select(v => new object[] { v });

        [Theory]
        [MemberData(nameof(All))]
        public void TheFirstRecordIsTheIdentityOfAFreshServer(Variant variant)
        {
            using var server = new WireServer(variant);
            using var peer = server.Connect();
            var first = peer.Next();
            // Rebuilds the record as flag, command, length and payload, so one hex string pins all
            // of it: 4A is 'J' (not a kernel record), 12 the command, 05 the length, and the other
            // five bytes the payload. The length is cast to one byte, which suits only payloads
            // under 256 bytes.
            var bytes = new byte[] { first.Kernel ? (byte)'D' : (byte)'J', first.Cmd, (byte)first.Payload.Length }.Concat(first.Payload).ToArray();
            Assert.Equal("4A1205904E000001", Convert.ToHexString(bytes));
        }

        [Theory]
        [MemberData(nameof(All))]
        public void UnloggedHeartbeatAndPingThenLoginEchoesAndDisconnect(Variant variant)
        {
            using var server = new WireServer(variant);
            using var peer = server.Connect();
            peer.NextOf(NetCmd.Identify);
            // Before login a ping is neither answered nor taken as a login, so Players must still
            // be empty afterwards.
            peer.Send(Rec.Raw(NetCmd.Ping, 1, 2, 3, 4));
            Assert.DoesNotContain(peer.Drain(), r => r.Cmd == NetCmd.PingCallback);
            Assert.Empty(server.S.Players);

            // The first ordinary record logs the peer in and is used up by that: the answer is a
            // second Identify, now carrying the identity "10000", and the record itself is not
            // echoed.
            peer.Send(Rec.Raw(NetCmd.Local, 9));
            var identify = peer.NextOf(NetCmd.Identify);
            Assert.True(IdentifyPayload.TryDecodeReply(identify.Payload, 0, identify.Payload.Length, out var reply));
            Assert.Equal("10000", reply.Identity);
            Assert.DoesNotContain(peer.Drain(), r => r.Cmd == NetCmd.Local);

            // The same command sent after the login is echoed, with the payload and the kernel
            // flag kept as they were sent. The ping, ignored earlier, now gets its PingCallback
            // with the same four bytes.
            peer.Send(Rec.Raw(NetCmd.Local, 5, 6), Rec.Call(NetCmd.LocalRT, 7), Rec.Raw(NetCmd.Ping, 1, 0, 0, 0));
            Assert.Equal(Rec.Raw(NetCmd.Local, 5, 6), peer.NextOf(NetCmd.Local), RecComparer.Instance);
            Assert.Equal(Rec.Call(NetCmd.LocalRT, 7), peer.NextOf(NetCmd.LocalRT), RecComparer.Instance);
            Assert.Equal(Rec.Raw(NetCmd.PingCallback, 1, 0, 0, 0), peer.NextOf(NetCmd.PingCallback), RecComparer.Instance);

            // Fetched before the disconnect, so the removal can be watched on the object itself
            // and needs no lookup in a table the player is about to leave.
            var player = server.S.Players["10000"];
            peer.Send(Rec.Raw(NetCmd.Disconnect));
            Kit.WaitUntil(() => player.isDispose, "the removal");
            Assert.Empty(server.S.AllClients);
        }

        [Theory]
        [MemberData(nameof(All))]
        public void RelaysReachTheirPlayersAndOperationsTheWholeScene(Variant variant)
        {
            using var server = new WireServer(variant);
            // ToList makes each connection once, here. Left lazy, the query would connect new
            // peers at every enumeration.
            var peers = Enumerable.Range(0, 3).Select(_ => server.Connect()).ToList();
            try
            {
                foreach (var peer in peers)
                    peer.LogIn();
                var main = server.S[server.S.MainSceneName];
                // The relays below are expected by all three peers, so nothing is sent until the
                // server counts all of them in the scene.
                Kit.WaitUntil(() => main.Count == 3, "three players in the main scene");

                // The sender is among the receivers: the loop below expects both records at
                // peers[0] too.
                peers[0].Send(Rec.Raw(NetCmd.Notice, 1), Rec.Raw(NetCmd.Scene, 2));
                foreach (var peer in peers)
                {
                    Assert.Equal(Rec.Raw(NetCmd.Notice, 1), peer.NextOf(NetCmd.Notice), RecComparer.Instance);
                    Assert.Equal(Rec.Raw(NetCmd.Scene, 2), peer.NextOf(NetCmd.Scene), RecComparer.Instance);
                }

                // The list is built with 0 but must arrive with frame 1, so the number the peers
                // see is not the one the sender put in. The operation itself, identity 77, has to
                // come through unchanged and alone.
                var list = new OperationList(0, new[] { new Operation(3, 77) { uid = 10001 } });
                peers[1].Send(Rec.Raw(NetCmd.OperationSync, NetConvertFast2.SerializeObject(list).ToArray(true)));
                foreach (var peer in peers)
                {
                    var r = peer.NextOf(NetCmd.OperationSync);
                    var got = NetConvertFast2.DeserializeObject<OperationList>(BufferPool.NewSegment(r.Payload, 0, r.Payload.Length, false), false);
                    Assert.Equal(77, Assert.Single(got.operations!).identity);
                    Assert.Equal(1u, got.frame);
                }

                // P2P names a player's address; an unknown id and a short payload get nothing.
                peers[0].Send(Rec.Raw(NetCmd.P2P, BitConverter.GetBytes(10002)), Rec.Raw(NetCmd.P2P, BitConverter.GetBytes(99999)), Rec.Raw(NetCmd.P2P, 1));
                // Three requests went out and exactly one answer may come back. Draining first
                // matters, since a wrong second answer would otherwise go unseen.
                var p2p = peers[0].Drain().Where(r => r.Cmd == NetCmd.P2P).ToList();
                var answer = Assert.Single(p2p);
                // The expected address is the one the server holds for player 10002, compared in
                // its encoded form.
                var other = (IPEndPoint)server.S.UIDClients[10002].RemotePoint!;
                Assert.Equal(Convert.ToHexString(P2PPayload.EncodeReply(other)), Convert.ToHexString(answer.Payload));
            }
            finally
            {
                foreach (var peer in peers)
                    peer.Dispose();
            }
        }

        [Theory]
        [MemberData(nameof(All))]
        public void ABadCheckByteOrABadFlagCostsItsFrameOnly(Variant variant)
        {
            using var server = new WireServer(variant);
            using var peer = server.Connect();
            peer.LogIn();
            var bad = WireKit.Frame(new Net.Adapter.DataAdapter(), Rec.Raw(NetCmd.Local, 1));
            // Byte 4 is the last of the five header bytes and holds the check value. Flipping all
            // its bits guarantees a mismatch, whatever the value was.
            bad[4] ^= 0xFF;
            peer.SendFrame(bad);
            // A bad check byte on a stream costs the rest of its read as well (its length can't be trusted), so the
            // next frame goes only once this one was read on its own; on a starved host the two could share a read.
            var player = server.S.Players["10000"];
            // Either sign is enough, the player's error counter or the logged text, so the one
            // wait serves all variants.
            Kit.WaitUntil(() => player.CRCError > 0 || server.Logged.Any(l => l.text.Contains("CRC校验失败", StringComparison.Ordinal)), "the check error");
            var flagged = WireKit.Frame(new Net.Adapter.DataAdapter(), Rec.Raw(NetCmd.Local, 2), Rec.Raw(NetCmd.Local, 3));
            // Records start after the 5-byte header, and the first takes 4 bytes (flag, command,
            // length, one payload byte), so index 9 is the flag of the second record, the one
            // carrying 3.
            flagged[5 + 4] = (byte)'X';
            peer.SendFrame(flagged);
            peer.Send(Rec.Raw(NetCmd.Local, 4));
            var echoes = peer.Drain().Where(r => r.Cmd == NetCmd.Local).Select(r => r.Payload[0]).ToList();
            // 1 is lost with its frame and 3 with its bad flag. 2 stood before the bad flag and is
            // still handled, and 4 shows that the next frame is read normally. The client must
            // also still be connected.
            Assert.Equal(new byte[] { 2, 4 }, echoes);
            Assert.Single(server.S.AllClients);
        }

        [Theory]
        [MemberData(nameof(All))]
        public void SilentPlayersThatReachTheLimitOnOneCheckAllGoOnIt(Variant variant)
        {
            // Killed clients: a crowd falls silent at once, so each thread group removes several players in one turn.
            const int players = 12, interval = 200;
            // The first argument is the limit and the second the time between checks, so each
            // Advance(interval) below brings one check due.
            using var server = new WireServer(variant, s => s.SetHeartTime(2, interval), frozen: true);
            // Limit 2: a datagram player goes at the 4th check, a stream player at the 12th.
            int removal = server.IsTcp ? 12 : 4;
            var peers = new List<WirePeer>();
            try
            {
                for (int i = 0; i < players; i++)
                {
                    var peer = server.Connect();
                    peers.Add(peer);
                    peer.LogIn();
                    peer.Drain();
                }
                // A snapshot, because removed players leave the server's table and could no longer
                // be checked through it.
                var listed = server.S.Players.Values.ToList();
                Assert.Equal(players, listed.Count);
                // Quiet on both sides: every fragment answered, so nothing more arrives from the peers.
                Kit.WaitUntil(() => peers.All(p => p is not UdpWirePeer u || (u.All.Count >= 0 && u.Kernel.UnackedPackages == 0))
                    && listed.All(p => p.Ruv is not Net.Plugins.RuvKernel k || k.UnackedPackages == 0), "every kernel idle");
                server.WaitTurns();
                // Runs all checks but the last: 11 for a stream, 3 for datagrams. Waiting for the
                // turns after each step lets that check finish before the clock moves again, so
                // the steps are counted one by one.
                for (int check = 1; check < removal; check++)
                {
                    server.Advance(interval);
                    server.WaitTurns();
                }
                Assert.All(listed, p => Assert.False(p.isDispose));
                // The exact count shows that no check was skipped or counted twice, and so that
                // the next one is the limit for all twelve players together.
                Assert.All(listed, p => Assert.Equal(removal - 1, p.heart));
                // A single further check has to remove the whole crowd. The clock is not moved
                // again, so a player passed over in this turn would stay and fail the wait below.
                server.Advance(interval);
                server.WaitTurns();
                Kit.WaitUntil(() => listed.All(p => p.isDispose), "every player removed at the same check", null,
                    () => $"{listed.Count(p => !p.isDispose)} of {players} left");
                Assert.Empty(server.S.AllClients);
            }
            finally
            {
                peers.ForEach(p => p.Dispose());
            }
        }

        /// <summary>
        /// The stream variants, for behaviour that depends on preambles, accepted sockets or
        /// connection loss. Some of these tests cast server.S to TcpServer, which both variants
        /// must allow.
        /// </summary>
        public static IEnumerable<object[]> Tcp => new[] { new object[] { Variant.Tcp }, new object[] { Variant.TcpEvents } };

        [Theory]
        [MemberData(nameof(Tcp))]
        public void ThePreambleReadDiscardsTheRestOfItsReadAndFramesSplitAnyWayArriveInOrder(Variant variant)
        {
            using var server = new WireServer(variant);
            using var peer = new TcpWirePeer(server.EndPoint, 0, null, sendPreamble: false);
            // Preamble and heartbeat go out in one write so that the server can get them in one
            // read. What follows the preamble in that read is dropped, which the last assert
            // checks.
            peer.Write(IdentifyPayload.EncodePreamble(0).Concat(WireKit.Frame(new Net.Adapter.DataAdapter(), Rec.Raw(NetCmd.SendHeartbeat))).ToArray());
            peer.NextOf(NetCmd.Identify);
            peer.Send(Rec.Raw(NetCmd.OtherCmd, 1));
            peer.NextOf(NetCmd.Identify);
            // Thirty frames of one record each, numbered 0 to 29 in the payload, joined into one
            // run of bytes so that the cuts below can fall anywhere.
            var stream = Enumerable.Range(0, 30).SelectMany(i => WireKit.Frame(new Net.Adapter.DataAdapter(), Rec.Raw(NetCmd.Local, (byte)i))).ToArray();
            var random = new Random(23);
            for (int at = 0; at < stream.Length;)
            {
                // Pieces are 1 to 8 bytes, as the upper bound of Next is exclusive. A frame takes
                // at least 9 (header 5, record 4), so no piece holds a whole one and the server
                // has to join them. The fixed seed repeats the same cuts on each run.
                int n = Math.Min(stream.Length - at, random.Next(1, 9));
                peer.Write(stream.AsSpan(at, n).ToArray());
                at += n;
            }
            var echoes = peer.Drain();
            Assert.Equal(Enumerable.Range(0, 30).Select(i => (byte)i), echoes.Where(r => r.Cmd == NetCmd.Local).Select(r => r.Payload[0]));
            // The heartbeat that shared the preamble's read was never answered: the drain's answer was the first.
            Assert.DoesNotContain(echoes, r => r.Cmd == NetCmd.RevdHeartbeat);
        }

        [Theory]
        [MemberData(nameof(Tcp))]
        public void AReconnectWithinTheWindowTakesThePlayerBackAfterItAFreshOne(Variant variant)
        {
            using var server = new WireServer(variant);
            var first = server.Connect();
            first.LogIn();
            var player = server.S.Players["10000"];
            // Moves the player out of the main scene, so that finding it in "room" after the
            // reconnect proves its state was kept and not built anew.
            server.S.JoinScene(player, server.S.CreateScene("room")!);
            first.Dispose();
            // The reconnect has to come after the server noticed the loss: a preamble that names a
            // player still connected makes a new player, as checked further down.
            Kit.WaitUntil(() => server.Logged.Any(l => l.text == $"[{player}]连接中断!"), "the loss");

            // 9000 is still inside the window. The later Advance(10000), counted from the second
            // loss, is enough to close it.
            server.Advance(9000);
            using (var again = server.Connect(10000))
            {
                var identify = again.NextOf(NetCmd.Identify);
                Assert.True(IdentifyPayload.TryDecodeReply(identify.Payload, 0, identify.Payload.Length, out var reply));
                Assert.Equal(10000, reply.UserId);
                Assert.Equal("10000", reply.Identity);
                // The same object, still logged in and in its scene, must be back under the id,
                // with no second client beside it.
                Assert.Same(player, server.S.UIDClients[10000]);
                Assert.True(player.Login);
                Assert.Equal("room", player.SceneName);
                Assert.Single(server.S.AllClients);
                Kit.WaitUntil(() => server.Logged.Any(l => l.text.EndsWith("断线重连成功")), "the reconnect line");
                again.Send(Rec.Raw(NetCmd.Local, 1));
                Assert.Equal(1, again.NextOf(NetCmd.Local).Payload[0]);

                // A preamble naming a live player is a new player.
                using var impostor = server.Connect(10000);
                var id = impostor.NextOf(NetCmd.Identify);
                IdentifyPayload.TryDecodeReply(id.Payload, 0, id.Payload.Length, out var other);
                Assert.Equal(10001, other.UserId);
            }
            // Leaving the block disposed the peer that had taken the player back, so a new window
            // starts here.
            Kit.WaitUntil(() => !player.Connected, "the second loss");
            server.Advance(10000);
            Kit.WaitUntil(() => player.isDispose, "the removal once the window closed");
            using var late = server.Connect(10000);
            var fresh = late.NextOf(NetCmd.Identify);
            IdentifyPayload.TryDecodeReply(fresh.Payload, 0, fresh.Payload.Length, out var freshReply);
            Assert.Equal("", freshReply.Identity);
            // Compares objects and not ids, since the id of a removed player may be handed out
            // again.
            Assert.NotSame(player, server.S.UIDClients[freshReply.UserId]);
        }

        /// <summary>
        /// Gives the test one way to call ConnectLost on either server type, so it can choose the
        /// moment and the connection that is reported lost.
        /// </summary>
        interface ILateLoss
        {
            void ReportLoss(TestPlayer player, IServerConnection connection);
        }

        sealed class LateLossTcp : TcpServer<TestPlayer, JournalScene>, ILateLoss
        {
            public LateLossTcp() => Address = IPAddress.Loopback;

            /// <summary>
            /// Runs on the caller's thread with the server's current clock, so its effect can be
            /// asserted as soon as it returns.
            /// </summary>
            public void ReportLoss(TestPlayer player, IServerConnection connection) => ConnectLost(player, connection, Clock());
        }

        sealed class LateLossEvents : TcpServerIocp<TestPlayer, JournalScene>, ILateLoss
        {
            public LateLossEvents() => Address = IPAddress.Loopback;

            public void ReportLoss(TestPlayer player, IServerConnection connection) => ConnectLost(player, connection, Clock());
        }

        [Theory]
        [MemberData(nameof(Tcp))]
        public void ALossTheReplacedStreamReportsLateLeavesTheTakenOverPlayerOnItsNewOne(Variant variant)
        {
            // A write or receive that fails on the old stream reports the loss on its own thread; a reconnect can take
            // the player over on the accept thread in between. The report used to end the new stream.
            using var server = new WireServer(variant, server: variant == Variant.Tcp ? new LateLossTcp() : new LateLossEvents());
            var first = server.Connect();
            first.LogIn();
            var player = server.S.Players["10000"];
            // Kept before the loss, because the reconnect puts another connection into
            // player.Client and the late report must name the old one.
            var old = player.Client!;
            first.Dispose();
            Kit.WaitUntil(() => server.Logged.Any(l => l.text == $"[{player}]连接中断!"), "the loss");

            using var again = server.Connect(10000);
            var identify = again.NextOf(NetCmd.Identify);
            Assert.True(IdentifyPayload.TryDecodeReply(identify.Payload, 0, identify.Payload.Length, out var reply));
            Assert.Equal(10000, reply.UserId);
            // Makes sure the takeover has happened. Without it the report below would name the
            // current stream and test nothing about lateness.
            Assert.NotSame(old, player.Client);
            ((ILateLoss)server.S).ReportLoss(player, old);
            Assert.True(player.Connected);
            Assert.True(player.Client!.Connected);
            // A full round trip shows that the new stream still carries data in both directions,
            // beyond what the Connected flags say.
            again.Send(Rec.Raw(NetCmd.Local, 1));
            Assert.Equal(1, again.NextOf(NetCmd.Local).Payload[0]);
            // The new stream's own loss still counts.
            var current = player.Client!;
            ((ILateLoss)server.S).ReportLoss(player, current);
            Assert.False(player.Connected);
        }

        [Theory]
        [MemberData(nameof(Tcp))]
        public void AReconnectFromAnotherAddressDoesNotTakeThePlayerOver(Variant variant)
        {
            using var server = new WireServer(variant);
            var first = server.Connect();
            first.LogIn();
            var player = server.S.Players["10000"];
            first.Dispose();
            Kit.WaitUntil(() => !player.Connected, "the loss");
            // Another loopback address with the right id: the id alone must not be enough to take
            // the player back.
            using var stranger = server.Connect(10000, IPAddress.Parse("127.0.0.2"));
            var id = stranger.NextOf(NetCmd.Identify);
            IdentifyPayload.TryDecodeReply(id.Payload, 0, id.Payload.Length, out var reply);
            Assert.Equal(10001, reply.UserId);
            Assert.Equal("", reply.Identity);
            // The lost player is left as it was, still logged in and disconnected, while the
            // stranger became player 10001.
            Assert.False(player.Connected);
            Assert.True(player.Login);
        }

        [Theory]
        [MemberData(nameof(Tcp))]
        public void TheTcpHeartbeatProbesFromTheThirdCheckAndRemovesAtTheTwelfth(Variant variant)
        {
            using var server = new WireServer(variant, s => s.SetHeartTime(2, 200), frozen: true);
            using var peer = server.Connect();
            peer.LogIn();
            var player = server.S.Players["10000"];
            peer.Drain();
            // Runs n heartbeat checks, then waits for the probes the server has sent so far to reach the peer.
            void Checks(int n, int probesSoFar)
            {
                // Stops early once the player is gone, since no further check would change its
                // counter. Each step waits for the counter to move, so two checks can't merge into
                // one.
                for (int i = 0; i < n && !player.isDispose; i++)
                {
                    int before = player.heart;
                    server.Advance(200);
                    Kit.WaitUntil(() => player.heart != before || player.isDispose, "a heartbeat check");
                }
                // The total is over the whole test and must match exactly. A surplus probe that
                // arrives after this wait makes the next call time out.
                Kit.WaitUntil(() => peer.All.Count(r => r.Cmd == NetCmd.SendHeartbeat) == probesSoFar, probesSoFar + " probes");
            }
            Checks(2, 0);
            Checks(1, 1);
            // One byte from the peer starts the count again.
            peer.Send(Rec.Raw(NetCmd.RevdHeartbeat));
            Kit.WaitUntil(() => player.heart == 0, "the reset");
            Checks(2, 1);
            // After the reset, checks 1 and 2 send nothing and 3 to 11 send one probe each: 9 more
            // on top of the first makes 10.
            Checks(9, 10);
            Assert.False(player.isDispose);
            // The twelfth check removes the player and sends no probe, so the total stays at 10.
            Checks(1, 10);
            Kit.WaitUntil(() => player.isDispose, "the removal");
            Assert.True(player.Redundant);
            Assert.Contains(server.Logged, l => l.text.Contains("冗余"));
        }

        [Theory]
        [MemberData(nameof(Tcp))]
        public void APlayerTurnedAwayGetsItsIdentityAndServerFullBeforeTheStreamEnds(Variant variant)
        {
            using var server = new WireServer(variant, s =>
            {
                // With no place online and none in the queue, even the first player is turned
                // away.
                s.OnlineLimit = 0;
                s.LineUp = 0;
            });
            using var peer = server.Connect();
            // Next, not NextOf, so that the order counts: identity first, then ServerFull, then
            // the end of the stream.
            Assert.Equal(NetCmd.Identify, peer.Next().Cmd);
            Assert.Equal(NetCmd.ServerFull, peer.Next().Cmd);
            peer.WaitClosed();
            // The removal is complete only when the id 10000 is back on the stack for reuse.
            Kit.WaitUntil(() => server.S.AllClients.IsEmpty && server.S.UserIDStack.Contains(10000), "the removal");
        }

        [Theory]
        [MemberData(nameof(Tcp))]
        public void BroadcastAndConnectGetNoReplyOverTcp(Variant variant)
        {
            using var server = new WireServer(variant);
            using var peer = server.Connect();
            peer.NextOf(NetCmd.Identify);
            // Unlike an ordinary first record, these two must not log the peer in either, hence
            // the check on Players.
            peer.Send(Rec.Raw(NetCmd.Broadcast), Rec.Raw(NetCmd.Connect));
            Assert.Empty(peer.Drain());
            Assert.Empty(server.S.Players);
        }

        [Theory]
        [MemberData(nameof(Tcp))]
        public void ASilentAcceptedSocketIsClosedAfterItsTimeOut(Variant variant)
        {
            using var server = new WireServer(variant);
            var acceptor = ((TcpServer<TestPlayer, JournalScene>)server.S).Acceptor!;
            using var silent = new TcpWirePeer(server.EndPoint, 0, null, sendPreamble: false);
            // The socket must be waiting before the clock moves, or its time-out would be counted
            // from the later time.
            Kit.WaitUntil(() => acceptor.Waiting == 1, "the accepted socket");
            server.Advance(10000);
            silent.WaitClosed();
            Assert.Equal(0, acceptor.Waiting);
            Assert.Equal(1, acceptor.SilentClosed);
            Assert.Empty(server.S.AllClients);
        }

        [Theory]
        [MemberData(nameof(Tcp))]
        public void APeerThatDoesNotReadLosesNothingAndGetsWholeFrames(Variant variant)
        {
            // 20 MB at once: far past the default byte bound of what may wait for one player, which is not what this is about.
            using var server = new WireServer(variant, s =>
            {
                ((TcpServer<TestPlayer, JournalScene>)s).SendStallTimeout = 60000;
                // 64 << 20 is 67,108,864 bytes, well above the 20,000,000 bytes of payload queued
                // below. The long stall time-out likewise keeps the slow peer connected.
                s.LimitQueueBytes = 64L << 20;
            });
            using var peer = (TcpWirePeer)server.Connect();
            peer.LogIn();
            var player = server.S.Players["10000"];
            var payload = new byte[1000];
            const int count = 20000;
            for (int i = 0; i < count; i++)
            {
                // The first four bytes number the message. Each send gets its own clone, so
                // writing the next number can't change a message that may still be queued.
                BitConverter.GetBytes(i).CopyTo(payload, 0);
                server.S.SendRT(player, NetCmd.OtherCmd, (byte[])payload.Clone());
            }
            var connection = (TcpSocketConnection)player.Client!;
            // Proves that the peer really fell behind. If everything had gone out at once, the
            // test would say nothing about waiting frames.
            Kit.WaitUntil(() => connection.HasPending, "frames waiting for the peer");
            var got = new List<int>();
            int seen = 0;
            // Each poll looks only at records after the first seen ones, so up to 20000 messages
            // are not scanned again every time.
            Kit.WaitUntil(() =>
            {
                var all = peer.All;
                foreach (var r in all.Skip(seen))
                    if (r.Cmd == NetCmd.OtherCmd)
                        got.Add(BitConverter.ToInt32(r.Payload, 0));
                seen = all.Count;
                return got.Count >= count;
            }, "every message", TimeSpan.FromSeconds(20), () => $"got {got.Count}, last {got.LastOrDefault()}, connected {player.Connected}, queue {player.RpcModels.Count}, pending {(player.Client as TcpSocketConnection)?.PendingBytes} {connection.State}, crc {player.CRCError}, faults {string.Join(",", peer.Faults)}, {string.Join(" | ", server.Logged.Select(l => l.text).TakeLast(5))}");
            // Comparing the whole sequence catches a lost, repeated or reordered message, and the
            // zero error count shows that no frame was cut.
            Assert.Equal(Enumerable.Range(0, count), got.Take(count));
            Assert.Equal(0, player.CRCError);
            Assert.True(player.Connected);
        }
    }
}
