/*
 * Checks the two reports a server makes about each second: the traffic totals handed to
 * OnNetworkDataTraffic, and the error lines logged for one player. The traffic tests start a
 * server and end a second either by calling TrafficSecond or by moving the server's own timer on
 * by 1000, so no real second has to pass. The player tests never start the server; they fill a
 * player's counters and message queue by hand, call CheckPerSecond and read the logged lines. Each
 * report also zeroes the counters it read, which the tests check as well.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Net.Event;
using Net.Share;
using Net.Tests.Client;
using Xunit;

namespace Net.Tests.Server
{
    public class StatisticsTests
    {
        [Fact]
        public void ASecondCountsWhatReallyTravelledAndAQuietOneCountsNothing()
        {
            // Two threads, because the report is later expected to hold one FPS entry per thread,
            // with ids 1 and 2.
            using var server = new Closing(new TestServer(threads: 2));
            var s = server.S;
            var flows = new List<Dataflow>();
            s.OnNetworkDataTraffic = flows.Add;
            var port = s.StartOnNewPort();
            using var peer = new RawPeer(port);
            peer.LogIn();
            peer.Drain();
            // A frame counts once its write returned, which may be just after the peer read it: a whole turn later it has.
            s.WaitTurns();
            // Ends the second by hand so the login and heartbeat traffic falls into this sample.
            // Without it those frames would be counted with the one measured below.
            s.TrafficSecond();
            var before = flows.Last();

            // Two records packed into one frame tell the counters apart: receiveNumber counts
            // frames and must be 1, while resolveNumber counts records and must be 2.
            var frame = WireKit.Frame(new Net.Adapter.DataAdapter(), Rec.Raw(NetCmd.Local, 1, 2, 3), Rec.Raw(NetCmd.SendHeartbeat));
            peer.Write(frame);
            Assert.Equal(NetCmd.Local, peer.Next().Cmd);
            Assert.Equal(NetCmd.RevdHeartbeat, peer.Next().Cmd);
            s.WaitTurns();
            s.OwnTimer.UpdateEvent(1000);

            var second = flows.Last();
            Assert.Equal(1, second.receiveNumber);
            Assert.Equal(frame.Length, second.receiveCount);
            Assert.Equal(2, second.resolveNumber);
            var echoFrame = WireKit.Frame(new Net.Adapter.DataAdapter(), Rec.Raw(NetCmd.Local, 1, 2, 3), Rec.Raw(NetCmd.RevdHeartbeat));
            // Both answers are queued by the one dispatch of that frame, so they leave in one frame.
            Assert.Equal(1, second.sendNumber);
            // The expected size comes from framing the same two answers here, so sendCount has to
            // cover the whole frame and not just the payloads.
            Assert.Equal(echoFrame.Length, second.sendCount);
            // The inflow and outflow totals run on across seconds, whereas the other counters
            // start again from zero; hence the sum with the earlier sample.
            Assert.Equal(before.inflowTotal + frame.Length, second.inflowTotal);
            Assert.Equal(before.outflowTotal + second.sendCount, second.outflowTotal);
            Assert.Equal(new[] { 1, 2 }, second.FPSArray!.Select(f => f.Id));

            // The quiet second needs a turn of each thread after the reset; a busy machine may not have given one yet.
            Kit.WaitUntil(() => s.ThreadGroups.All(g => Volatile.Read(ref g.FPS) > 0), "a turn of every processing thread");
            s.OwnTimer.UpdateEvent(1000);
            var quiet = flows.Last();
            Assert.Equal((0, 0, 0, 0, 0), (quiet.receiveNumber, quiet.receiveCount, quiet.resolveNumber, quiet.sendNumber, quiet.sendCount));
            Assert.Equal((second.inflowTotal, second.outflowTotal), (quiet.inflowTotal, quiet.outflowTotal));
            Assert.Equal(2, quiet.FPSArray!.Length);
            Assert.All(quiet.FPSArray, f => Assert.True(f.FPS > 0));
        }

        [Fact]
        public void AFailingTrafficHandlerIsLoggedAndTheCountersStillStartAgain()
        {
            using var server = new Closing(new TestServer());
            var s = server.S;
            s.OnNetworkDataTraffic = _ => throw new InvalidOperationException("boom");
            s.StartOnNewPort();
            // Non-zero values are planted so that the zeros checked below prove a reset took place
            // even though the handler threw.
            s.sendCount = 5;
            s.receiveAmount = 3;
            Assert.True(s.TrafficSecond());
            Assert.Equal((0, 0), (s.sendCount, s.receiveAmount));
            Assert.Contains(s.LinesOf(LogType.Error), l => l.StartsWith("流量统计异常:", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        }

        [Fact]
        public void ThePerSecondReportLogsEachCounterOnceAndTheWaitingMessagesByKind()
        {
            // Not started: no processing thread takes the waiting messages while the report reads them.
            var s = new TestServer();
            var player = new TestPlayer { RemotePoint = Kit.Address(1), UserID = 10000 };
            var stuck = player.RpcModels;
            player.CRCError = 3;
            player.DataQueueOverflowError = 2;
            player.BigDataCacheLengthError = 1;
            // Two equal messages and one different make two kinds, so the report must give counts
            // of 2 and 1.
            stuck.Enqueue(new RPCModel(12, new byte[4]));
            stuck.Enqueue(new RPCModel(12, new byte[4]));
            stuck.Enqueue(new RPCModel(1, "Move", null));
            s.Logged.Clear();

            s.CheckPerSecond(player);
            var errors = s.LinesOf(LogType.Error);
            Assert.Contains($"[{player}]CRC校验失败! 3/秒", errors);
            Assert.Contains($"[{player}]数据缓存列表超出限制! 2/秒", errors);
            Assert.Contains($"[{player}] 以下是堆积了哪些数据:", errors);
            Assert.Contains($"[{player}] {new RPCModel(12, new byte[4])} 相同数据量:2", errors);
            Assert.Contains($"[{player}] {new RPCModel(1, "Move", null)} 相同数据量:1", errors);
            Assert.Contains($"[{player}]大数据缓存超出限制,在服务器类属性BigDataCacheLength设置大数据缓存最大长度! 1/秒", errors);
            Assert.Equal((0, 0, 0), (player.CRCError, player.DataQueueOverflowError, player.BigDataCacheLengthError));

            // A second check with the counters now at zero must log no error, which shows that the
            // lines depend on the counters.
            s.Logged.Clear();
            s.CheckPerSecond(player);
            Assert.Empty(s.LinesOf(LogType.Error));
        }

        [Fact]
        public void TheOverflowReportListsOnlyTheMostFrequentKindsOfAQueueOfDistinctMessages()
        {
            var s = new TestServer();
            var player = new TestPlayer { RemotePoint = Kit.Address(1), UserID = 10000 };
            // Messages of one command and flag but each of its own length are each a kind of their own.
            for (int i = 0; i < 1000; i++)
                player.RpcModels.Enqueue(new RPCModel(3, new byte[i]));
            // Queued last but present five times, against once for each length from 0 to 999, so
            // this kind must still make the list.
            for (int i = 0; i < 5; i++)
                player.RpcModels.Enqueue(new RPCModel(1, "Move", null));
            player.DataQueueOverflowError = 1;
            s.Logged.Clear();

            s.CheckPerSecond(player);
            var errors = s.LinesOf(LogType.Error);
            // Three lines surround the listed kinds: the overflow count, the heading and the
            // closing line about the rest.
            Assert.InRange(errors.Count, 3, 3 + TestServer.OverflowKindsListed);
            Assert.Contains($"[{player}] {new RPCModel(1, "Move", null)} 相同数据量:5", errors);
            // There are 1000 lengths plus the Move call, 1001 kinds in all, and those not listed
            // are given only as a number.
            Assert.Contains($"[{player}] and {1001 - TestServer.OverflowKindsListed} more kinds of waiting message, not listed.", errors);
        }
    }
}
