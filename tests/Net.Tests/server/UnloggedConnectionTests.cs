using System;
using System.Collections.Generic;
using System.Linq;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>Connections that never log in take no place of the online limit, and go at their login deadline.</summary>
    public class UnloggedConnectionTests
    {
        public static IEnumerable<object[]> Tcp => new[] { new object[] { Variant.Tcp }, new object[] { Variant.TcpEvents } };

        [Theory]
        [MemberData(nameof(Tcp))]
        public void Idle_connections_beyond_the_online_limit_keep_nobody_out_and_go_at_the_deadline(Variant variant)
        {
            using var server = new WireServer(variant, s =>
            {
                s.OnlineLimit = 50;
                s.LoginTimeout = 5000;
            }, frozen: true);
            var idle = new List<TcpWirePeer>();
            try
            {
                // 200 connections that send the preamble and nothing else.
                for (int i = 0; i < 200; i++)
                    idle.Add((TcpWirePeer)server.Connect());
                Kit.WaitUntil(() => server.S.Unlogged == 200, "the idle connections accepted", null, () => server.S.AllClients.Count + " accepted");
                Assert.Equal(200, server.S.AllClients.Count);
                Assert.Equal(0, server.S.PlacesTaken);

                // A player that arrives now is let in at once, logs in and plays.
                using var player = server.Connect();
                player.LogIn();
                player.Send(Rec.Raw(NetCmd.Local, 1, 2, 3));
                Assert.Equal(new byte[] { 1, 2, 3 }, player.NextOf(NetCmd.Local).Payload);
                Assert.DoesNotContain(player.All, r => r.Cmd == NetCmd.QueueUp || r.Cmd == NetCmd.ServerFull);
                Assert.Equal(1, server.S.PlacesTaken);

                // Just before the deadline everything stays; at it the idle ones go, the player stays.
                server.Advance(4000);
                server.WaitTurns(3);
                Assert.Equal(201, server.S.AllClients.Count);
                server.Advance(1500);
                // A turn that removes players may pass over some of the rest; the next second's check takes them.
                Kit.WaitUntil(() =>
                {
                    if (server.S.AllClients.Count == 1)
                        return true;
                    server.WaitTurns();
                    server.Advance(1000);
                    return false;
                }, "the idle connections removed", null, () => server.S.AllClients.Count + " left");
                foreach (var peer in idle.Take(5))
                    peer.WaitClosed();
                Assert.Equal(0, server.S.Unlogged);
                player.Send(Rec.Raw(NetCmd.Local, 4));
                Assert.Equal(new byte[] { 4 }, player.NextOf(NetCmd.Local).Payload);
            }
            finally
            {
                foreach (var peer in idle)
                    peer.Dispose();
            }
        }

        [Fact]
        public void Past_the_bound_the_oldest_connection_that_has_not_logged_in_makes_room()
        {
            using var server = new Closing(new TestServer { UnloggedLimit = 3 });
            var s = server.S;
            s.StartOnNewPort();
            var p = Enumerable.Range(0, 5).Select(i => s.AcceptDatagram(Kit.Address(i))).ToArray();
            Assert.Equal(new[] { true, true, false, false, false }, p.Select(x => x.isDispose));
            Assert.Equal(3, s.Unlogged);

            // A logged-in player is no longer one of them, and is never the one to go.
            s.LogIn(p[2]);
            Assert.Equal(2, s.Unlogged);
            var q = Enumerable.Range(10, 2).Select(i => s.AcceptDatagram(Kit.Address(i))).ToArray();
            Assert.False(p[2].isDispose);
            Assert.True(p[3].isDispose);
            Assert.Equal(new[] { false, false, false }, new[] { p[4], q[0], q[1] }.Select(x => x.isDispose));
            Assert.Equal(3, s.Unlogged);
            Assert.Contains(s.LinesOf(Net.Event.LogType.Error), l => l.Contains("removed to make room"));
        }

        [Fact]
        public void A_login_within_the_deadline_is_unaffected_and_a_late_one_is_too_late()
        {
            using var server = new Closing(new TestServer { LoginTimeout = 3000 });
            var s = server.S;
            var port = s.StartOnNewPort();
            using var early = new RawPeer(port);
            using var late = new RawPeer(port);
            late.NextOf(NetCmd.Identify);
            Kit.WaitUntil(() => s.AllClients.Count == 2, "both accepted");
            s.Advance(2500);
            s.WaitTurns(3);
            early.LogIn();
            s.Advance(1000);
            Kit.WaitUntil(() => late.Peer.ClosedByServer, "the late connection removed");
            s.Advance(60000);
            s.WaitTurns(3);
            var player = Assert.Single(s.AllClients.Values);
            Assert.True(player.Login);
            Assert.Contains(s.LinesOf(Net.Event.LogType.Error), l => l.Contains("did not log in within 3000 ms"));
        }

        [Fact]
        public void A_login_that_takes_over_a_player_id_takes_over_its_place_when_every_place_is_taken()
        {
            using var server = new Closing(new TestServer { OnlineLimit = 1 });
            var s = server.S;
            s.StartOnNewPort();
            var first = s.AcceptDatagram(Kit.Address(1));
            var second = s.AcceptDatagram(Kit.Address(2));
            // As a login gate that names the account would.
            first.PlayerID = second.PlayerID = "same";
            s.LogIn(first);
            s.LogIn(second);
            Assert.True(second.Login);
            Assert.Equal(0, second.QueueUpNo);
            Assert.False(first.Login);
            Assert.Same(second, s.Players["same"]);
            Assert.Equal(1, s.PlacesTaken);

            // The signed-out one holds no place: its leaving lets nobody past the limit.
            s.RemoveClient(first);
            Assert.Equal(1, s.PlacesTaken);
            s.RemoveClient(second);
            Assert.Equal(0, s.PlacesTaken);
        }

        [Fact]
        public void Logins_past_the_online_limit_wait_and_a_freed_place_goes_to_the_first_waiting()
        {
            using var server = new Closing(new TestServer { OnlineLimit = 2, LoginTimeout = 5000 });
            var s = server.S;
            var port = s.StartOnNewPort();
            var peers = Enumerable.Range(0, 4).Select(_ => new RawPeer(port)).ToArray();
            try
            {
                // All four are let in to log in; the first two logins take the places, the others wait in order.
                Kit.WaitUntil(() => s.AllClients.Count == 4, "all four accepted");
                peers[0].LogIn();
                peers[1].LogIn();
                peers[2].Send(Rec.Raw(NetCmd.OtherCmd, 1));
                int second = Kit.QueueUp(peers[2].NextOf(NetCmd.QueueUp)).place;
                peers[3].Send(Rec.Raw(NetCmd.OtherCmd, 1));
                int third = Kit.QueueUp(peers[3].NextOf(NetCmd.QueueUp)).place;
                Assert.Equal((1, 2), (second, third));
                Assert.Equal(2, s.Players.Count);

                // A waiting player is not subject to the login deadline.
                s.Advance(6000);
                s.WaitTurns(3);
                Assert.Equal(4, s.AllClients.Count);

                // A sign-out frees a place: the first waiting one gets it and logs in.
                s.SignOut(s.Players.Values.Single(x => x.UserID == 10000));
                Assert.Equal(NetCmd.QueueCancellation, peers[2].NextOf(NetCmd.QueueCancellation).Cmd);
                peers[2].Send(Rec.Raw(NetCmd.OtherCmd, 1));
                peers[2].NextOf(NetCmd.Identify);
                Kit.WaitUntil(() => s.Clients.Count == 2, "the waiting player logged in");
                Assert.Equal(2, s.PlacesTaken);

                // A place handed on and not used by the deadline goes on to the next.
                peers[1].Send(Rec.Raw(NetCmd.Disconnect));
                peers[3].NextOf(NetCmd.QueueCancellation);
                s.Advance(6000);
                Kit.WaitUntil(() => peers[3].Peer.ClosedByServer, "the admitted player that did not log in removed");
                Assert.Equal(1, s.PlacesTaken);
            }
            finally
            {
                foreach (var peer in peers)
                    peer.Dispose();
            }
        }
    }
}
