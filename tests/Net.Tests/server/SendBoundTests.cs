using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Sockets;
using System.Threading;
using Net.Adapter;
using Net.Event;
using Net.Plugins;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>What waits to be sent to a player is bounded in bytes; a player that never takes it is cut.</summary>
    public class SendBoundTests
    {
        const long Bound = 256 * 1024;
        const int Echo = 30_000;

        public static IEnumerable<object[]> All => Enum.GetValues<Variant>().Select(v => new object[] { v });

        // No cut while the test watches the bound; a stream that stalls is not treated as lost meanwhile either.
        static void Setup(ServerBase<TestPlayer, JournalScene> s)
        {
            s.LimitQueueBytes = Bound;
            s.SlowConsumerTimeout = 600000;
            if (s is TcpServer<TestPlayer, JournalScene> tcp)
                tcp.SendStallTimeout = 600000;
        }

        // Bytes the server holds for the player: its queue, and what its socket or kernel has not passed on.
        static long Waiting(ServerBase<TestPlayer, JournalScene> s, TestPlayer player)
        {
            long held = player.Client is TcpSocketConnection tcp ? tcp.OutstandingBytes
                : player.Ruv is RuvKernel kernel ? kernel.SendBytes + HeldFrames(kernel, player) : 0;
            return Volatile.Read(ref player.queuedBytes) + held;
        }

        static long HeldFrames(RuvKernel kernel, TestPlayer player)
        {
            lock (kernel.SyncRoot)
                return player.heldFrames?.Sum(f => (long)f.Length) ?? 0;
        }

        // A peer that logs in and then sends echo requests of 30 KB flat out, never reading what comes back.
        sealed class Hog : IDisposable
        {
            readonly Thread thread;
            volatile bool stop;
            public long Sent;

            public Hog(WireServer server, Action<WirePeer> logIn)
            {
                Peer = server.IsTcp ? server.Connect() : new UdpWirePeer(server.EndPoint, identify: false);
                logIn(Peer);
                var frame = WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.Local, new byte[Echo]));
                thread = new Thread(() =>
                {
                    try
                    {
                        while (!stop)
                        {
                            if (Peer is TcpWirePeer tcp)
                                tcp.Write(frame);
                            else
                            {
                                ((UdpWirePeer)Peer).SendDatagram(frame);
                                Thread.Sleep(0);
                            }
                            Interlocked.Increment(ref Sent);
                        }
                    }
                    catch (SocketException)
                    {
                        // Cut by the server.
                    }
                    catch (ObjectDisposedException)
                    {
                    }
                })
                { IsBackground = true };
                thread.Start();
            }

            public readonly WirePeer Peer;

            public void Dispose()
            {
                stop = true;
                // Closed first: a write the server does not read would hold the thread past the join.
                Peer.Dispose();
                thread.Join(5000);
            }
        }

        [Theory]
        [MemberData(nameof(All))]
        public void Never_reading_players_hold_a_bounded_number_of_bytes_and_are_cut_while_a_normal_player_is_served(Variant variant)
        {
            using var server = new WireServer(variant, Setup);
            using var normal = server.Connect();
            normal.LogIn();
            var hogs = new List<Hog>();
            try
            {
                for (int i = 0; i < 2; i++)
                {
                    hogs.Add(new Hog(server, peer =>
                    {
                        if (server.IsTcp)
                            peer.LogIn();
                        else
                            ((UdpWirePeer)peer).SendDatagram(WireKit.Frame(new DataAdapter(), Rec.Raw(NetCmd.OtherCmd, 1)));
                    }));
                }
                Kit.WaitUntil(() => server.S.Clients.Count == 3, "the two hogs logged in");
                var hogPlayers = server.S.Clients.Where(p => p.UserID != 10000).ToArray();
                Assert.Equal(2, hogPlayers.Length);

                // While they flood, what the server holds for each stays within the bound (and a pass's slack), the
                // overflow is counted, and the normal player's echoes come back.
                long most = 0;
                var until = DateTime.UtcNow.AddSeconds(2);
                int round = 0;
                while (DateTime.UtcNow < until || hogPlayers.Any(p => p.overSince == 0))
                {
                    foreach (var p in hogPlayers)
                        most = Math.Max(most, Waiting(server.S, p));
                    normal.Send(Rec.Raw(NetCmd.Local, (byte)round));
                    Assert.Equal(new[] { (byte)round }, normal.NextOf(NetCmd.Local).Payload);
                    round++;
                    Assert.True(DateTime.UtcNow < until.AddSeconds(10), "the hogs never reached the bound: " + string.Join(", ", hogPlayers.Select(p => Waiting(server.S, p))));
                }
                Assert.InRange(most, 1, Bound + 2 * 65536);
                Assert.All(hogPlayers, p => Assert.False(p.isDispose));

                // Past the slow-consumer time-out both go, the normal player stays and is served.
                server.S.SlowConsumerTimeout = 500;
                Kit.WaitUntil(() => hogPlayers.All(p => p.isDispose), "the hogs cut", null, () => string.Join(" | ", server.Logged.Select(l => l.text).TakeLast(5)));
                Assert.Contains(server.Logged, l => l.text.Contains("a slow consumer"));
                Assert.Contains(server.Logged, l => l.text.Contains("数据缓存列表超出限制!"));
                // Nothing is kept for them once their removal is through.
                Kit.WaitUntil(() => hogPlayers.All(p => Volatile.Read(ref p.queuedBytes) == 0 && p.RpcModels.Count == 0), "the hogs' queues released");
                normal.Send(Rec.Raw(NetCmd.Local, 9));
                Assert.Equal(new byte[] { 9 }, normal.NextOf(NetCmd.Local).Payload);
                // A datagram peer that goes on sending is a new player; a stream is closed.
                if (server.IsTcp)
                {
                    foreach (var hog in hogs)
                        hog.Peer.WaitClosed();
                    Assert.Single(server.S.AllClients);
                }
            }
            finally
            {
                foreach (var hog in hogs)
                    hog.Dispose();
            }
        }

        [Fact]
        public void A_message_larger_than_the_bound_still_goes_into_an_empty_road()
        {
            using var server = new Closing(new TestServer { LimitQueueBytes = 1000, SlowConsumerTimeout = 3000 });
            var s = server.S;
            s.StartOnNewPort();
            var player = s.AcceptDatagram(Kit.Address(1));
            s.LogIn(player);
            s.WaitTurns();
            // Larger than the bound, into an empty road: taken.
            s.Send(player, NetCmd.OtherCmd, new byte[5000]);
            Kit.WaitUntil(() => s.Captured.Any(c => c.client == player && c.frame.Length > 5000), "the large message sent");
            s.CheckPerSecond(player);
            Assert.False(player.isDispose);
            Assert.Equal(0u, player.overSince);
        }
    }
}
