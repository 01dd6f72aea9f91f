/*
 * Follows a player from its first request through login, sign-out, replacement by a second login,
 * and removal. Each test drives a RawPeer against a running server, then compares what the peer
 * receives with the server's tables: Players by player id, UIDClients by user id, AllClients by
 * address. A connection gets an empty identity first and a second one after login, so the tests
 * use the second Identify as the sign that login is done. Where a test needs its own login rule,
 * it sets Gate before the server starts.
 */
using System;
using System.Linq;
using Net.Event;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    public class LoginTests
    {
        /// <summary>
        /// Fails on any other command before decoding, so a stray record shows up as a wrong
        /// command and not as a bad payload.
        /// </summary>
        static IdentifyReply Identity(Rec record)
        {
            Assert.Equal(NetCmd.Identify, record.Cmd);
            Assert.True(IdentifyPayload.TryDecodeReply(record.Payload, 0, record.Payload.Length, out var reply));
            return reply;
        }

        /// <summary>
        /// The request itself is an arbitrary OtherCmd; what matters is that it comes first. With
        /// no gate set, the player id becomes the text of the user id, here "10000".
        /// </summary>
        [Fact]
        public void TheFirstRequestLogsInAndTheIdentityComesAgainWithThePlayerId()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            Assert.Equal("", Identity(peer.Next()).Identity);
            peer.Send(Rec.Raw(NetCmd.OtherCmd, 7));
            var again = Identity(peer.NextOf(NetCmd.Identify));
            Assert.Equal("10000", again.Identity);
            var player = s.Players["10000"];
            Assert.True(player.Login);
            Assert.True(s.IsOnline("10000"));
            Assert.Equal(1, player.Starts);
        }

        [Fact]
        public void AGateThatRefusesKeepsThePlayerOutAndAGateThatNamesItLogsItInUnderThatName()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            // The gate answers for the login: false leaves the connection anonymous, true logs it
            // in under the PlayerID set here. The name is read from the request's payload, in the
            // form Wire writes.
            s.Gate = (client, model) =>
            {
                var cursor = new PayloadCursor(model);
                if (!cursor.TryReadString(out var name) || name != "alice")
                    return false;
                client.PlayerID = name;
                return true;
            };
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.NextOf(NetCmd.Identify);
            peer.Send(Rec.Raw(NetCmd.OtherCmd, Wire("bob")));
            // A refusal sends nothing back, not even a second identity, and the same connection
            // may try again with another name.
            Assert.Empty(peer.Drain());
            Assert.Empty(s.Players);

            peer.Send(Rec.Raw(NetCmd.OtherCmd, Wire("alice")));
            Assert.Equal("alice", Identity(peer.NextOf(NetCmd.Identify)).Identity);
            Assert.True(s.Players["alice"].Login);
        }

        [Fact]
        public void ASecondLoginUnderOneIdTakesTheEntryAndTheFirstStaysConnectedSignedOut()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            // Every connection is given the same id, so the second login has to displace the
            // first.
            s.Gate = (client, model) =>
            {
                client.PlayerID = "same";
                return true;
            };
            var port = s.StartOnNewPort();
            using var first = new RawPeer(port);
            first.LogIn();
            // Must be read before the second login, which replaces this entry.
            var one = s.Players["same"];
            using var second = new RawPeer(port);
            second.LogIn();
            var two = s.Players["same"];

            Assert.NotSame(one, two);
            Assert.False(one.Login);
            Assert.Equal("", one.PlayerID);
            Assert.True(one.Connected);
            Assert.Equal(1, one.SignOuts);
            // The line names the first connection's user id, 10000, and not its player id "same".
            Assert.Contains("[10000]退出登录...!", s.LinesOf(LogType.Log));

            // Removing the displaced player must not take out the entry under "same", which now
            // belongs to the second one.
            s.RemoveClient(one);
            Assert.Same(two, s.Players["same"]);
        }

        /// <summary>
        /// Signing out ends the login but keeps both the connection and the Players entry, so the
        /// id still counts as online until a timed sweep drops it. The second SignOut must do
        /// nothing, which the unchanged count shows.
        /// </summary>
        [Fact]
        public void SignOutKeepsTheOldIdOnlineUntilTheSweep()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = s.Players["10000"];

            s.SignOut(player);
            Assert.False(player.Login);
            Assert.True(player.Connected);
            Assert.True(s.IsOnline("10000"));
            s.SignOut(player);
            Assert.Equal(1, player.SignOuts);

            // The test moves the timer by hand to both sides of the limit: at 599,999 the id is
            // still online, and one more makes 600,000 and sweeps it. The connection stays in
            // AllClients.
            s.OwnTimer.UpdateEvent(599_999);
            Assert.True(s.IsOnline("10000"));
            s.OwnTimer.UpdateEvent(1);
            Assert.False(s.IsOnline("10000"));
            Assert.True(s.AllClients.ContainsKey(player.RemotePoint!));
        }

        [Fact]
        public void RemovalReleasesTheUserIdTheTablesAndTheGroup()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            var player = s.Players["10000"];
            // Kept now, because the player lets go of its group when it is disposed.
            var group = s.ThreadGroups[0];
            int removed = 0;
            s.OnRemoveClientHandle += _ => removed++;

            peer.Send(Rec.Raw(NetCmd.Disconnect));
            // The id goes back last, after the player is disposed.
            Kit.WaitUntil(() => player.isDispose && !s.UserIDStack.IsEmpty, "the removal");
            // A second removal of the same player must change nothing: the event has fired once
            // and the id is on the stack once. Were 10000 pushed twice, two later connections
            // could be given the same user id.
            s.RemoveClient(player);

            Assert.Equal(1, removed);
            Assert.Empty(s.AllClients);
            Assert.Empty(s.UIDClients);
            Assert.Empty(s.Players);
            Assert.Empty(group.Clients);
            Assert.Equal(new[] { 10000 }, s.UserIDStack.ToArray());
            Assert.Contains(s.LinesOf(LogType.Log), l => l.StartsWith("[玩家ID:10000 用户ID:10000", StringComparison.Ordinal) && l.EndsWith("]断开连接!", StringComparison.Ordinal));
        }

        /// <summary>
        /// The record is sent before OfflineHandle is called, and the peer must receive it before
        /// the connection closes. Closing at once would lose what was still queued.
        /// </summary>
        [Fact]
        public void AForcedOfflinePlayerGetsWhatWasQueuedThenIsRemoved()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            Assert.True(s.IsOnline("10000", out var player));
            s.Send(player!, NetCmd.OtherCmd, new byte[] { 1, 2 });
            s.OfflineHandle(player!);
            Assert.Equal(Rec.Raw(NetCmd.OtherCmd, 1, 2), peer.NextOf(NetCmd.OtherCmd), RecComparer.Instance);
            Kit.WaitUntil(() => peer.Peer.ClosedByServer, "the connection to close");
            Assert.True(player!.isDispose);
            Assert.False(s.IsOnline("10000"));
            Assert.Contains("[10000]被强制下线...!", s.LinesOf(LogType.Log));
        }

        /// <summary>
        /// Encodes a string the way PayloadCursor.TryReadString in the gate expects it.
        /// </summary>
        static byte[] Wire(string text)
        {
            var writer = new PayloadWriter(16);
            writer.WriteString(text);
            return writer.ToArray();
        }
    }
}
