using System;
using System.Collections.Generic;
using System.Linq;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    public class AdmissionTests
    {
        [Fact]
        public void TheFirstRecordIsTheIdentityWithUserIdsFrom10000()
        {
            using var server = new Closing(new TestServer());
            var port = server.S.StartOnNewPort();
            using var a = new RawPeer(port);
            using var b = new RawPeer(port);
            foreach (var (peer, uid) in new[] { (a, 10000), (b, 10001) })
            {
                var first = peer.Next();
                Assert.Equal(Rec.Raw(NetCmd.Identify, IdentifyPayload.EncodeReply(new IdentifyReply(uid, "", "", 1))), first, RecComparer.Instance);
            }
        }

        [Fact]
        public void TheIdentityNamesTheServersSerializerAndVersion()
        {
            using var server = new Closing(new TestServer { Version = 3 });
            server.S.AddAdapter(new Net.Adapter.SerializeAdapter3());
            var port = server.S.StartOnNewPort();
            using var peer = new RawPeer(port);
            var identify = peer.Next();
            Assert.True(IdentifyPayload.TryDecodeReply(identify.Payload, 0, identify.Payload.Length, out var reply));
            Assert.Equal(new IdentifyReply(10000, "", "Net.Adapter.SerializeAdapter3", 3), reply);
        }

        [Fact]
        public void TheUserIdOfARemovedPlayerIsTheNextGivenOut()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            s.StartOnNewPort();
            var players = Enumerable.Range(0, 3).Select(i => s.AcceptDatagram(Kit.Address(i))).ToArray();
            s.RemoveClient(players[0]);
            s.RemoveClient(players[2]);
            Assert.Equal(10002, s.AcceptDatagram(Kit.Address(10)).UserID);
            Assert.Equal(10000, s.AcceptDatagram(Kit.Address(11)).UserID);
            Assert.Equal(10003, s.AcceptDatagram(Kit.Address(12)).UserID);
        }

        [Fact]
        public void TwoAdmittedTheThirdWaitsTheFourthIsFullAndALeaverLetsTheWaitingOneIn()
        {
            using var server = new Closing(new TestServer { OnlineLimit = 2, LineUp = 2 });
            var s = server.S;
            var port = s.StartOnNewPort();
            // Places are taken by logging in.
            var peers = new RawPeer[4];
            try
            {
                for (int i = 0; i < peers.Length; i++)
                {
                    peers[i] = new RawPeer(port);
                    if (i < 2)
                        peers[i].LogIn();
                    else
                        Assert.Equal(NetCmd.Identify, peers[i].Next().Cmd);
                }
                Assert.Equal((1, 1), Kit.QueueUp(peers[2].Next()));
                Assert.Equal(NetCmd.ServerFull, peers[3].Next().Cmd);
                Kit.WaitUntil(() => s.AllClients.Count == 3, "the full player's removal");
                Kit.WaitUntil(() => peers[3].Peer.ClosedByServer, "the full player's connection to close");

                var waiting = s.AllClients.Values.Single(p => p.IsQueueUp);
                Assert.Equal(1, waiting.QueueUpNo);
                peers[0].Send(Rec.Raw(NetCmd.Disconnect));
                Assert.Equal(NetCmd.QueueCancellation, peers[2].Next().Cmd);
                Assert.Equal(0, waiting.QueueUpNo);
                Assert.Empty(s.QueueUp);
            }
            finally
            {
                foreach (var p in peers)
                    p?.Dispose();
            }
        }

        // The first accepted player logs in and takes the one place; the others then find it taken.
        static TestPlayer LoggedInFirst(TestServer s, int i)
        {
            var player = s.AcceptDatagram(Kit.Address(i));
            if (i == 0)
                s.LogIn(player);
            return player;
        }

        [Fact]
        public void AWaitingPlayersNumberFollowsTheQueue()
        {
            using var server = new Closing(new TestServer { OnlineLimit = 1, LineUp = 10 });
            var s = server.S;
            s.StartOnNewPort();
            var p = Enumerable.Range(0, 5).Select(i => LoggedInFirst(s, i)).ToArray();
            Assert.Equal(new[] { 0, 1, 2, 3, 4 }, p.Select(x => x.QueueUpNo));

            s.RemoveClient(p[2]);
            Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { p[0], p[1], p[3], p[4] }.Select(x => x.QueueUpNo));
            Assert.Equal(1, s.AllClients.Values.Count(x => !x.IsQueueUp));

            s.RemoveClient(p[0]);
            Assert.Equal(0, p[1].QueueUpNo);
            Assert.Equal(new[] { 1, 2 }, new[] { p[3], p[4] }.Select(x => x.QueueUpNo));

            var late = s.AcceptDatagram(Kit.Address(9));
            Assert.Equal(3, late.QueueUpNo);
        }

        [Fact]
        public void AWaitingPlayerThatLeavesAdmitsNobody()
        {
            using var server = new Closing(new TestServer { OnlineLimit = 1, LineUp = 10 });
            var s = server.S;
            s.StartOnNewPort();
            var p = Enumerable.Range(0, 3).Select(i => LoggedInFirst(s, i)).ToArray();
            s.RemoveClient(p[1]);
            Assert.Equal(1, p[2].QueueUpNo);
            Assert.Equal(2, s.QueueUp.Count);
        }

        [Fact]
        public void PlayersThatJoinTheQueueAndLeaveWhileNobodyAdmittedLeavesDoNotGrowIt()
        {
            using var server = new Closing(new TestServer { OnlineLimit = 1, LineUp = 3 });
            var s = server.S;
            s.StartOnNewPort();
            s.LogIn(s.AcceptDatagram(Kit.Address(0)));
            var stays = s.AcceptDatagram(Kit.Address(1));
            for (int i = 0; i < 200; i++)
            {
                var passing = s.AcceptDatagram(Kit.Address(100 + i));
                Assert.Equal(2, passing.QueueUpNo);
                s.RemoveClient(passing);
                Assert.InRange(s.QueueUp.Count, 1, 4);
            }
            Assert.Equal(1, stays.QueueUpNo);
            Assert.Contains(stays, s.QueueUp);
        }

        [Fact]
        public void TheDefaultsAdmit2000QueueUpTo6999AndRefuseFrom7000()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            s.StartOnNewPort();
            var players = new List<TestPlayer>();
            for (int i = 0; i < 7001; i++)
            {
                players.Add(s.AcceptDatagram(Kit.Address(i)));
                if (i < 2000)
                    s.LogIn(players[i]);
            }

            Assert.Equal(0, players[1999].QueueUpNo);
            Assert.True(players[1999].Connected);
            Assert.Equal(1, players[2000].QueueUpNo);
            Assert.Equal(4999, players[6998].QueueUpNo);
            foreach (var full in new[] { players[6999], players[7000] })
            {
                Assert.Equal(int.MaxValue, full.QueueUpNo);
                Assert.False(full.Connected);
            }
            Assert.Equal(4999, s.QueueUp.Count);
            Kit.WaitUntil(() => s.AllClients.Count == 6999, "the full players' removal");
        }

        [Fact]
        public void OneEndPointSendingFromManyThreadsAtOnceGetsOnePlayer()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            s.StartOnNewPort();
            for (int round = 0; round < 20; round++)
            {
                var address = Kit.Address(1000 + round);
                var seen = new TestPlayer[8];
                using var go = new global::System.Threading.Barrier(seen.Length);
                var threads = Enumerable.Range(0, seen.Length).Select(i => new global::System.Threading.Thread(() =>
                {
                    go.SignalAndWait();
                    seen[i] = s.AcceptDatagram(address);
                })).ToArray();
                foreach (var t in threads)
                    t.Start();
                foreach (var t in threads)
                    t.Join();
                Assert.All(seen, p => Assert.Same(seen[0], p));
            }
            Assert.Equal(20, s.AllClients.Count);
            Assert.Equal(20, s.UIDClients.Count);
        }
    }

    sealed class RecComparer : IEqualityComparer<Rec>
    {
        public static readonly RecComparer Instance = new RecComparer();
        public bool Equals(Rec a, Rec b) => a.Same(b);
        public int GetHashCode(Rec r) => r.Cmd;
    }
}
