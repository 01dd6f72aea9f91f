using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using Net.Server;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    /// <summary>
    /// Processing threads that sleep while their players need nothing: the sleep is stretched to a minute here, so
    /// each case fails unless its road ends the wait (a message queued elsewhere, a peer's data, a due time, Close).
    /// </summary>
    [Collection("Server load")]
    public class IdleWaitTests
    {
        public static IEnumerable<object[]> All => Enum.GetValues<Variant>().Select(v => new object[] { v });

        static readonly TimeSpan Prompt = TimeSpan.FromSeconds(2);

        static void LongSleep(ServerBase<TestPlayer, JournalScene> s)
        {
            s.IdleWaitLimit = 60000;
            s.ReportInterval = 60000;
            s.HeartInterval = 600000;
        }

        // A long sleep, and a resend 200 ms after a fragment left.
        static void QuickResend(ServerBase<TestPlayer, JournalScene> s)
        {
            LongSleep(s);
            s.RTO = 200;
        }

        // From now on the first fragment the server sends the peer is lost; the count of fragments that came so far.
        static Func<int> LoseFirstFragment(UdpWirePeer peer)
        {
            int fragments = 0;
            peer.DropIf = packet => packet[0] == Net.Plugins.Cmd.Frame && ++fragments == 1;
            return () => fragments;
        }

        // Every processing thread in a long idle wait; the peers answer the server meanwhile, so nothing stays unacknowledged.
        static void WaitAsleep(WireServer server, params WirePeer[] peers) =>
            Kit.WaitUntil(() =>
            {
                foreach (var peer in peers)
                    _ = peer.All;
                return server.S.ThreadGroups.All(g => g.waitingFor >= 10000);
            }, "every processing thread asleep", null, () => string.Join(", ", server.S.ThreadGroups.Select(g => g.Id + ":" + g.waitingFor)));

        [Theory]
        [MemberData(nameof(All))]
        public void ASleepingServerAnswersAMessageQueuedElsewhereAndAPeersDataAtOnce(Variant variant)
        {
            using var server = new WireServer(variant, LongSleep);
            using var first = server.Connect();
            using var second = server.Connect();
            first.LogIn();
            second.LogIn();
            // Round-robin: the two players are served by different threads. Found by end point: receives on
            // several threads may accept the two in either order.
            var players = new[] { first, second }.Select(p => server.S.AllClients[p.Local]).ToArray();
            Assert.NotSame(players[0].Group, players[1].Group);

            WaitAsleep(server, first, second);
            server.S.Send(players[1], NetCmd.OtherCmd, new byte[] { 7 });
            Assert.Equal(new byte[] { 7 }, second.NextOf(NetCmd.OtherCmd, Prompt).Payload);

            foreach (var peer in new[] { first, second })
            {
                WaitAsleep(server, first, second);
                peer.Send(Rec.Raw(NetCmd.SendHeartbeat));
                peer.NextOf(NetCmd.RevdHeartbeat, Prompt);
            }
        }

        [Theory]
        [MemberData(nameof(All))]
        public void TheHeartbeatCheckFiresWhileTheThreadSleeps(Variant variant)
        {
            using var server = new WireServer(variant, s =>
            {
                LongSleep(s);
                s.HeartInterval = 50;
                s.HeartLimit = 1;
            });
            using var peer = server.Connect();
            peer.LogIn();
            _ = peer.All;
            // The peer says nothing more and answers no probe: only the heartbeat's due time can remove it.
            Kit.WaitUntil(() => server.S.AllClients.IsEmpty, "the silent player removed by its heartbeat");
        }

        [Theory]
        [InlineData(Variant.Udp)]
        [InlineData(Variant.UdpEvents)]
        public void AnAnswerLostOnItsWayIsResentAtItsKernelsTimeWhileTheThreadSleeps(Variant variant)
        {
            using var server = new WireServer(variant, QuickResend);
            using var peer = (UdpWirePeer)server.Connect();
            peer.LogIn();
            WaitAsleep(server, peer);
            // The answer's first fragment is lost; its acknowledgement arrives. The event-driven server answers on
            // the receiving thread, so only the due time it leaves its sleeping processing thread brings the resend.
            var fragments = LoseFirstFragment(peer);
            var watch = Stopwatch.StartNew();
            peer.Send(Rec.Raw(NetCmd.SendHeartbeat));
            peer.NextOf(NetCmd.RevdHeartbeat, Prompt);
            Assert.True(fragments() >= 2, "the answer came without a resend");
            Assert.True(watch.Elapsed < Prompt, $"the resend took {watch.ElapsedMilliseconds} ms");
        }

        [Theory]
        [InlineData(Variant.Udp)]
        [InlineData(Variant.UdpEvents)]
        public void ABusyNeighbourDoesNotPutOffAPlayersResend(Variant variant)
        {
            // One thread for both: the busy player's datagrams give it turns for that player alone, and the quiet
            // player's resend must still come at its kernel's time, not at the end of a minute's wait.
            using var server = new WireServer(variant, s =>
            {
                QuickResend(s);
                s.MaxThread = 1;
            });
            using var quiet = (UdpWirePeer)server.Connect();
            using var busy = (UdpWirePeer)server.Connect();
            quiet.LogIn();
            busy.LogIn();
            WaitAsleep(server, quiet, busy);
            var fragments = LoseFirstFragment(quiet);
            var watch = Stopwatch.StartNew();
            quiet.Send(Rec.Raw(NetCmd.SendHeartbeat));
            var answered = false;
            while (!answered && watch.Elapsed < Prompt)
            {
                busy.Send(Rec.Raw(NetCmd.SendHeartbeat));
                busy.NextOf(NetCmd.RevdHeartbeat, Prompt);
                answered = quiet.All.Any(r => r.Cmd == NetCmd.RevdHeartbeat);
            }
            Assert.True(fragments() >= 2, "the answer came without a resend");
            Assert.True(answered, $"no resend within {watch.ElapsedMilliseconds} ms");
        }

        [Theory]
        [MemberData(nameof(All))]
        public void CloseEndsSleepingThreadsAtOnce(Variant variant)
        {
            // Disposed again at the end when an assertion fails before the timed close; a second close does nothing.
            using var server = new WireServer(variant, LongSleep);
            using var peer = server.Connect();
            peer.LogIn();
            var threads = server.S.ThreadGroups.Select(g => g.Thread!).ToArray();
            WaitAsleep(server, peer);
            var watch = Stopwatch.StartNew();
            server.Dispose();
            Assert.True(watch.Elapsed < Prompt, $"Close took {watch.ElapsedMilliseconds} ms");
            Assert.All(threads, t => Assert.False(t.IsAlive));
        }
    }
}
