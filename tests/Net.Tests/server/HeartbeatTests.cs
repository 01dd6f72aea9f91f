using System.Linq;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    public class HeartbeatTests
    {
        static (TestServer server, RawPeer peer, TestPlayer player) Silent()
        {
            // Never logged in, but only the heartbeat is to remove it here.
            var s = new TestServer { LoginTimeout = 0 };
            var port = s.StartOnNewPort();
            s.WaitTurns();
            var peer = new RawPeer(port);
            peer.NextOf(NetCmd.Identify);
            var player = s.AllClients.Values.Single();
            return (s, peer, player);
        }

        static int Probes(RawPeer peer) => peer.All.Count(r => r.Cmd == NetCmd.SendHeartbeat);

        [Fact]
        public void ASilentPlayerIsProbedFromTheSixthCheckAndRemovedAtTheTenth()
        {
            var (s, peer, player) = Silent();
            try
            {
                for (int check = 1; check <= 9; check++)
                {
                    s.Advance(s.HeartInterval);
                    s.WaitTurns();
                    Assert.Equal(check, player.heart);
                    int expected = check > 5 ? check - 5 : 0;
                    Kit.WaitUntil(() => Probes(peer) == expected, $"{expected} probes after check {check}");
                    Assert.False(player.isDispose);
                }
                s.Advance(s.HeartInterval);
                Kit.WaitUntil(() => player.isDispose, "the removal at the tenth check");
                Assert.Empty(s.AllClients);
                Assert.Equal(4, Probes(peer));
            }
            finally
            {
                peer.Dispose();
                s.Close();
            }
        }

        [Fact]
        public void AnythingReceivedStartsTheCountAgain()
        {
            var (s, peer, player) = Silent();
            try
            {
                for (int check = 1; check <= 7; check++)
                {
                    s.Advance(s.HeartInterval);
                    s.WaitTurns();
                }
                Assert.Equal(7, player.heart);
                peer.Send(Rec.Raw(NetCmd.RevdHeartbeat));
                Kit.WaitUntil(() => player.heart == 0, "the reset");
                for (int check = 1; check <= 9; check++)
                {
                    s.Advance(s.HeartInterval);
                    s.WaitTurns();
                }
                Assert.False(player.isDispose);
                Assert.Equal(9, player.heart);
            }
            finally
            {
                peer.Dispose();
                s.Close();
            }
        }

        [Fact]
        public void AChecksIntervalFollowsTheSettingAndIgnoresTimeBetweenChecks()
        {
            var (s, peer, player) = Silent();
            try
            {
                s.SetHeartTime(1, 500);
                s.Advance(2000);
                s.WaitTurns();
                var start = player.heart;
                s.Advance(499);
                s.WaitTurns();
                Assert.Equal(start, player.heart);
                s.Advance(1);
                Kit.WaitUntil(() => player.isDispose || player.heart == start + 1, "the next check");
            }
            finally
            {
                peer.Dispose();
                s.Close();
            }
        }
    }
}
